namespace CastleKeys.Platform;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The alpha of the target's own material (fades).</summary>
    Alpha,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// One animated value: keyframes on a property of the object at <see cref="Path"/> below the animated object
/// ("" is the object itself). Values between keys are interpolated linearly, or eased when <see cref="Smooth"/>.
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimProperty property, IEnumerable<Keyframe> keys, bool smooth = true)
    {
        Path = path;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        if (Keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Smooth = smooth;
    }

    public string Path { get; }

    public AnimProperty Property { get; }

    public Keyframe[] Keys { get; }

    public bool Smooth { get; }

    public float Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // The first key at or after t (the path clip has a key per level, so search rather than walk).
        int lo = 1, hi = k.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time < t) lo = mid + 1; else hi = mid;
        }
        int i = lo;
        var a = k[i - 1];
        var b = k[i];
        float u = (t - a.Time) / (b.Time - a.Time);
        if (Smooth) u = u * u * (3f - 2f * u);
        return a.Value + (b.Value - a.Value) * u;
    }
}

public enum WrapMode
{
    /// <summary>Plays to the end (or the start, backwards), leaves the last pose, then stops.</summary>
    Once,
    Loop,
    /// <summary>Plays to the end and keeps holding the last pose while it stays on.</summary>
    ClampForever,
}

public sealed class AnimationClip
{
    public AnimationClip(string name, float length, WrapMode wrap, params AnimationCurve[] curves)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
        Curves = curves;
    }

    public string Name { get; }

    public float Length { get; }

    public WrapMode Wrap { get; }

    public AnimationCurve[] Curves { get; }
}

/// <summary>The playing state of one clip on one object: time, speed and blend weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    /// <summary>Time in seconds; can be set whether the clip runs or not.</summary>
    public float Time { get; set; }

    /// <summary>1 normal, 0 frozen, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float Weight { get; internal set; }

    public bool Enabled { get; internal set; }

    internal float TargetWeight { get; set; }

    /// <summary>Time and weight when the pose was last written (NaN: never).</summary>
    internal float SampledTime { get; set; } = float.NaN;

    internal float SampledWeight { get; set; } = float.NaN;

    /// <summary>The object each curve drives, found once.</summary>
    internal SceneObject?[]? Targets { get; set; }

    internal float FadeSpeed { get; set; }
}

/// <summary>
/// Named clips on an object. Playing a clip stops the others at once; a cross-fade brings one in while the
/// others fade out. Clips advance and write their poses after the frame's timed sequences, so a time or speed
/// set in a sequence shows in the same frame.
/// </summary>
public sealed class Animation : Component, IFrameLate
{
    public const float DefaultFade = 0.3f;

    private readonly Dictionary<string, AnimationState> _states = new();
    private readonly List<AnimationState> _order = new();
    private readonly Dictionary<(SceneObject, AnimProperty), (float Sum, float Weight)> _blend = new();
    private readonly Dictionary<string, SceneObject?> _targets = new();

    /// <summary>Goes up whenever clips are switched on or off, so a held pose is written again.</summary>
    private int _version;
    private int _sampledVersion = -1;

    public string? DefaultClip { get; set; }

    public bool PlayOnStart { get; set; }

    public AnimationState this[string name] => _states.TryGetValue(name, out var s)
        ? s
        : throw new KeyNotFoundException($"'{GameObject.Name}' has no clip '{name}'");

    public bool Has(string name) => _states.ContainsKey(name);

    public IEnumerable<AnimationState> States => _order;

    public Animation AddClip(AnimationClip clip)
    {
        var state = new AnimationState(clip);
        if (_states.TryGetValue(clip.Name, out var old)) _order.Remove(old);
        _states[clip.Name] = state;
        _order.Add(state);
        DefaultClip ??= clip.Name;
        return this;
    }

    public override void Start()
    {
        if (PlayOnStart && DefaultClip is not null) Play(DefaultClip);
    }

    /// <summary>Plays the default clip.</summary>
    public void Play()
    {
        if (DefaultClip is not null) Play(DefaultClip);
    }

    /// <summary>Plays a clip at full weight from its current time; every other clip of the object stops.</summary>
    public void Play(string name)
    {
        var target = this[name];
        foreach (var s in _order)
        {
            if (s == target) continue;
            StopState(s);
        }
        target.Enabled = true;
        target.Weight = 1f;
        target.TargetWeight = 1f;
        target.FadeSpeed = 0f;
        _version++;
        Sample(); // the pose shows at once, as a clip posed with speed 0 is expected to
    }

