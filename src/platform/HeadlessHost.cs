using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>
/// A host without a window, for tests, benchmarks and tools: a manual clock stepped frame by frame, taps by
/// object or by screen point, and records of the sounds played, the log, the links opened and the
/// screenshots asked for.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(int width = 1280, int height = 720, string language = "en")
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SystemLanguage = language;
        Audio = new RecordingAudio(this);
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public string SystemLanguage { get; set; }

    public RecordingAudio Audio { get; }

    IAudioDevice IHost.Audio => Audio;

    /// <summary>The manual clock in seconds.</summary>
    public double Now { get; set; }

    public int TargetFrameRate { get; private set; }

    public bool KeepAwake { get; private set; }

    public List<string> Links { get; } = new();

    public List<string> Screenshots { get; } = new();

    public List<LogLine> LogLines { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>Echo log lines to the console (handy when a test fails).</summary>
    public bool EchoLog { get; set; }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void SetKeepAwake(bool keepAwake) => KeepAwake = keepAwake;

    /// <summary>Whether links open; tests set it false to play a desktop without an opener.</summary>
    public bool LinksOpen { get; set; } = true;

    public bool OpenLink(string url)
    {
        Links.Add(url);
        return LinksOpen;
    }

    public void SaveScreenshot(string fileName, int scale) => Screenshots.Add(fileName);

    public void Quit() => QuitRequested = true;

    public void WriteLog(LogLine line)
    {
        LogLines.Add(line);
        if (EchoLog) Console.WriteLine($"[{line.Time,8:F3}] {line.Level}: {line.Text}");
    }

    /// <summary>A record of one sound started.</summary>
    public readonly record struct Played(double Time, string Clip, float Volume, bool Loop, int Voice);

    /// <summary>An audio device that plays nothing and remembers everything.</summary>
    public sealed class RecordingAudio : IAudioDevice
    {
        private readonly HeadlessHost _host;
        private readonly Dictionary<int, (AudioClip Clip, double Start, bool Loop, float Volume)> _voices = new();
        private int _next;

        internal RecordingAudio(HeadlessHost host) => _host = host;

        public bool IsReady => true;

        public List<Played> Played { get; } = new();

        public int Play(AudioClip clip, float volume, bool loop)
        {
            int id = ++_next;
            _voices[id] = (clip, _host.Now, loop, volume);
            Played.Add(new Played(_host.Now, clip.Name, volume, loop, id));
            return id;
        }

        public void Stop(int voice) => _voices.Remove(voice);

        public void SetVolume(int voice, float volume)
        {
            if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume };
        }

        public void SetLoop(int voice, bool loop)
        {
            if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Loop = loop };
        }

        public bool IsPlaying(int voice) =>
            _voices.TryGetValue(voice, out var v) && (v.Loop || _host.Now - v.Start < v.Clip.Length);

        public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;
    }
}

/// <summary>Drives an <see cref="Engine"/> on a <see cref="HeadlessHost"/>: step frames, tap, run until.</summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(Engine engine, HeadlessHost host, double frameTime = 1.0 / 60.0)
    {
        Engine = engine;
        Host = host;
        FrameTime = frameTime;
        engine.Fault += ex => FirstFault ??= ex;
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public double FrameTime { get; set; }

    /// <summary>The first exception thrown by game code, if any.</summary>
    public Exception? FirstFault { get; private set; }

    public long Frame { get; private set; }

    /// <summary>Runs one frame at the current clock reading, then advances the clock.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Engine.Window.Take() is bool fullScreen) Engine.Window.Report(fullScreen);
            Engine.Frame(Host.Now);
            Frame++;
            Host.Now += FrameTime;
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Steps until the condition holds; false if it does not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Taps an object in the next frame and runs that frame.</summary>
    public void Tap(SceneObject target)
    {
        Engine.Input.QueueTap(target);
        Step();
    }

    /// <summary>Taps a screen point (pixels, origin top left) in the next frame and runs that frame: press and release together, a click.</summary>
    public void TapScreen(float x, float y)
    {
        Engine.Input.QueueTap(new Vector2(x, y));
        Engine.Input.QueueRelease(new Vector2(x, y));
        Step();
    }

    /// <summary>Presses at one screen point and lets go at another, a frame apart.</summary>
    public void PressAndRelease(Vector2 press, Vector2 release)
    {
        Engine.Input.QueueTap(press);
        Step();
        Engine.Input.QueueRelease(release);
        Step();
    }

    public void PressKey(Key key)
    {
        Engine.Input.QueueKey(key);
        Step();
    }
}
