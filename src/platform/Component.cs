using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace CastleKeys.Platform;

/// <summary>
/// Behaviour attached to a scene object.
///
/// Lifecycle, in this order:
/// 1. <see cref="Awake"/> once, when the component is added to its object.
/// 2. <see cref="OnEnable"/> when the component becomes live: on add if its object is shown in the hierarchy,
///    and again each time the object (or a parent) is shown after being hidden.
/// 3. <see cref="Start"/> once, at the start of the first frame in which the object is shown, before any
///    <see cref="Update"/> of that frame.
/// 4. <see cref="OnTap"/> when the player taps the object (taps are delivered before the frame's updates).
/// 5. <see cref="Update"/> every frame while the object is shown in the hierarchy.
/// 6. <see cref="OnDisable"/> when the object is hidden; its timed sequences stop then, as a hidden object
///    has nothing left to do.
/// </summary>
/// <remarks>
/// Commands reach a component's public methods by name (see <see cref="CommandDispatcher"/>), so those are kept for
/// every component when the game is compiled ahead and trimmed.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private SceneObject? _gameObject;

    /// <summary>The object the component lives on; set when it is added.</summary>
    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    internal bool IsAttached => _gameObject is not null;

    internal bool Started { get; set; }

    public Scene Scene => GameObject.Scene;

    public Engine Engine => Scene.Engine;

    /// <summary>Engine time of the current frame in seconds (sampled once per frame).</summary>
    public double Time => Engine.Time;

    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime => Engine.DeltaTime;

    public bool IsLive => _gameObject is not null && _gameObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _gameObject = owner;

    /// <summary>Something a renderer draws changed on this component (see <see cref="Scene.LookVersion"/>).</summary>
    internal void LookChanged()
    {
        if (_gameObject is not null) _gameObject.Scene.LookVersion++;
    }

    /// <summary>Sets a drawn property; writing the value it already has is no change.</summary>
    internal void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LookChanged();
    }

    public virtual void Awake() { }

    public virtual void OnEnable() { }

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void OnTap() { }

    public virtual void OnDisable() { }

    /// <summary>
    /// Makes the copy used by <see cref="SceneObject.Clone"/>. The default copies every field; components that
    /// hold per-instance state (particles, playing voices) override it.
    /// </summary>
    protected internal virtual Component CloneFor()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.Started = false;
        return copy;
    }

    // ---- timed sequences -------------------------------------------------------------------------------

    /// <summary>Starts a timed sequence; its first step runs at once, before this call returns.</summary>
    public Sequence StartSequence(string name, IEnumerator routine) => Scene.Scheduler.Start(this, name, routine);

    public Sequence StartSequence(IEnumerator routine) => Scene.Scheduler.Start(this, routine.GetType().Name, routine);

    /// <summary>Stops every sequence of this component started under <paramref name="name"/>.</summary>
    public void StopSequence(string name) => Scene.Scheduler.Stop(this, name);

    public void StopSequence(Sequence handle) => handle.Stop();

    public void StopAllSequences() => Scene.Scheduler.StopAll(this);

    public bool IsSequenceRunning(string name) => Scene.Scheduler.IsRunning(this, name);

    /// <summary>Runs <paramref name="command"/> on this object after <paramref name="seconds"/>.</summary>
    public void Invoke(string command, double seconds) => StartSequence(command, InvokeLater(command, seconds));

    private IEnumerator InvokeLater(string command, double seconds)
    {
        yield return Wait.Seconds(seconds);
        GameObject.SendCommand(command);
    }
}