    public void CrossFade(string name, float fadeLength = DefaultFade)
    {
        var target = this[name];
        float rate = fadeLength <= 0 ? float.PositiveInfinity : 1f / fadeLength;
        foreach (var s in _order)
        {
            if (s == target || !s.Enabled) continue;
            s.TargetWeight = 0f;
            s.FadeSpeed = rate;
        }
        if (!target.Enabled)
        {
            target.Enabled = true;
            target.Weight = 0f;
        }
        target.TargetWeight = 1f;
        target.FadeSpeed = rate;
        _version++;
        if (float.IsPositiveInfinity(rate)) Play(name);
    }

    public void Stop()
    {
        foreach (var s in _order) StopState(s);
    }

    public void Stop(string name) => StopState(this[name]);

    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.Enabled;

    public bool IsPlaying() => _order.Exists(s => s.Enabled);

    /// <summary>
    /// Whether all that plays is loops at full weight, none fading or just started: an idle or a circling that
    /// goes on the same way, which a host may draw at a lower rate than motion the player is following.
    /// </summary>
    internal bool SteadyLoop
    {
        get
        {
            bool any = false;
            foreach (var s in _order)
            {
                if (!s.Enabled) continue;
                if (s.Clip.Wrap != WrapMode.Loop || s.Weight != s.TargetWeight || _version != _sampledVersion) return false;
                any = true;
            }
            return any;
        }
    }

    /// <summary>
    /// Whether the next frame can write a different pose: a clip that is on and runs (a loop at any speed, a
    /// clamped clip not yet at its end) or fades. A clip held at its end or at speed 0 is still.
    /// </summary>
    internal bool Moving(out string? clip)
    {
        foreach (var s in _order)
        {
            if (!s.Enabled) continue;
            clip = s.Name;
            if (_version != _sampledVersion || s.Weight != s.TargetWeight) return true;
            if (s.Speed == 0f || s.Clip.Length <= 0f) continue;
            if (s.Clip.Wrap == WrapMode.Loop) return true;
            if (s.Speed > 0 ? s.Time < s.Clip.Length : s.Time > 0f) return true;
        }
        clip = null;
        return false;
    }

    private void StopState(AnimationState s)
    {
        if (s.Enabled) _version++;
        if (s.Enabled && s.Clip.Wrap != WrapMode.Loop) { } // the time stays where it stopped
        s.Enabled = false;
        s.Weight = 0f;
        s.TargetWeight = 0f;
    }

    public void LateUpdate(float dt)
    {
        bool any = false;
        foreach (var s in _order)
        {
            if (!s.Enabled) continue;
            any = true;
            if (s.FadeSpeed > 0 && s.Weight != s.TargetWeight)
            {
                float step = s.FadeSpeed * dt;
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
            }
            s.Time += s.Speed * dt;
        }
        if (!any) return;
        // A clip held still (speed 0, weights settled) has its pose written already: nothing to do.
        bool changed = _version != _sampledVersion;
        foreach (var s in _order)
            if (s.Enabled && (s.Time != s.SampledTime || s.Weight != s.SampledWeight)) { changed = true; break; }
        if (changed)
        {
            bool steady = SteadyLoop;
            long before = GameObject.Scene.TransformVersion;
            Sample();
            if (steady) GameObject.Scene.AmbientTransformChanges += GameObject.Scene.TransformVersion - before;
        }
        foreach (var s in _order)
        {
            if (!s.Enabled) continue;
            if (s.TargetWeight == 0f && s.Weight <= 0f) { StopState(s); continue; }
            if (s.Clip.Wrap == WrapMode.Once && ((s.Speed > 0 && s.Time >= s.Clip.Length) || (s.Speed < 0 && s.Time <= 0)))
            {
                // A finished one-shot clip stops and rewinds, as the next Play starts it over.
                StopState(s);
                s.Time = s.Speed < 0 ? s.Clip.Length : 0f;
            }
        }
    }

