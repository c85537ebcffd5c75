using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>A scene: every object, the components in the order they were added, the scheduler and the physics.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _updaters = new();
    private readonly List<IFrameLate> _lates = new();
    private readonly List<IFrameLate> _lateList = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HasUpdate = new();
    private readonly List<BoxCollider> _colliders = new();
    private int _nextId;

    public Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Scheduler = new Scheduler(engine);
        Commands = new CommandDispatcher(engine);
    }

    public Engine Engine { get; }

    /// <summary>Goes up with every change of any transform, so cached world shapes know when to refresh.</summary>
    public long TransformVersion { get; internal set; }

    /// <summary>How many of the <see cref="TransformVersion"/> steps came from steady looping clips.</summary>
    internal long AmbientTransformChanges { get; set; }

    /// <summary>
    /// Goes up whenever what the renderers draw changes, transforms and materials apart: an object shown or hidden,
    /// a component added or removed, a shape's, text's or camera's settings, a layer.
    /// </summary>
    public long LookVersion { get; internal set; }

    /// <summary>
    /// Whether the player has begun to play in this scene (drawn, played a card, taken one back, asked for a hint),
    /// rather than only watched it or closed a message. A renderer may hold back what only pays once play begins:
    /// a still table that is never touched needs no picture of the world behind it.
    /// </summary>
    public bool PlayBegan { get; private set; }

    /// <summary>The player acted on the game (see <see cref="PlayBegan"/>).</summary>
    public void BeginPlay() => PlayBegan = true;

    /// <summary>Components that advance after the sequences: clips and particle effects.</summary>
    internal IReadOnlyList<IFrameLate> Lates => _lates;

    public string Name { get; }

    public Scheduler Scheduler { get; }

    public CommandDispatcher Commands { get; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<Component> AllComponents => _components;

    internal int NextObjectId() => _nextId++;

    /// <summary>
    /// Whether a component was queued for its first frame since this frame's starts ran (shown or added during
    /// the frame): the next frame starts it. Those still hidden wait without counting.
    /// </summary>
    internal bool HasPendingStarts => _queuedSinceStarts;

    private bool _queuedSinceStarts = true;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is not null)
        {
            o.Layer = parent.Layer;
            o.SetParent(parent, keepWorld: false);
        }
        _objects.Add(o);
        return o;
    }

    /// <summary>
    /// Removes an object, its children and their components from the scene at once. Their sequences stop;
    /// references held elsewhere stay valid objects but are no longer part of any frame.
    /// </summary>
    public void Destroy(SceneObject target)
    {
        var doomed = new HashSet<SceneObject>();
        Collect(target);
        if (target.ActiveInHierarchy) NotifyActiveChanged(target, false);
        target.SetParent(null, keepWorld: false);
        _objects.RemoveAll(doomed.Contains);
        _components.RemoveAll(c => doomed.Contains(c.GameObject));
        _updaters.RemoveAll(c => doomed.Contains(c.GameObject));
        _lates.RemoveAll(c => doomed.Contains(((Component)c).GameObject));
        _colliders.RemoveAll(c => doomed.Contains(c.GameObject));
        LookVersion++;
        _toStart.RemoveAll(c => doomed.Contains(c.GameObject));

        void Collect(SceneObject o)
        {
            doomed.Add(o);
            foreach (var child in o.Children) Collect(child);
        }
    }

    /// <summary>The first object with this name, shown or hidden.</summary>
    public SceneObject? Find(string name) => _objects.Find(o => o.Name == name);

    public SceneObject FindRequired(string name) => Find(name) ?? throw new InvalidOperationException($"no object '{name}' in scene '{Name}'");

    public IEnumerable<T> ComponentsOf<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    private static bool OverridesUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (HasUpdate.TryGetValue(type, out bool has)) return has;
        has = type.GetMethod(nameof(Component.Update))!.DeclaringType != typeof(Component);
        HasUpdate.TryAdd(type, has);
        return has;
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        // Only components that do something every frame are walked every frame.
        if (OverridesUpdate(c.GetType())) _updaters.Add(c);
        if (c is IFrameLate late) _lates.Add(late);
        if (c is BoxCollider box) _colliders.Add(box);
        LookVersion++;
        c.Awake();
        if (c.GameObject.ActiveInHierarchy)
        {
            c.OnEnable();
            _toStart.Add(c);
            _queuedSinceStarts = true;
        }
    }

    internal void NotifyActiveChanged(SceneObject root, bool active)
    {
        LookVersion++;
        Visit(root);

        void Visit(SceneObject o)
        {
            // A child hidden by its own flag was not live before and does not become live now.
            if (o != root && !o.ActiveSelf) return;
            foreach (var c in o.Components.ToArray())
            {
                if (active)
                {
                    c.OnEnable();
                    if (!c.Started && !_toStart.Contains(c))
                    {
                        _toStart.Add(c);
                        _queuedSinceStarts = true;
                    }
                }
                else
                {
                    Scheduler.StopAll(c);
                    c.OnDisable();
                }
            }
            foreach (var child in o.Children.ToArray()) Visit(child);
        }
    }

    /// <summary>One frame of the scene (the order is written on <see cref="Engine"/>).</summary>
    internal void Step()
    {
        // Anything queued from here on (a Start that shows an object, say) is started next frame.
        _queuedSinceStarts = false;
        if (_toStart.Count > 0)
        {
            var starting = _toStart.ToArray();
            _toStart.Clear();
            foreach (var c in starting)
            {
                if (c.Started || !c.IsLive) { if (!c.Started) _toStart.Add(c); continue; }
                c.Started = true;
                c.Start();
            }
        }

        DeliverTaps();

        _frameList.Clear();
        _frameList.AddRange(_updaters);
        _lateList.Clear();
        _lateList.AddRange(_lates);
        foreach (var c in _frameList)
            if (c.Started && c.IsLive) c.Update();

        Scheduler.Tick();

        float dt = Engine.DeltaTime;
        foreach (var late in _lateList)
            if (((Component)late).IsLive) late.LateUpdate(dt);
    }

    /// <summary>The object pressed that acts when the press is let go over it (see <see cref="IActsOnRelease"/>).</summary>
    public SceneObject? Pressed { get; private set; }

    private void DeliverTaps()
    {
        var input = Engine.Input;
        foreach (var target in input.ObjectTaps) Tap(target);
        // In the order they came: two quick clicks within one frame are two presses, each with its release.
        foreach (var (down, point) in input.PointerEvents)
        {
            if (down)
            {
                var hit = Pick(point);
                if (hit is null) continue;
                if (ActsOnRelease(hit)) Pressed = hit;
                else Tap(hit);
                continue;
            }
            var pressed = Pressed;
            Pressed = null;
            // Let go elsewhere: the press is given up, as a player sliding off a button means it.
            if (pressed is not null && Pick(point) == pressed) Tap(pressed);
        }
    }

    private static bool ActsOnRelease(SceneObject o)
    {
        foreach (var c in o.Components) if (c is IActsOnRelease) return true;
        return false;
    }

    private static void Tap(SceneObject target)
    {
        if (!target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray()) c.OnTap();
    }

    /// <summary>
    /// The object under a screen point: cameras are tried from the one drawn last (the interface) to the one
    /// drawn first, and the nearest collider on the ray of the first camera that hits anything wins.
    /// </summary>
    public SceneObject? Pick(Vector2 screenPoint)
    {
        var cameras = Cameras();
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            var ray = cam.ScreenPointToRay(screenPoint, Engine.ScreenWidth, Engine.ScreenHeight);
            if (Raycast(ray.Origin, ray.Direction, cam.Far, cam.CullingMask, out var hit, pickableOnly: true)) return hit.Collider.GameObject;
        }
        return null;
    }

    /// <summary>Live cameras in drawing order (lowest depth first).</summary>
    public List<Camera> Cameras()
    {
        var list = new List<Camera>();
        foreach (var c in _components) if (c is Camera cam && cam.IsLive) list.Add(cam);
        list.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.GameObject.Id.CompareTo(b.GameObject.Id));
        return list;
    }

    /// <summary>Casts a ray against the live box colliders on the given layers; the nearest hit wins.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool pickableOnly = false)
    {
        hit = default;
        float best = float.PositiveInfinity;
        var dir = Vector3.Normalize(direction);
        foreach (var box in _colliders)
        {
            if (!box.Enabled || !box.IsLive) continue;
            if ((layerMask & (1 << box.GameObject.Layer)) == 0) continue;
            if (pickableOnly && !box.Pickable) continue;
            if (box.Intersect(origin, dir, maxDistance, out float t) && t < best)
            {
                best = t;
                hit = new RaycastHit(box, t, origin + dir * t);
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>Whether any collider lies on the ray (cheaper than finding the nearest).</summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        var dir = Vector3.Normalize(direction);
        foreach (var box in _colliders)
        {
            if (!box.Enabled || !box.IsLive) continue;
            if ((layerMask & (1 << box.GameObject.Layer)) == 0) continue;
            if (box.Intersect(origin, dir, maxDistance, out _)) return true;
        }
        return false;
    }
}

/// <summary>
/// A component whose object is tapped when a press on it is let go over it, not at the press (interface
/// buttons). Taps queued on the object itself still act at once.
/// </summary>
public interface IActsOnRelease
{
}

/// <summary>Components that advance after the timed sequences (animations, particles).</summary>
public interface IFrameLate
{
    void LateUpdate(float deltaTime);
}

public readonly record struct RaycastHit(BoxCollider Collider, float Distance, Vector3 Point);
