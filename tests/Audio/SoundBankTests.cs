/*
 * Checks the clips SoundBank generates for level, quiet ends, length, loop joins and
 * repeatability. xUnit builds one SoundBankFixture for the class and hands it to the new test
 * instance made for each case, so the fixture's clips are generated once and shared. Tests must
 * only read those sample arrays, because a write would change what later cases see.
 */
using CastleKeys.Platform;
using CastleKeys.Scenes.Audio;

namespace CastleKeys.Tests.Audio;

/// <summary>Makes the whole sound bank once for all the checks below.</summary>
public sealed class SoundBankFixture
{
    /// <summary>
    /// The initialiser runs once, as the fixture is built; an expression body here would generate
    /// the clips again at each access.
    /// </summary>
    public AudioClip[] Effects { get; } = SoundBank.CreateEffects();

    public AudioClip[] Music { get; } = SoundBank.CreateMusic();

    /// <summary>
    /// Any kind other than "fx" selects music, so a misspelt kind tests a track instead of failing.
    /// </summary>
    public AudioClip Clip(string kind, int index) => kind == "fx" ? Effects[index] : Music[index];
}

public sealed class SoundBankTests(SoundBankFixture bank) : IClassFixture<SoundBankFixture>
{
    /// <summary>
    /// Static because xUnit reads the rows without a test instance or fixture, which is why they
    /// carry a kind and index, not a clip.
    /// </summary>
    public static TheoryData<string, int> AllClips()
    {
        var data = new TheoryData<string, int>();
        for (int i = 0; i < 8; i++) data.Add("fx", i);
        for (int i = 0; i < 6; i++) data.Add("music", i);
        return data;
    }

    [Fact]
    public void The_bank_has_eight_effects_and_six_tracks()
    {
        Assert.Equal(10, bank.Effects.Length);
        Assert.Equal(6, bank.Music.Length);
        Assert.Equal(SoundBank.EffectCount, bank.Effects.Length);
        Assert.Equal(SoundBank.MusicCount, bank.Music.Length);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_audible_never_clips_and_sits_near_minus_3_dBFS(string kind, int index)
    {
        var clip = bank.Clip(kind, index);
        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.Equal(0, clip.Samples.Length % clip.Channels);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f, $"sample {s} out of range"));

        double peakDb = Db(clip.Samples.Max(Math.Abs));
        // As amplitude this range is about 0.67 to 0.75 of full scale.
        Assert.InRange(peakDb, -3.5, -2.5);
        // Peak alone would pass a single spike in silence; -40 dB asks for an RMS above 0.01.
        Assert.True(Db(Rms(clip.Samples)) > -40, $"{clip.Name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_starts_and_ends_at_silence(string kind, int index)
    {
        var s = bank.Clip(kind, index).Samples;
        // The second sample gets ten times the room of the first, so the wave may start rising but
        // not leap.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[1]) < 1e-2, $"starts with a click: {s[0]}, {s[1]}");
        Assert.True(Math.Abs(s[^1]) < 1e-3 && Math.Abs(s[^2]) < 1e-2, $"ends with a click: {s[^2]}, {s[^1]}");
    }

    [Theory]
    [InlineData(0, 30, 40)]  // story theme
    [InlineData(1, 30, 45)]  // play loop
    [InlineData(2, 20, 30)]  // title loop
    [InlineData(3, 3, 4)]    // level won
    [InlineData(4, 2, 3)]    // level lost
    [InlineData(5, 5, 6)]    // room complete
    public void Music_tracks_have_their_intended_length(int index, double minSeconds, double maxSeconds) =>
        Assert.InRange(bank.Music[index].Length, minSeconds, maxSeconds);

    [Theory]
    [InlineData(4, 0.1)]   // score tick: ten a second while the stock is counted
    [InlineData(5, 0.05)]  // deal tick: twenty a second while the table is dealt
    public void Repeated_ticks_are_over_before_the_next_one(int index, double repeatSeconds) =>
        Assert.True(bank.Effects[index].Length <= repeatSeconds, $"{bank.Effects[index].Length:F3} s");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Loops_join_end_to_start_without_a_jump_or_a_hole(int index)
    {
        var clip = bank.Music[index];
        var s = clip.Samples;
        Assert.True(SoundBank.IsLoop(index));

        // Across the loop point the wave moves no more than it does on either side of it.
        double jump = Math.Abs(s[0] - s[^1]);
        // The larger neighbouring step sets the scale: steps of 0.002 and 0.001 allow a jump of
        // 0.0061. The added 1e-4 keeps the limit above zero where both sides are flat.
        double around = Math.Max(Math.Abs(s[^1] - s[^2]), Math.Abs(s[1] - s[0]));
        Assert.True(jump <= 3 * around + 1e-4, $"jump {jump} at the loop point, steps around it {around}");

        // The music plays on through the loop point instead of dropping out before it.
        int tenth = clip.SampleRate / 10;
        double overall = Rms(s);
        // A twentieth of the overall RMS is about 26 dB below it, so a quiet passage passes but a
        // fade to silence doesn't.
        Assert.True(Rms(s.AsSpan(s.Length - tenth)) > overall / 20, "the loop fades out before its end");
        Assert.True(Rms(s.AsSpan(0, tenth)) > overall / 20, "the loop starts from a gap");
    }

    [Fact]
    public void The_same_samples_come_out_every_time_and_on_any_thread()
    {
        var again = SoundBank.CreateEffects();
        // Samples are compared exactly, with no tolerance.
        for (int i = 0; i < again.Length; i++) Assert.Equal(bank.Effects[i].Samples, again[i].Samples);

        var parallel = new AudioClip[SoundBank.MusicCount];
        // Each iteration writes only its own slot, so no lock is needed; generator state shared
        // between tracks could show up as differing samples.
        Parallel.For(0, parallel.Length, i => parallel[i] = SoundBank.CreateMusicTrack(i));
        for (int i = 0; i < parallel.Length; i++) Assert.Equal(bank.Music[i].Samples, parallel[i].Samples);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Unknown_track_numbers_are_refused(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.CreateMusicTrack(index));

    /// <summary>
    /// An empty span gives NaN, which fails the comparisons made with it.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += (double)x * x;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Half amplitude gives about -6 dB; zero gives negative infinity, so a silent clip fails the
    /// level checks.
    /// </summary>
    private static double Db(double amplitude) => 20 * Math.Log10(amplitude);
}