    /// <summary>Writes the blended pose of every clip that is on.</summary>
    public void Sample()
    {
        _sampledVersion = _version;
        // The usual case, one clip at full weight, writes its values straight away.
        AnimationState? only = null;
        int on = 0;
        foreach (var s in _order)
            if (s.Enabled && s.Weight > 0f) { only = s; on++; }
        if (on == 1 && only!.Weight >= 1f)
        {
            only.SampledTime = only.Time;
            only.SampledWeight = only.Weight;
            float t = ClipTime(only);
            var targets = TargetsOf(only);
            var curves = only.Clip.Curves;
            for (int i = 0; i < curves.Length; i++)
                if (targets[i] is { } target) Write(target, curves[i].Property, curves[i].Evaluate(t));
            return;
        }
        _blend.Clear();
        foreach (var s in _order)
        {
            s.SampledTime = s.Time;
            s.SampledWeight = s.Weight;
            if (!s.Enabled || s.Weight <= 0f) continue;
            float t = ClipTime(s);
            var targets = TargetsOf(s);
            for (int i = 0; i < s.Clip.Curves.Length; i++)
            {
                var curve = s.Clip.Curves[i];
                var target = targets[i];
                if (target is null) continue;
                var key = (target, curve.Property);
                _blend.TryGetValue(key, out var acc);
                _blend[key] = (acc.Sum + curve.Evaluate(t) * s.Weight, acc.Weight + s.Weight);
            }
        }
        foreach (var ((obj, prop), acc) in _blend)
        {
            float current = Read(obj, prop);
            float value = acc.Weight >= 1f ? acc.Sum / acc.Weight : acc.Sum + current * (1f - acc.Weight);
            Write(obj, prop, value);
        }
    }

    private static float ClipTime(AnimationState s)
    {
        float len = s.Clip.Length;
        if (len <= 0) return 0;
        return s.Clip.Wrap == WrapMode.Loop ? ((s.Time % len) + len) % len : Math.Clamp(s.Time, 0, len);
    }

    private SceneObject?[] TargetsOf(AnimationState s) =>
        s.Targets ??= Array.ConvertAll(s.Clip.Curves, c => Target(c.Path));

    private SceneObject? Target(string path)
    {
        if (!_targets.TryGetValue(path, out var t))
        {
            t = GameObject.FindChild(path);
            _targets[path] = t;
        }
        return t;
    }

    private static float Read(SceneObject o, AnimProperty p)
    {
        var pos = o.LocalPosition;
        switch (p)
        {
            case AnimProperty.PositionX: return pos.X;
            case AnimProperty.PositionY: return pos.Y;
            case AnimProperty.PositionZ: return pos.Z;
            case AnimProperty.ScaleX: return o.LocalScale.X;
            case AnimProperty.ScaleY: return o.LocalScale.Y;
            case AnimProperty.ScaleZ: return o.LocalScale.Z;
            case AnimProperty.Alpha: return o.GetComponent<MeshRenderer>()?.Current?.Color.A ?? 1f;
            default:
                var e = o.LocalEulerAngles;
                return p == AnimProperty.RotationX ? e.X : p == AnimProperty.RotationY ? e.Y : e.Z;
        }
    }

    private static void Write(SceneObject o, AnimProperty p, float v)
    {
        switch (p)
        {
            case AnimProperty.PositionX: o.LocalPosition = o.LocalPosition with { X = v }; break;
            case AnimProperty.PositionY: o.LocalPosition = o.LocalPosition with { Y = v }; break;
            case AnimProperty.PositionZ: o.LocalPosition = o.LocalPosition with { Z = v }; break;
            case AnimProperty.ScaleX: o.LocalScale = o.LocalScale with { X = v }; break;
            case AnimProperty.ScaleY: o.LocalScale = o.LocalScale with { Y = v }; break;
            case AnimProperty.ScaleZ: o.LocalScale = o.LocalScale with { Z = v }; break;
            case AnimProperty.Alpha:
                var r = o.GetComponent<MeshRenderer>();
                if (r is not null) r.Material.Color = r.Material.Color with { A = v };
                break;
            default:
                var e = o.LocalEulerAngles;
                o.LocalEulerAngles = p == AnimProperty.RotationX ? e with { X = v } : p == AnimProperty.RotationY ? e with { Y = v } : e with { Z = v };
                break;
        }
    }

    protected internal override Component CloneFor()
    {
        var copy = new Animation { DefaultClip = DefaultClip, PlayOnStart = PlayOnStart };
        foreach (var s in _order) copy.AddClip(s.Clip);
        return copy;
    }
}
