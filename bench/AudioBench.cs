using BenchmarkDotNet.Attributes;
using CastleKeys.Platform;
using CastleKeys.Scenes.Audio;

namespace CastleKeys.Bench;

/// <summary>
/// Cost of making the game's sounds. The effects are made at start-up before the first frame,
/// so they should stay well under 20 ms together; each music track is made on a background
/// thread and should stay well under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    [Benchmark]
    public AudioClip[] Effects() => SoundBank.CreateEffects();

    [Benchmark]
    [Arguments(0)]
    [Arguments(1)]
    [Arguments(2)]
    [Arguments(3)]
    [Arguments(4)]
    [Arguments(5)]
    public AudioClip MusicTrack(int index) => SoundBank.CreateMusicTrack(index);
}
