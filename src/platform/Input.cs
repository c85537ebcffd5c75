using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>Keys the game listens for. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None, A, Escape, Space, Enter, Backspace, Left, Right, Up, Down, Tab, J, U, D, Z, R, N, M, S, F1, F2, F11, H,
}

/// <summary>
/// Input of the current frame: keys that went down and taps, both queued by the host between frames and
/// visible for exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressedThisFrame = new();
    private readonly HashSet<Key> _pending = new();
    private readonly List<Vector2> _pendingTaps = new();
    private readonly List<Vector2> _taps = new();
    private readonly List<Vector2> _pendingReleases = new();
    private readonly List<Vector2> _releases = new();
    private readonly List<(bool Down, Vector2 At)> _pendingPointer = new();
    private readonly List<(bool Down, Vector2 At)> _pointer = new();
    private readonly List<SceneObject> _pendingObjectTaps = new();
    private readonly List<SceneObject> _objectTaps = new();

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);

    public IReadOnlyList<Vector2> Taps => _taps;

    /// <summary>Where the pointer was let go in this frame (a tap is the press).</summary>
    public IReadOnlyList<Vector2> Releases => _releases;

    /// <summary>
    /// This frame's presses (down) and releases in the order they came: a quick click, pressed and let go before
    /// the frame, is a press followed by its release.
    /// </summary>
    public IReadOnlyList<(bool Down, Vector2 At)> PointerEvents => _pointer;

    /// <summary>The mouse wheel's turn in this frame, in notches (up positive); 0 when it did not turn.</summary>
    public float Wheel { get; private set; }

    private float _pendingWheel;

    /// <summary>Queues a turn of the mouse wheel, in notches (up positive).</summary>
    public void QueueWheel(float notches) => _pendingWheel += notches;

    /// <summary>The pointer's place in pixels, for hover highlights; null when unknown.</summary>
    public Vector2? Pointer { get; set; }

    public void QueueKey(Key key) => _pending.Add(key);

    /// <summary>Queues a tap at a screen point in pixels (origin top left).</summary>
    public void QueueTap(Vector2 screenPoint)
    {
        _pendingTaps.Add(screenPoint);
        _pendingPointer.Add((true, screenPoint));
    }

    /// <summary>Queues the pointer's release at a screen point in pixels; a host that knows no releases may skip it.</summary>
    public void QueueRelease(Vector2 screenPoint)
    {
        _pendingReleases.Add(screenPoint);
        _pendingPointer.Add((false, screenPoint));
    }

    /// <summary>Queues a tap straight on an object, as if the player had hit it.</summary>
    public void QueueTap(SceneObject target) => _pendingObjectTaps.Add(target);

    internal IReadOnlyList<SceneObject> ObjectTaps => _objectTaps;

    /// <summary>Forgets the frame's keys and taps (they went to something covering the game).</summary>
    internal void Drop()
    {
        _pressedThisFrame.Clear();
        _taps.Clear();
        _pointer.Clear();
        _objectTaps.Clear();
        Wheel = 0;
    }

    /// <summary>Whether a key, a press or release, a tap or a turn of the wheel waits for the next frame.</summary>
    internal bool HasPending =>
        _pending.Count > 0 || _pendingTaps.Count > 0 || _pendingReleases.Count > 0 || _pendingPointer.Count > 0 || _pendingObjectTaps.Count > 0 || _pendingWheel != 0;

    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        foreach (var k in _pending) _pressedThisFrame.Add(k);
        _pending.Clear();
        _taps.Clear();
        _taps.AddRange(_pendingTaps);
        _pendingTaps.Clear();
        _releases.Clear();
        _releases.AddRange(_pendingReleases);
        _pendingReleases.Clear();
        _pointer.Clear();
        _pointer.AddRange(_pendingPointer);
        _pendingPointer.Clear();
        _objectTaps.Clear();
        _objectTaps.AddRange(_pendingObjectTaps);
        _pendingObjectTaps.Clear();
        Wheel = _pendingWheel;
        _pendingWheel = 0;
    }
}
