namespace CastleKeys.Platform;

/// <summary>
/// Work handed to the engine's main thread: services that answer later (advertising, consent) post their answers
/// here, and the engine runs them at a fixed point of a frame, after the input is read and before any component
/// starts or updates. Posting is safe from any thread. An action posted while the queue runs waits for a later
/// frame, so an answer never runs in the middle of the call that asked for it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly List<(long Due, long Order, Action Work)> _pending = new();
    private readonly List<(long Due, long Order, Action Work)> _running = new();
    private readonly Func<long> _frame;
    private long _order;

    internal MainThreadQueue(Func<long> frame) => _frame = frame;

    /// <summary>Runs <paramref name="work"/> in the frame that comes <paramref name="frames"/> frames after this one (at least the next).</summary>
    public void Post(Action work, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate) _pending.Add((_frame() + Math.Max(1, frames), _order++, work));
        Posted?.Invoke();
    }

    /// <summary>Raised on the posting thread after each post: a host that sleeps while nothing moves wakes for it.</summary>
    public event Action? Posted;

    /// <summary>Work still waiting.</summary>
    public int Count
    {
        get { lock (_gate) return _pending.Count; }
    }

    internal void Run(long frame, Action<Exception> fault)
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            _running.Clear();
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                if (_pending[i].Due > frame) continue;
                _running.Add(_pending[i]);
                _pending.RemoveAt(i);
            }
        }
        _running.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var (_, _, work) in _running)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                fault(ex);
            }
        }
        _running.Clear();
    }
}

/// <summary>
/// Something drawn over the whole game (a full-screen ad, a consent dialog) that takes all input while it shows.
/// While the screen is covered the engine hands the game no taps and no keys, and the game's clocks that count
/// down for the player hold still. Owners begin and end their cover; several may cover at once, the one begun
/// last on top. Each cover has a name, so the game can tell the player's panels what lies over them.
/// </summary>
public sealed class ScreenCover
{
    private readonly List<object> _owners = new();
    private readonly List<string> _names = new();

    public bool IsCovered => _owners.Count > 0;

    /// <summary>The names of the covers up now, the one begun last at the end.</summary>
    public IReadOnlyList<string> Names => _names;

    public void Begin(object owner, string name = "cover")
    {
        if (_owners.Contains(owner)) return;
        _owners.Add(owner);
        _names.Add(name);
    }

    public void End(object owner)
    {
        int i = _owners.IndexOf(owner);
        if (i < 0) return;
        _owners.RemoveAt(i);
        _names.RemoveAt(i);
    }
}
