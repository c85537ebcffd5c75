using CastleKeys.Platform;
using CastleKeys.Scenes.Audio;

namespace CastleKeys.Scenes;

/// <summary>
/// The game's sounds, made once per process. Music takes a moment to make, so a host starts it early on a
/// background thread (<see cref="Warm"/>) while the loading screen shows; the game scene then finds it ready.
/// </summary>
public static class MusicLibrary
{
    private static readonly AudioClip[] MusicClips = Enumerable.Range(0, SoundBank.MusicCount)
        .Select(i => new AudioClip("music " + i, () => SoundBank.CreateMusicTrack(i)))
        .ToArray();
    private static readonly Lazy<AudioClip[]> EffectClips = new(SoundBank.CreateEffects, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> FireClip = new(MakeFire, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The music tracks; each is made when first played, or earlier by <see cref="Warm"/>.</summary>
    public static AudioClip[] Get() => MusicClips;

    public static AudioClip[] Effects() => EffectClips.Value;

    public static AudioClip Fire() => FireClip.Value;

    /// <summary>
    /// Starts making, on background threads, the effects and the music the first minutes play (the title's and
    /// the intro's); every other track is made when it is first played, so memory holds only music that sounds.
    /// </summary>
    public static Task Warm() => Task.Run(() =>
    {
        _ = EffectClips.Value;
        _ = FireClip.Value;
        Parallel.ForEach(new[] { 2, 0 }, i => MusicClips[i].Prepare());
    });

    /// <summary>The dragon's fire: two seconds of soft crackling noise that loops without a seam.</summary>
    private static AudioClip MakeFire()
    {
        const int rate = 22050;
        var s = new float[rate * 2];
        uint seed = 12345;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            seed = seed * 1664525 + 1013904223;
            float noise = ((seed >> 9) & 0xFFFF) / 32768f - 1f;
            low += (noise - low) * 0.08f;
            float crackle = (seed & 0x3FF) == 0 ? noise * 0.8f : 0f;
            float swell = 0.6f + 0.4f * MathF.Sin(i * MathF.Tau / s.Length * 3f);
            s[i] = (low * 0.5f * swell + crackle) * 0.5f;
        }
        // Fade the seam so the loop joins smoothly.
        const int fade = 512;
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            s[i] *= t;
            s[^(i + 1)] *= t;
        }
        return new AudioClip("fire", s, rate);
    }
}
