/*
 * Opens the sound device and plays clips either as short effects or as streamed music, falling
 * back to a device that does nothing when no hardware is ready. Open comes first and picks the
 * implementation. Play then hands out a positive voice id, and Stop, SetVolume, SetLoop and
 * IsPlaying look that id up in one dictionary of live voices. Pump has to run every frame, because
 * it refills streams, restarts looping effects and drops finished voices. An effect copy can pass
 * from one voice to a newer one, so each copy records the id that owns it. Dispose releases
 * voices, then sounds, then the device.
 */
using System.Runtime.CompilerServices;
using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop;

/// <summary>Audio for a machine without a sound device: nothing plays, and the game goes on.</summary>
public sealed class SilentAudio : IAudioDevice, IDisposable
{
    public bool IsReady => false;

    /// <summary>
    /// Zero is the id of no voice; RaylibAudio returns it too when a clip cannot be started.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop) => 0;

    public void Stop(int voice) { }

    public void SetVolume(int voice, float volume) { }

    public void SetLoop(int voice, bool loop) { }

    public bool IsPlaying(int voice) => false;

    public void Dispose() { }
}

/// <summary>
/// Plays the game's synthesized clips through raylib. Effects are Sounds made once per clip from its samples,
/// with aliases so the same effect can sound several times at once (two cards landing together). Looping
/// voices (the music) are streams fed from the clip's samples every frame, wrapping round without a gap.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames in each half of a music stream's buffer: about a third of a second at 22 kHz.</summary>
    private const int StreamChunk = 8192;
    /// <summary>
    /// Counts the source sound as well as its aliases, so a ninth overlapping play of one clip
    /// takes over a copy already in use.
    /// </summary>
    private const int MaxCopiesPerClip = 8;

    private readonly ConditionalWeakTable<AudioClip, ClipSounds> _sounds = new();
    /// <summary>
    /// Converted samples per clip, shared by the effect and stream paths. Streams read these arrays
    /// directly, so nothing may write to them after conversion.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, short[]> _pcm = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Holds every ClipSounds strongly so that Dispose can unload them, since the weak table alone
    /// would not keep them reachable.
    /// </summary>
    private readonly List<ClipSounds> _allSounds = new();
    /// <summary>
    /// Scratch buffer lent to each stream in turn during Feed. It holds 8192 frames of up to two
    /// channels, 16384 samples.
    /// </summary>
    private readonly short[] _chunk = new short[StreamChunk * 2];
    private int _nextVoice;

    private RaylibAudio() { }

    public bool IsReady => true;

    /// <summary>Opens the default device; without one the game plays muted, said once in the log.</summary>
    public static IAudioDevice Open(Action<LogLine> log)
    {
        // Without a sound card ALSA and raylib each complain at length; the game says it once, below.
        QuietAlsa();
        // Only errors pass while the device is opened; the warning level is restored straight
        // after, whether or not it succeeded.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log(new LogLine(0, LogLevel.Warn, "no audio device; playing muted"));
            return new SilentAudio();
        }
        // Must be set before any stream is loaded, because Feed hands over exactly StreamChunk
        // frames per half buffer.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        return new RaylibAudio();
    }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    private static void QuietAlsa()
    {
        // A missing library or entry point is ignored: the handler only silences messages, and
        // playback does not depend on it.
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Ids start at 1, leaving 0 to mean a free copy or a failed start. A failed start still
        // uses up its number.
        int id = ++_nextVoice;
        volume = Math.Clamp(volume, 0f, 1f);
        var voice = loop ? StartStream(clip, volume) : StartSound(clip, volume, id);
        if (voice is null) return 0;
        voice.Loop = loop;
        voice.Id = id;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Halt();
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        v.ApplyVolume();
    }

    public void SetLoop(int voice, bool loop)
    {
        // Clearing the flag does not cut the voice off: an effect ends with its current pass, and
        // a stream plays on to the end of its clip.
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing(voice);

    /// <summary>Once a frame: tops up the music streams and retires voices that have finished.</summary>
    public void Pump()
    {
        // Created only when a voice has ended, so an ordinary frame allocates no list.
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v is StreamVoice s)
            {
                s.Feed(_chunk);
            }
            else if (v is SoundVoice sv && sv.Loop && sv.Owner(id) && !Raylib.IsSoundPlaying(sv.Sound))
            {
                // A short effect asked to loop is started again when it ends.
                Raylib.PlaySound(sv.Sound);
            }
            if (!v.Playing(id)) (done ??= new()).Add(id);
        }
        if (done is null) return;
        foreach (var id in done)
        {
            if (_voices.Remove(id, out var v)) v.Halt();
        }
    }

    private Voice? StartSound(AudioClip clip, float volume, int id)
    {
        var sounds = _sounds.GetValue(clip, c =>
        {
            var made = new ClipSounds(MakeSound(c));
            _allSounds.Add(made);
            return made;
        });
        // The failed sound stays cached, so later plays of the same clip also return 0 without
        // loading it again.
        if (!Raylib.IsSoundValid(sounds.Copies[0])) return null;
        int slot = sounds.FreeSlot();
        if (slot < 0 && sounds.Copies.Count < MaxCopiesPerClip)
        {
            // An alias shares the sample data of copy 0 but plays independently. Copies and Owners
            // are parallel lists and must grow together.
            sounds.Copies.Add(Raylib.LoadSoundAlias(sounds.Copies[0]));
            sounds.Owners.Add(0);
            slot = sounds.Copies.Count - 1;
        }
        if (slot < 0) slot = sounds.Oldest();
        int previous = sounds.Owners[slot];
        // The former voice is forgotten without Halt, as its copy is about to be restarted. Its
        // old id then reads as not playing, and stopping it does nothing.
        if (previous != 0) _voices.Remove(previous);
        sounds.Owners[slot] = id;
        sounds.Started[slot] = ++sounds.Clock;
        var sound = sounds.Copies[slot];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return new SoundVoice(sounds, slot, sound) { Volume = volume };
    }

    private Sound MakeSound(AudioClip clip)
    {
        var pcm = Pcm(clip);
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / clip.Channels), // raylib counts frames here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // The sound keeps its own converted copy, so our buffer may move again afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private StreamVoice? StartStream(AudioClip clip, float volume)
    {
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        var voice = new StreamVoice(stream, Pcm(clip), clip.Channels) { Volume = volume };
        voice.ApplyVolume();
        // Filled before playback starts, so the stream does not open on an empty buffer.
        voice.Feed(_chunk);
        Raylib.PlayAudioStream(stream);
        return voice;
    }

    private short[] Pcm(AudioClip clip) => _pcm.GetValue(clip, static c =>
    {
        var src = c.Samples;
        var dst = new short[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            // Out-of-range samples are clamped and NaN or infinity becomes silence, which keeps
            // the cast within 16 bits: 1 gives 32767, -1 gives -32767.
            float s = float.IsFinite(src[i]) ? Math.Clamp(src[i], -1f, 1f) : 0f;
            dst[i] = (short)MathF.Round(s * 32767f);
        }
        return dst;
    });

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Halt();
        _voices.Clear();
        foreach (var s in _allSounds)
        {
            // Aliases go first, from index 1, because they use the sample data that unloading copy
            // 0 frees.
            for (int i = 1; i < s.Copies.Count; i++) Raylib.UnloadSoundAlias(s.Copies[i]);
            Raylib.UnloadSound(s.Copies[0]);
        }
        _allSounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipSounds
    {
        public ClipSounds(Sound source)
        {
            Copies.Add(source);
            Owners.Add(0);
        }

        public List<Sound> Copies { get; } = new();

        /// <summary>Voice id that each copy plays for (0: free).</summary>
        public List<int> Owners { get; } = new();

        public Dictionary<int, long> Started { get; } = new();

        public long Clock { get; set; }

        public int FreeSlot()
        {
            // A copy whose sound has ended counts as free even if Pump has not yet retired its
            // owner.
            for (int i = 0; i < Copies.Count; i++)
                if (Owners[i] == 0 || !Raylib.IsSoundPlaying(Copies[i])) return i;
            return -1;
        }

        public int Oldest()
        {
            int best = 0;
            // Compares start counters, not times: with 9, 7 and 8 in slots 0 to 2, slot 1 is
            // chosen.
            for (int i = 1; i < Copies.Count; i++)
                if (Started.GetValueOrDefault(i) < Started.GetValueOrDefault(best)) best = i;
            return best;
        }
    }

    private abstract class Voice
    {
        public float Volume { get; set; }

        public bool Loop { get; set; }

        public int Id { get; set; }

        public abstract bool Playing(int id);

        public abstract void ApplyVolume();

        public abstract void Halt();
    }

    private sealed class SoundVoice(ClipSounds sounds, int slot, Sound sound) : Voice
    {
        public Sound Sound => sound;

        public bool Owner(int id) => sounds.Owners[slot] == id;

        /// <summary>
        /// A looping effect still counts as playing in the gap between its end and the restart in
        /// Pump, otherwise it would be retired there.
        /// </summary>
        public override bool Playing(int id) => Owner(id) && (Loop || Raylib.IsSoundPlaying(sound));

        public override void ApplyVolume() => Raylib.SetSoundVolume(sound, Volume);

        public override void Halt()
        {
            // The copy may already play for a newer voice; only its owner may stop it.
            if (!Owner(Id)) return;
            Raylib.StopSound(sound);
            sounds.Owners[slot] = 0;
        }
    }

    private sealed class StreamVoice(AudioStream stream, short[] pcm, int channels) : Voice
    {
        private int _position; // in samples
        private bool _drained;
        private bool _unloaded;

        public override bool Playing(int id) => !_unloaded && !(_drained && Raylib.IsAudioStreamProcessed(stream) && !Loop);

        public override void ApplyVolume() => Raylib.SetAudioStreamVolume(stream, Volume);

        /// <summary>Refills whichever half of the stream's buffer has been played.</summary>
        public void Feed(short[] chunk)
        {
            if (_unloaded) return;
            int want = StreamChunk * channels;
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                int n = 0;
                while (n < want)
                {
                    if (_position >= pcm.Length)
                    {
                        // With 10000 mono samples, the second fill takes the last 1808; a looping
                        // voice then wraps and takes 6384 from the start, while others leave the
                        // rest for silence. The empty-clip test prevents an endless loop.
                        if (!Loop || pcm.Length == 0) break;
                        _position = 0;
                    }
                    int take = Math.Min(want - n, pcm.Length - _position);
                    Array.Copy(pcm, _position, chunk, n, take);
                    _position += take;
                    n += take;
                }
                // Once the padded last piece is queued, the half is left unfilled, so the stream
                // keeps reporting it as processed and Playing can turn false.
                if (n == 0 && _drained) return;
                Array.Clear(chunk, n, want - n);
                if (n < want) _drained = true;
                fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, StreamChunk);
            }
        }

        public override void Halt()
        {
            // Guards against unloading the native stream twice; Feed and Playing check the same
            // flag before touching it.
            if (_unloaded) return;
            _unloaded = true;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
