namespace CastleKeys.Platform;

/// <summary>
/// The engine: one clock, one scene at a time, input, the store, the random source and the log. The host calls
/// <see cref="Frame"/> once per frame with the clock's reading; nothing in the game reads a wall clock.
///
/// A frame, in this order:
/// 1. the clock is sampled: <see cref="Time"/> and <see cref="DeltaTime"/> are fixed for the whole frame;
/// 2. a scene load asked for in the previous frame takes place;
/// 3. the input of the frame becomes visible (keys that went down, taps); work posted to the main thread
///    comes due and runs (see <see cref="MainThreadQueue"/>); while the screen is covered
///    (<see cref="ScreenCover"/>) the frame's taps and keys are dropped, as they belonged to the cover;
/// 4. components that are live and not started yet get <see cref="Component.Start"/>;
/// 5. taps are picked through the cameras (interface before table, nearest hit) and delivered as OnTap;
/// 6. every live component gets <see cref="Component.Update"/>, in the order they were added;
/// 7. timed sequences resume (see <see cref="Scheduler"/>);
/// 8. animations advance and write their poses; particle effects advance;
/// 9. the store writes what changed during the frame;
/// 10. <see cref="Activity"/> answers whether the picture changed and when the next frame is needed.
/// </summary>
public sealed class Engine
{
    private readonly Dictionary<int, Func<Engine, Scene>> _scenes = new();
    private int? _pendingScene;
    private double _lastTime = double.NaN;

    public Engine(IHost host, IIntStore store, IRandomSource random)
    {
        Host = host;
        Store = store;
        Random = random;
        Log = new Log(() => Time, host.WriteLog);
        Input = new InputState();
        MainThread = new MainThreadQueue(() => FrameCount);
    }

    public IHost Host { get; }

    public IIntStore Store { get; }

    public IRandomSource Random { get; }

    public Log Log { get; }

    public InputState Input { get; }

    /// <summary>Whether the last frame changed anything and when the next one is due (see <see cref="Platform.Activity"/>).</summary>
    public Activity Activity { get; } = new();

    /// <summary>
    /// The longest step of the first frame after the scene was <see cref="Activity.Still"/>, and of a frame that
    /// brings a press after one of only ambient motion (<see cref="Activity.AmbientOnly"/>); null keeps the usual
    /// limit. A host that sleeps while nothing moves, or between the frames of ambient motion, sets it to one
    /// frame, so a card set off by the input that woke the host starts from its place instead of jumping by the
    /// length of the rest.
    /// </summary>
    public double? StepAfterRest { get; set; }

    /// <summary>Answers and events of services that reply later, run at a fixed point of the frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Whether something covers the game and takes its input (a full-screen ad, a dialog).</summary>
    public ScreenCover Cover { get; } = new();

    /// <summary>Full screen or a window: what the game asked for and what the host reports.</summary>
    public WindowState Window { get; } = new();

    public Scene? Scene { get; private set; }

    public int SceneIndex { get; private set; } = -1;

    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public int TargetFrameRate { get; private set; } = 60;

    public bool KeepAwake { get; private set; }

    /// <summary>Errors thrown by game code; a host may stop on the first one (tests do).</summary>
    public List<Exception> Faults { get; } = new();

    public event Action<Exception>? Fault;

    public void RegisterScene(int index, Func<Engine, Scene> build) => _scenes[index] = build;

    /// <summary>Asks for a scene by its index; it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        _pendingScene = index;
    }

    /// <summary>Builds a scene at once (used before the first frame).</summary>
    public Scene LoadSceneNow(int index)
    {
        _pendingScene = null;
        SceneIndex = index;
        Scene = _scenes[index](this);
        return Scene;
    }

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = fps;
        Host.SetTargetFrameRate(fps);
    }

    public void SetKeepAwake(bool on)
    {
        KeepAwake = on;
        Host.SetKeepAwake(on);
    }

    public int ScreenWidth => Host.ScreenWidth;

    public int ScreenHeight => Host.ScreenHeight;

    internal void ReportFault(Exception ex)
    {
        Faults.Add(ex);
        Fault?.Invoke(ex);
    }

    /// <summary>Runs one frame at clock reading <paramref name="now"/> (seconds).</summary>
    public void Frame(double now)
    {
        // After a rest, and after a wait between frames of ambient motion that a press ends, the step is one frame
        // long: what the press sets off starts from its place, not the wait's length along.
        double longest = (Activity.Still || Activity.AmbientOnly && Input.HasPending) && StepAfterRest is double rest ? Math.Min(rest, 0.25) : 0.25;
        DeltaTime = double.IsNaN(_lastTime) ? 0f : (float)Math.Clamp(now - _lastTime, 0, longest);
        _lastTime = now;
        Time = now;
        FrameCount++;
        if (_pendingScene is int index) LoadSceneNow(index);
        Input.BeginFrame();
        Activity.BeginFrame();
        try
        {
            MainThread.Run(FrameCount, ex =>
            {
                Log.Error($"posted work failed: {ex.GetType().Name}: {ex.Message}");
                ReportFault(ex);
            });
            if (Cover.IsCovered) Input.Drop();
            Scene?.Step();
        }
        catch (Exception ex)
        {
            Log.Error($"frame failed: {ex.GetType().Name}: {ex.Message}");
            ReportFault(ex);
        }
        Store.Flush();
        Activity.EndFrame(this, _pendingScene is not null);
    }
}
