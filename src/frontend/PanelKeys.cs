using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// The keyboard on the panels and the title: Tab and the arrows move a visible focus ring over the buttons of
/// the panel on top (or of the title when no panel is up), Enter and Space press the focused button as a click
/// would. Escape closes the panel on top; with none up it asks before quitting. While any panel covers the
/// table the countdown stands still.
/// </summary>
public sealed class PanelKeys : Component
{
    private static readonly Color RingColour = Color.FromBytes(255, 214, 90);

    private principal _p = null!;
    private PanelStack _stack = null!;
    private SceneObject _ring = null!;
    private readonly List<boton_fuck> _buttons = new();
    private SceneObject? _root;
    private boton_fuck? _focus;

    /// <summary>The button the keyboard would press, null when none.</summary>
    public boton_fuck? Focused => _focus;

    public SceneObject Ring => _ring;

    public override void Start()
    {
        _p = GameObject.GetRequired<principal>();
        _stack = GameObject.GetRequired<PanelStack>();
        _ring = Scene.CreateObject("focus ring", null);
        _ring.Layer = Layers.Interface;
        var r = _ring.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.RoundedQuad;
        r.SharedMaterial = new Material("focus ring", RingColour);
        _ring.SetActive(false);
    }

    public override void Update()
    {
        // A panel over the table holds the countdown: the next tick stays as far away as it was.
        if (_stack.AnyOpen) _p.nextActionTime += Engine.DeltaTime;
        if (_stack.InputTaken)
        {
            Unfocus();
            return;
        }
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) && !_stack.CloseTop() && !_stack.AnyOpen) _p.abre_salir();

        var root = Root();
        if (root != _root)
        {
            _root = root;
            _focus = null;
        }
        Collect();
        if (_buttons.Count == 0)
        {
            Unfocus();
            return;
        }
        if (_focus is null || !_buttons.Contains(_focus)) _focus = _buttons.Find(b => b.FirstFocus) ?? _buttons[0];
        int step = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) ? 1
            : input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) ? -1 : 0;
        if (step != 0) _focus = _buttons[(_buttons.IndexOf(_focus) + step + _buttons.Count) % _buttons.Count];
        var pressed = _focus;
        ShowRing(_focus);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) pressed.OnTap();
    }

    /// <summary>
    /// What the keyboard works on: the panel on top, else the intro's skip, else the title while it shows, else
    /// nothing. The title's panel sliding away after Play is no longer the keyboard's: a key pressed again and
    /// again would press Play each time, and every press shuffles anew and starts the slide over.
    /// </summary>
    private SceneObject? Root()
    {
        var top = _stack.Top;
        if (top is not null) return PanelObject(top);
        if (_p.UI_skipintro.ActiveInHierarchy) return _p.UI_skipintro.Parent;
        bool title = _p.base_play.ActiveInHierarchy && !_p.UI_fade.ActiveInHierarchy && !_p.IsSequenceRunning(nameof(principal.saca_play));
        return title ? _p.base_play : null;
    }

    private SceneObject? PanelObject(string name) => name switch
    {
        "menu" => _p.menu,
        "options" => _p.base_options,
        "levels" => _p.base_levels,
        "buy" => _p.base_buy,
        "rate" => _p.base_rate,
        "message" => _p.base_mensaje,
        "quit" => _p.base_salir,
        "help" => _p.base_ayuda,
        StatisticsView.PanelName => _p.base_estadisticas,
        StatisticsView.AskName => _p.base_borrar_estadisticas,
        _ => null,
    };

    /// <summary>The shown buttons under the root in reading order: top row first, left to right.</summary>
    private void Collect()
    {
        _buttons.Clear();
        if (_root is null) return;
        var stack = new Stack<SceneObject>();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveInHierarchy) continue;
            var b = o.GetComponent<boton_fuck>();
            if (b is not null) _buttons.Add(b);
            foreach (var c in o.Children) stack.Push(c);
        }
        _buttons.Sort((a, b) =>
        {
            Vector3 pa = a.GameObject.Position, pb = b.GameObject.Position;
            float dy = MathF.Round(pb.Y * 4) - MathF.Round(pa.Y * 4);
            return dy != 0 ? dy.CompareTo(0) : pa.X.CompareTo(pb.X);
        });
    }

    private void ShowRing(boton_fuck b)
    {
        var o = b.GameObject;
        if (_ring.Parent != o.Parent) _ring.SetParent(o.Parent);
        _ring.LocalPosition = o.LocalPosition + new Vector3(0, 0, 0.02f);
        var s = o.LocalScale;
        _ring.LocalScale = new Vector3(s.X + 0.18f, s.Y + 0.18f, 1);
        var r = _ring.GetRequired<MeshRenderer>();
        r.Order = (o.GetComponent<MeshRenderer>()?.Order ?? 100) - 1;
        _ring.Layer = o.Layer;
        _ring.SetActive(true);
    }

    private void Unfocus()
    {
        _focus = null;
        _ring.SetActive(false);
    }
}
