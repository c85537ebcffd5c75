using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>
/// A node of the scene graph: a name, a transform relative to its parent, a shown/hidden flag and a list of
/// components. Rotations are kept as quaternions; Euler angles are read back in degrees, 0..360, in the order
/// z, then x, then y (the order in which they are applied).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    /// <summary>Creation order; stable and unique within a scene.</summary>
    public int Id { get; }

    /// <summary>Render and pick layer (see <see cref="Layers"/>). Children inherit it when created by the builder.</summary>
    private int _layer;

    /// <summary>Which cameras draw the object and which ray casts may hit it (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Scene.LookVersion++;
        }
    }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    // ---- hierarchy -------------------------------------------------------------------------------------

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> the world place and rotation are kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        bool wasActive = ActiveInHierarchy;
        Scene.TransformVersion++;
        Matrix4x4 world = WorldMatrix;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld) SetWorldMatrix(world);
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.NotifyActiveChanged(this, isActive);
    }

    public SceneObject? Child(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Finds a descendant by a path of names separated by "/" ("" is the object itself).</summary>
    public SceneObject? FindChild(string path)
    {
        if (path.Length == 0) return this;
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.Find(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now) Scene.NotifyActiveChanged(this, now);
    }

    // ---- components ------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        Scene.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Dispatches a command by name to this object's components (see <see cref="CommandDispatcher"/>).</summary>
    public bool SendCommand(string name, int? value = null) => Scene.Commands.Send(this, name, value);

    // ---- transform -------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Scene.TransformVersion++;
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            Scene.TransformVersion++;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Scene.TransformVersion++;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set
        {
            var q = EulerMath.FromEuler(value);
            if (_localRotation == q) return;
            _localRotation = q;
            Scene.TransformVersion++;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local * M).</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            var local = value;
            if (Parent is not null)
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                local = Vector3.Transform(value, inv);
            }
            // Writing the place an object already has is not a change (a renderer need not draw again).
            if (local == _localPosition) return;
            _localPosition = local;
            Scene.TransformVersion++;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            var local = Parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            if (local == _localRotation) return;
            _localRotation = local;
            Scene.TransformVersion++;
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Moves the object by an offset in world space.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    private void SetWorldMatrix(Matrix4x4 world)
    {
        Matrix4x4 local = world;
        if (Parent is not null)
        {
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            local = world * inv;
        }
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = translation;
        }
        else
        {
            _localPosition = local.Translation;
        }
    }

    /// <summary>
    /// Makes a deep copy of this object, its children and their components under <paramref name="parent"/>
    /// (or at the root). The copy keeps this object's world place and rotation.
    /// </summary>
    public SceneObject Clone(SceneObject? parent = null, string? name = null)
    {
        var copy = Scene.CreateObject(name ?? Name + "(Clone)", parent);
        copy.Layer = Layer;
        copy._localScale = _localScale;
        copy._activeSelf = _activeSelf;
        if (parent is null)
        {
            copy._localPosition = Position;
            copy._localRotation = Rotation;
        }
        else
        {
            copy.Position = Position;
            copy.Rotation = Rotation;
        }
        foreach (var c in _components) copy.AddComponent(c.CloneFor());
        foreach (var child in _children.ToArray())
        {
            var cc = child.Clone(copy, child.Name);
            cc.LocalPosition = child.LocalPosition;
            cc.LocalRotation = child.LocalRotation;
            cc.LocalScale = child.LocalScale;
        }
        return copy;
    }

    public override string ToString() => Name;
}
