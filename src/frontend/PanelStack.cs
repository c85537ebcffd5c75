using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// One panel at a time. Every panel that covers the table says when it opens and when it closes; the last one
/// opened is the only one shown. A panel opened over another puts the other away (without closing it: its
/// state stays as it was) and the other comes back when the one on top closes. Whether a panel is shown is
/// settled once at the end of the frame, so a panel closed and another opened in the same frame never flash.
///
/// What the engine's screen cover holds (a full-screen advertisement, the consent dialog) is a panel here too,
/// named as the cover names it, always on top and taking all input: while it shows, <see cref="InputTaken"/> is
/// true, the game's keys do nothing and Escape is left to it. A panel the game opens meanwhile waits beneath it.
/// The cover stays the one record of what covers the game; the stack follows it whenever it is asked.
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

    /// <summary>The engine's covers as last taken in, the one on top last.</summary>
    private readonly List<string> _covers = new();

    /// <summary>The name of the panel on top, null when none is open.</summary>
    public string? Top => Current.Count == 0 ? null : _open[^1].Name;

    public bool AnyOpen => Current.Count > 0;

    /// <summary>The panel on top takes every tap and key (an advertisement, a consent dialog).</summary>
    public bool InputTaken => Current.Count > 0 && _open[^1].TakesAllInput;

    public bool IsOpen(string name) => Current.Exists(e => e.Name == name);

    /// <summary>The open panels, the one on top last.</summary>
    public IReadOnlyList<string> Open => Current.ConvertAll(e => e.Name);

    /// <summary>
    /// A panel has opened. <paramref name="show"/> and <paramref name="hide"/> bring it back and put it away without
    /// changing its state; <paramref name="close"/> is what Escape does to it (null: Escape leaves it). Opening a
    /// panel that is already open brings it to the top. Returns whether it is on top and should show now: false
    /// when a panel that takes all input is up, under which it waits unseen until its <paramref name="show"/>.
    /// </summary>
    public bool Opened(string name, Action show, Action hide, Action? close = null, bool takesAllInput = false)
    {
        FollowCover();
        return Add(name, show, hide, close, takesAllInput);
    }

    private bool Add(string name, Action show, Action hide, Action? close, bool takesAllInput)
    {
        _open.RemoveAll(e => e.Name == name);
        // A panel that takes all input keeps the top: one the game opens meanwhile waits under it.
        int at = _open.Count;
        if (!takesAllInput)
            while (at > 0 && _open[at - 1].TakesAllInput) at--;
        bool onTop = at == _open.Count;
        _open.Insert(at, new Entry(name, show, hide, close, takesAllInput) { Shown = onTop });
        return onTop;
    }

    /// <summary>
    /// A panel has closed; the one under it, if any, comes back at the end of the frame. Returns whether the closed
    /// panel was showing (a panel put away under another must not slide out again), true for one never opened here.
    /// </summary>
    public bool Closed(string name)
    {
        FollowCover();
        return Remove(name);
    }

    private bool Remove(string name)
    {
        var e = _open.Find(x => x.Name == name);
        if (e is null) return true;
        _open.Remove(e);
        return e.Shown;
    }

    /// <summary>Closes the panel on top as its own close control would; false when there is none or it has no close.</summary>
    public bool CloseTop()
    {
        FollowCover();
        if (_open.Count == 0 || _open[^1].Close is not { } close) return false;
        close();
        return true;
    }

    /// <summary>Shows the panel on top and puts the others away.</summary>
    public void LateUpdate(float deltaTime) => Settle();

    public void Settle()
    {
        FollowCover();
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

    /// <summary>The open panels with the engine's covers taken in.</summary>
    private List<Entry> Current
    {
        get
        {
            FollowCover();
            return _open;
        }
    }

    /// <summary>Takes in what the engine's cover holds now: a cover that began is opened on top, one that ended is closed.</summary>
    private void FollowCover()
    {
        var names = Engine.Cover.Names;
        if (Same(names, _covers)) return;
        foreach (var gone in _covers)
            if (!names.Contains(gone)) Remove(gone);
        foreach (var name in names)
            if (!_covers.Contains(name)) Add(name, Nothing, Nothing, close: null, takesAllInput: true);
        _covers.Clear();
        _covers.AddRange(names);
    }

    private static bool Same(IReadOnlyList<string> a, List<string> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private static void Nothing() { }
}
