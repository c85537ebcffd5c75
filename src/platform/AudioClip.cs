namespace CastleKeys.Platform;

/// <summary>
/// A sound held in memory as 32-bit float PCM, interleaved when it has more than one channel.
/// Clips are made by the game's own code (synthesized), never loaded from outside files. A clip can be made
/// later than it is handed out (music takes a moment to synthesize): its samples are then made on first use,
/// or ahead of time on another thread through <see cref="Prepare"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<AudioClip>? _later;
    private readonly float[]? _samples;
    private readonly int _sampleRate;
    private readonly int _channels;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        _samples = samples;
        _sampleRate = sampleRate;
        _channels = channels;
    }

    /// <summary>A clip whose sound is made by <paramref name="make"/> the first time it is needed.</summary>
    public AudioClip(string name, Func<AudioClip> make)
    {
        Name = name;
        _later = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>Samples in -1..1, interleaved by channel.</summary>
    public float[] Samples => _samples ?? _later!.Value.Samples;

    public int SampleRate => _samples is not null ? _sampleRate : _later!.Value.SampleRate;

    public int Channels => _samples is not null ? _channels : _later!.Value.Channels;

    /// <summary>Whether the samples exist already (asking for them then never waits).</summary>
    public bool IsReady => _samples is not null || _later!.IsValueCreated;

    public double Length => (double)Samples.Length / Channels / SampleRate;

    /// <summary>Makes the samples now, on the calling thread.</summary>
    public void Prepare() => _ = Samples;
}
