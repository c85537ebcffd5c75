using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// One panel at a time. Every panel that covers the table says when it opens and when it closes; the last one
/// opened is the only one shown. A panel opened over another puts the other away (without closing it: its
/// state stays as it was) and the other comes back when the one on top closes. Whether a panel is shown is
/// settled once at the end of the frame, so a panel closed and another opened in the same frame never flash.
///
/// For other layers (a full-screen advertisement, a consent dialog): call <see cref="Opened"/> when it shows,
/// with <c>takesAllInput: true</c>, and <see cref="Closed"/> when it goes. While such a panel is on top,
/// <see cref="InputTaken"/> is true: the game's keys do nothing and Escape is left to that panel.
/// </summary>
public sealed class PanelStack : Component, IFrameLate
{
    private sealed class Entry(string name, Action show, Action hide, Action? close, bool takesAllInput)
    {
        public string Name { get; } = name;
        public Action Show { get; } = show;
        public Action Hide { get; } = hide;
        public Action? Close { get; } = close;
        public bool TakesAllInput { get; } = takesAllInput;
        public bool Shown { get; set; } = true;
    }

    private readonly List<Entry> _open = new();

    /// <summary>The name of the panel on top, null when none is open.</summary>
    public string? Top => _open.Count == 0 ? null : _open[^1].Name;

    public bool AnyOpen => _open.Count > 0;

    /// <summary>The panel on top takes every tap and key (an advertisement, a consent dialog).</summary>
    public bool InputTaken => _open.Count > 0 && _open[^1].TakesAllInput;

    public bool IsOpen(string name) => _open.Exists(e => e.Name == name);

    /// <summary>The open panels, the one on top last.</summary>
    public IReadOnlyList<string> Open => _open.ConvertAll(e => e.Name);

    /// <summary>
    /// A panel has opened (and is showing). <paramref name="show"/> and <paramref name="hide"/> bring it back and put
    /// it away without changing its state; <paramref name="close"/> is what Escape does to it (null: Escape leaves
    /// it). Opening a panel that is already open brings it to the top.
    /// </summary>
    public void Opened(string name, Action show, Action hide, Action? close = null, bool takesAllInput = false)
    {
        _open.RemoveAll(e => e.Name == name);
        _open.Add(new Entry(name, show, hide, close, takesAllInput));
    }

    /// <summary>
    /// A panel has closed; the one under it, if any, comes back at the end of the frame. Returns whether the closed
    /// panel was showing (a panel put away under another must not slide out again), true for one never opened here.
    /// </summary>
    public bool Closed(string name)
    {
        var e = _open.Find(x => x.Name == name);
        if (e is null) return true;
        _open.Remove(e);
        return e.Shown;
    }

    /// <summary>Closes the panel on top as its own close control would; false when there is none or it has no close.</summary>
    public bool CloseTop()
    {
        if (_open.Count == 0 || _open[^1].Close is not { } close) return false;
        close();
        return true;
    }

    /// <summary>Shows the panel on top and puts the others away.</summary>
    public void LateUpdate(float deltaTime) => Settle();

    public void Settle()
    {
        for (int i = 0; i < _open.Count; i++)
        {
            var e = _open[i];
            bool wanted = i == _open.Count - 1;
            if (wanted == e.Shown) continue;
            e.Shown = wanted;
            if (wanted) e.Show();
            else e.Hide();
        }
    }
}
