namespace CastleKeys.Platform;

/// <summary>
/// A sound held in memory as 32-bit float PCM, interleaved when it has more than one channel.
/// Clips are made by the game's own code (synthesized), never loaded from outside files.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Samples in -1..1, interleaved by channel.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public double Length => (double)Samples.Length / Channels / SampleRate;
}
