namespace CastleKeys.Platform;

/// <summary>
/// What the last frame did to the picture, and when the next frame is needed: a host that draws only when
/// something changed asks here, and sleeps while <see cref="Still"/> until input, a window event or
/// <see cref="NextStep"/>.
///
/// The picture changed when the look of the scene differs from the previous frame's: any transform, a shape,
/// text or camera shown or hidden, a material's colour, texture, region or glow, a text's words or style, the
/// screen's size. The scene is busy (it will change by itself in the next frame) while a clip runs or fades, a
/// particle effect emits or has live sparks, a sequence waits one frame, a scene load or a component's start is
/// pending, work posted to the main thread waits for its frame, or the frame changed something (code that polls
/// may answer that change in the next frame).
/// Code that polls the clock (a countdown) asks for the frame it needs with <see cref="WakeAt"/> each frame.
/// </summary>
public sealed class Activity
{
    private double _wake = double.PositiveInfinity;
    private long _look;
    private bool _hasLook;

    /// <summary>Whether the last frame changed what the scene looks like.</summary>
    public bool Changed { get; private set; } = true;

    private Busy _busy = Busy.Start;
    private object? _busyWith;

    private enum Busy { None, Start, SceneLoad, Posted, Change, Sequence, Clip, Particles }

    /// <summary>What will change in the next frame by itself (for traces); null when nothing will.</summary>
    public string? BusyWith => _busy switch
    {
        Busy.None => null,
        Busy.Start => "start",
        Busy.SceneLoad => "scene load",
        Busy.Posted => "posted work",
        Busy.Change => "change",
        Busy.Sequence => $"sequence {_busyWith}",
        Busy.Clip => $"clip {((Animation)_busyWith!).GameObject.Name}",
        _ => $"particles {((ParticleEffect)_busyWith!).GameObject.Name}",
    };

    /// <summary>Engine time of the next timed step (a sequence's wait, a requested wake); infinity when none.</summary>
    public double NextStep { get; private set; } = double.PositiveInfinity;

    /// <summary>Nothing changed and nothing will until input, a window event or <see cref="NextStep"/>.</summary>
    public bool Still => !Changed && _busy == Busy.None;

    /// <summary>
    /// All that changed, and all that will change by itself, is steady looping clips (an idle, a circling), and
    /// no timed step is due within <see cref="AmbientFrameTime"/>: a host may draw such frames at a lower rate.
    /// </summary>
    public bool AmbientOnly { get; private set; }

    /// <summary>
    /// The gap between frames of ambient motion at their fastest (30 a second); a host that pays for every pixel may
    /// draw them less often.
    /// </summary>
    public const double AmbientFrameTime = 1.0 / 30;

    private long _lastTransforms, _lastAmbientTransforms, _otherLook;

    /// <summary>Asks for a frame at or after engine time <paramref name="time"/>; asked again each frame it is still wanted.</summary>
    public void WakeAt(double time)
    {
        if (time < _wake) _wake = time;
    }

    internal void BeginFrame() => _wake = double.PositiveInfinity;

    internal void EndFrame(Engine engine, bool scenePending)
    {
        var scene = engine.Scene;
        long other = scene is null ? 0 : OtherLook(scene, engine.ScreenWidth, engine.ScreenHeight);
        long look = scene is null ? 0 : HashCode.Combine(scene.TransformVersion, other);
        Changed = !_hasLook || look != _look;
        _look = look;
        _hasLook = true;
        _busyWith = null;
        _busy = scenePending ? Busy.SceneLoad : engine.MainThread.Count > 0 ? Busy.Posted : scene is null ? Busy.None : BusyIn(scene);
        if (_busy == Busy.None && Changed) _busy = Busy.Change;
        double next = _wake;
        if (scene is not null) next = Math.Min(next, scene.Scheduler.NextWake());
        NextStep = next;
        AmbientOnly = scene is not null && AmbientFrame(scene, engine, scenePending, other);
    }

    private bool AmbientFrame(Scene scene, Engine engine, bool scenePending, long other)
    {
        long transforms = scene.TransformVersion - _lastTransforms, ambient = scene.AmbientTransformChanges - _lastAmbientTransforms;
        _lastTransforms = scene.TransformVersion;
        _lastAmbientTransforms = scene.AmbientTransformChanges;
        bool sameOther = other == _otherLook;
        _otherLook = other;
        if (!Changed || transforms != ambient || !sameOther) return false;
        if (scenePending || engine.MainThread.Count > 0 || scene.HasPendingStarts || scene.Scheduler.WaitsOneFrame(out _)) return false;
        if (NextStep - engine.Time < AmbientFrameTime) return false;
        foreach (var late in scene.Lates)
        {
            switch (late)
            {
                case Animation a when a.IsLive && a.Moving(out _) && !a.SteadyLoop:
                case ParticleEffect p when p.IsPlaying && p.IsLive:
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// What the scene looks like but for its transforms, cheaply: the scene counts changes to what is shown,
    /// materials count theirs on the engine's thread, and live sparks are counted here (they move every frame, and
    /// vanish). The whole look adds the scene's count of transform changes.
    /// </summary>
    private static long OtherLook(Scene scene, int width, int height)
    {
        long sparks = 0;
        foreach (var late in scene.Lates)
            if (late is ParticleEffect p) sparks += p.Count;
        return HashCode.Combine(scene.LookVersion, width, height, Material.Changes, sparks);
    }

    /// <summary>Forgets the last look, so the next frame counts as changed (the host lost its picture).</summary>
    public void Invalidate() => _hasLook = false;

    private Busy BusyIn(Scene scene)
    {
        if (scene.HasPendingStarts) return Busy.Start;
        if (scene.Scheduler.WaitsOneFrame(out var waiter))
        {
            _busyWith = waiter;
            return Busy.Sequence;
        }
        foreach (var late in scene.Lates)
        {
            switch (late)
            {
                case Animation a when a.Moving(out _) && a.IsLive:
                    _busyWith = a;
                    return Busy.Clip;
                case ParticleEffect p when p.IsPlaying && p.IsLive:
                    _busyWith = p;
                    return Busy.Particles;
            }
        }
        return Busy.None;
    }
}
