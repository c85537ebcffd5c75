using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// The button under the pointer looks lighter, and a button held down looks pressed until it is let go (it
/// acts at the release, over itself).
/// </summary>
public sealed class ButtonHover : Component
{
    private boton_fuck? _shown;
    private boton_fuck.Look _look;

    /// <summary>The button under the pointer, null when none.</summary>
    public boton_fuck? Over { get; private set; }

    public override void Update()
    {
        var pointer = Engine.Input.Pointer;
        var held = Scene.Pressed?.GetComponent<boton_fuck>();
        Over = pointer is { } at ? Scene.Pick(at)?.GetComponent<boton_fuck>() : null;
        var target = held ?? Over;
        var look = held is not null ? (held == Over ? boton_fuck.Look.Held : boton_fuck.Look.Hover) : boton_fuck.Look.Hover;
        if (target == _shown && look == _look) return;
        _shown?.Show(boton_fuck.Look.Normal);
        target?.Show(look);
        _shown = target;
        _look = look;
    }
}
