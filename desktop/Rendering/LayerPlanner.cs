using System.Numerics;
using CastleKeys.Platform;
using Camera = CastleKeys.Platform.Camera;
using Mesh = CastleKeys.Platform.Mesh;

namespace CastleKeys.Desktop.Rendering;

/// <summary>How one moving group of an interface pass is painted this frame.</summary>
internal sealed class LayerUse
{
    public MovingGroup Group = null!;

    /// <summary>The indices of the group's items in the pass, in painting order.</summary>
    public readonly List<int> Members = new();

    /// <summary>The group's items as they lie at rest, in painting order: what the picture is painted from.</summary>
    public readonly List<PassItem> RestItems = new();

    /// <summary>Whether the pass lays the picture down in place of the group's items this frame.</summary>
    public bool Picture;

    /// <summary>The picture's place on screen at rest, whole pixels; its size is the picture's.</summary>
    public PixelRect Area;

    /// <summary>Where the group stands now against its rest, in pixels: the picture is laid down at Area moved by this.</summary>
    public Vector2 Offset;

    /// <summary>Whether the group stands a whole number of pixels from its rest (at rest, say): the picture is then exactly its shapes.</summary>
    public bool OnWholePixels;

    /// <summary>
    /// A part of the picture every pixel of which is opaque (inside a panel's paper, short of its edge), in picture
    /// pixels: laid down without blending. Empty when none is known.
    /// </summary>
    public PixelRect Solid;

    /// <summary>The parts of the picture painted this frame (screen pixels at rest, inside <see cref="Area"/>).</summary>
    public readonly List<PixelRect> Paint = new();

    /// <summary>The picture is new, or of a new size: made again before its parts are painted.</summary>
    public bool Fresh;

    /// <summary>The painter's mark: the picture is laid down once per run of items painted.</summary>
    internal int Drawn;
}

/// <summary>
/// Decides, without touching GL, when a group marked <see cref="MovingGroup"/> (a panel) is drawn as one picture and
/// when that picture is made, painted again in part, or let go.
///
/// A panel sliding in repaints all of itself every frame: on software GL its paper, chart, stripes and texts stacked
/// over half a million pixels cost more than a frame. Its picture, painted once as the panel looks at rest and laid
/// down as one textured quad wherever the panel is, costs one layer. The picture is begun while the group moves in
/// from off the window, a slice a frame so that no frame pays for all of it (until it is whole the group is painted
/// as before), and kept while the group stands on the window, ready for its way out. An item of the group that changes (a text filled in, the chart's new picture, a
/// button under the pointer) paints just its part of the picture again; a new window size or a group that grows or
/// turns paints all of it. The picture goes when the group has left the window and stands still, or is hidden.
///
/// At rest the picture lies on whole pixels exactly where it was painted, so it shows what the shapes would. A group
/// with anything the picture cannot hold (a glowing or solid shape, particles) or with other items between its own
/// that overlap it is painted as before.
/// </summary>
internal sealed class LayerPlanner
{
    /// <summary>Pixels of picture painted in one frame at most (a slice of a large panel) until a painting was timed.</summary>
    public const int FirstBudget = 200_000;

    /// <summary>What a frame's slices may take: the rest of the frame still has the window to paint.</summary>
    public const double SliceMilliseconds = 7;

    /// <summary>The budget stays within these, whatever one timing said.</summary>
    public const int MinBudget = 60_000, MaxBudget = 400_000;

    /// <summary>Pixels of picture painted in one frame at most: as many as <see cref="SliceMilliseconds"/> paints on this machine.</summary>
    public int Budget { get; private set; } = FirstBudget;

    private double _nsPerPixel;

    /// <summary>
    /// Tells how long painting <paramref name="pixels"/> of pictures took: the budget follows, so a larger window,
    /// more layers in a panel or a slower machine paint smaller slices. Small paintings say little and are left out.
    /// </summary>
    public void Painted(long pixels, double milliseconds)
    {
        if (pixels < 20_000 || milliseconds <= 0) return;
        double ns = milliseconds * 1e6 / pixels;
        _nsPerPixel = _nsPerPixel == 0 ? ns : 0.5 * (_nsPerPixel + ns);
        Budget = (int)Math.Clamp(SliceMilliseconds * 1e6 / _nsPerPixel, MinBudget, MaxBudget);
    }

    /// <summary>The thinnest slice worth a frame's painting: a part taller than this is cut into bands.</summary>
    public const int MinBand = 16;

    private readonly Func<TextObject, Vector3, Camera, int, int, Vector4> _textBounds;

    private sealed class Record
    {
        public readonly Dictionary<Component, (long Sig, Vector4 Bounds)> Content = new(ReferenceEqualityComparer.Instance);
        public readonly List<PixelRect> Pending = new();
        public long Pose;
        public PixelRect Area;
        public bool Made;
    }

    private sealed class Track
    {
        public Vector2 Screen;
        public long CameraSig;
        public long Moved = long.MinValue / 2;
        public long Seen;
    }

    private readonly Dictionary<MovingGroup, Record> _records = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MovingGroup, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MovingGroup, LayerUse> _byGroup = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, (long Sig, Vector4 Bounds)> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<MovingGroup> _gone = new();
    private int _budget;
    private long _frame;

    /// <summary><paramref name="textBounds"/> gives the screen rectangle a text covers when it stands at a given place.</summary>
    public LayerPlanner(Func<TextObject, Vector3, Camera, int, int, Vector4> textBounds) => _textBounds = textBounds;

    /// <summary>Whether a picture still has parts to paint: a few more frames finish it.</summary>
    public bool Busy
    {
        get
        {
            foreach (var r in _records.Values)
                if (r.Pending.Count > 0) return true;
            return false;
        }
    }

    /// <summary>The groups that hold a picture now.</summary>
    public IEnumerable<MovingGroup> Held => _records.Keys;

    /// <summary>Starts a frame: the painting budget is shared by every picture of it.</summary>
    public void BeginFrame()
    {
        _frame++;
        _budget = Budget;
        _byGroup.Clear();
    }

    /// <summary>Every picture is painted again whole (its textures changed).</summary>
    public void Forget()
    {
        foreach (var r in _records.Values) r.Pose = 0;
    }

    /// <summary>Drops every picture and what is known of the groups (a new scene); returns the groups that held one.</summary>
    public List<MovingGroup> Clear()
    {
        var held = _records.Keys.ToList();
        _records.Clear();
        _tracks.Clear();
        return held;
    }

    /// <summary>
    /// Plans the groups of one interface pass (<paramref name="items"/> in painting order) into <paramref name="uses"/>,
    /// which hold until the next frame. A pass without groups costs a walk up each item's parents.
    /// </summary>
    public void Plan(Camera cam, long camSig, IReadOnlyList<PassItem> items, int width, int height, List<LayerUse> uses)
    {
        if (!cam.Orthographic) return;
        int start = uses.Count;
        for (int i = 0; i < items.Count; i++)
        {
            if (GroupOf(items[i].Component.GameObject) is not { } g) continue;
            if (!_byGroup.TryGetValue(g, out var use))
            {
                use = new LayerUse { Group = g };
                _byGroup[g] = use;
                uses.Add(use);
            }
            use.Members.Add(i);
        }
        for (int k = uses.Count - 1; k >= start; k--)
            if (!PlanGroup(uses[k], cam, camSig, items, width, height)) uses.RemoveAt(k);
    }

    /// <summary>
    /// Ends a frame: returns the groups whose pictures go (their textures are the painter's to free): hidden or gone
    /// from every pass, left the window and still, or no longer fit for a picture.
    /// </summary>
    public List<MovingGroup>? EndFrame()
    {
        _gone.Clear();
        foreach (var (g, t) in _tracks)
            if (t.Seen != _frame) _gone.Add(g);
        foreach (var g in _gone) _tracks.Remove(g);
        foreach (var g in _records.Keys)
            if (!_tracks.ContainsKey(g)) _dropped.Add(g);
        foreach (var g in _dropped) _records.Remove(g);
        if (_dropped.Count == 0) return null;
        var list = new List<MovingGroup>(_dropped);
        _dropped.Clear();
        return list;
    }

    private readonly List<MovingGroup> _dropped = new();

    private static MovingGroup? GroupOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
                if (c is MovingGroup g) return g.IsLive ? g : null;
        }
        return null;
    }

    private bool PlanGroup(LayerUse use, Camera cam, long camSig, IReadOnlyList<PassItem> items, int width, int height)
    {
        var g = use.Group;
        var root = g.GameObject;
        var rootWorld = root.WorldMatrix;
        var restWorld = g.RestWorldPosition;
        var now3 = cam.WorldToScreenPoint(rootWorld.Translation, width, height);
        var rest3 = cam.WorldToScreenPoint(restWorld, width, height);
        var now = new Vector2(now3.X, now3.Y);
        var rest2 = new Vector2(rest3.X, rest3.Y);
        bool coming = false;
        if (!_tracks.TryGetValue(g, out var track))
        {
            track = _tracks[g] = new Track { Screen = now, CameraSig = camSig };
        }
        else if (track.CameraSig != camSig)
        {
            // A new window size or view moves everything on screen: that is no motion of the group's own.
            track.Screen = now;
            track.CameraSig = camSig;
        }
        else if (track.Screen != now)
        {
            coming = Vector2.DistanceSquared(now, rest2) < Vector2.DistanceSquared(track.Screen, rest2);
            track.Screen = now;
            track.Moved = _frame;
        }
        track.Seen = _frame;
        bool moving = _frame - track.Moved < PassPlanner.StableFrames;

        // Only flat shapes and texts of the interface go into a picture, and nothing else may lie among them.
        var window = new Vector4(0, 0, width, height);
        var span = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        bool eligible = true, onWindow = false;
        foreach (int i in use.Members)
        {
            var it = items[i];
            eligible &= Paintable(it);
            var b = OnWindow(it.Bounds, window);
            if (b.Z <= b.X || b.W <= b.Y) continue;
            span = new Vector4(MathF.Min(span.X, b.X), MathF.Min(span.Y, b.Y), MathF.Max(span.Z, b.Z), MathF.Max(span.W, b.W));
            onWindow = true;
        }
        // Only what lies on the window counts: off it, the order of painting shows nowhere.
        int m = 0;
        for (int i = use.Members[0]; eligible && i <= use.Members[^1]; i++)
        {
            if (m < use.Members.Count && use.Members[m] == i) { m++; continue; }
            var b = OnWindow(items[i].Bounds, window);
            if (b.Z > b.X && b.W > b.Y && Overlap(b, span)) eligible = false;
        }
        // A picture is begun while the group comes in from off the window (nothing of it shows yet, so the frames
        // painting it have little else to do), and kept while the group moves or stays on the window.
        bool wanted = _records.ContainsKey(g) ? moving || onWindow : coming && !onWindow;
        if (!eligible || !wanted) return Fail(use);

        // The items as they lie at rest: the root's turn and scale stay, its place is the rest.
        var lift = restWorld - rootWorld.Translation;
        _seen.Clear();
        var area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (int i in use.Members)
        {
            var it = items[i];
            var rel = Relative(it.Component.GameObject, root, rootWorld);
            var atRest = rel * Matrix4x4.CreateTranslation(restWorld);
            it.World = it.Kind == ItemKind.Text ? Matrix4x4.CreateTranslation(atRest.Translation) : atRest;
            it.WorldZ = atRest.Translation.Z;
            it.Sig = it.Kind == ItemKind.Text
                ? PassPlanner.TextSignature((TextObject)it.Component, rel.Translation)
                : PassPlanner.MeshSignature((MeshRenderer)it.Component, rel);
            it.Bounds = it.Kind == ItemKind.Text
                ? _textBounds((TextObject)it.Component, atRest.Translation, cam, width, height)
                : FlatBounds(atRest, cam, width, height);
            use.RestItems.Add(it);
            _seen[it.Component] = (it.Sig, it.Bounds);
            var b = it.Bounds;
            if (b.Z > b.X && b.W > b.Y)
                area = new Vector4(MathF.Min(area.X, b.X), MathF.Min(area.Y, b.Y), MathF.Max(area.Z, b.Z), MathF.Max(area.W, b.W));
        }
        // In the order they paint in at rest: the pass may have moved some of them on their own (a changing item that
        // nothing after it overlaps where it is now, off the window, say), which holds only where they are now.
        use.RestItems.Sort(PassPlanner.InterfaceOrder);
        if (area.X > area.Z) return Fail(use);
        var whole = ToPixels(area);
        if (whole.Width > 2 * width || whole.Height > 2 * height) return Fail(use);

        long pose = PoseOf(camSig, rootWorld, rest3);
        if (!_records.TryGetValue(g, out var record)) record = _records[g] = new Record();
        if (record.Pose != pose || !Inside(whole, record.Area) || !record.Made)
        {
            // A new picture: all of it is painted, a slice a frame.
            use.Fresh = !record.Made || record.Area.Width != whole.Width || record.Area.Height != whole.Height;
            record.Made = true;
            record.Pose = pose;
            record.Area = whole;
            record.Pending.Clear();
            record.Pending.Add(whole);
            record.Content.Clear();
            foreach (var (c, s) in _seen) record.Content[c] = s;
        }
        else
        {
            // What changed in the group: round each item that went, came or changed, where it was and where it is.
            foreach (var (c, now2) in _seen)
            {
                if (record.Content.Remove(c, out var was))
                {
                    if (was.Sig == now2.Sig) continue;
                    AddPending(record, was.Bounds);
                }
                AddPending(record, now2.Bounds);
            }
            foreach (var was in record.Content.Values) AddPending(record, was.Bounds);
            record.Content.Clear();
            foreach (var (c, s) in _seen) record.Content[c] = s;
        }
        use.Area = record.Area;
        use.Offset = new Vector2(now.X - rest3.X, now.Y - rest3.Y);
        use.Solid = SolidPart(use, items);
        TakeSlices(record, use.Paint);
        // Laid down a whole number of pixels from where it was painted it is exactly the shapes; between them (moving)
        // it goes to the nearest whole pixel, which the motion hides. A group that stopped between them is painted live.
        use.OnWholePixels = MathF.Abs(use.Offset.X - MathF.Round(use.Offset.X)) < 1e-3f && MathF.Abs(use.Offset.Y - MathF.Round(use.Offset.Y)) < 1e-3f;
        use.Picture = record.Pending.Count == 0 && (moving || use.OnWholePixels);
        return true;
    }

    /// <summary>
    /// The largest cover among the group's items (an opaque panel's inside) where it lies in the picture, a pixel
    /// further in: laid down between whole pixels, each pixel of it is filtered from opaque texels only.
    /// </summary>
    private static PixelRect SolidPart(LayerUse use, IReadOnlyList<PassItem> items)
    {
        var best = default(PixelRect);
        foreach (int i in use.Members)
        {
            var c = items[i].Cover;
            if (c.Z <= c.X || c.W <= c.Y) continue;
            // The cover lies where the item is now; the picture holds it where it rests.
            int x0 = (int)MathF.Ceiling(c.X - use.Offset.X) + 1 - use.Area.X, y0 = (int)MathF.Ceiling(c.Y - use.Offset.Y) + 1 - use.Area.Y;
            int x1 = (int)MathF.Floor(c.Z - use.Offset.X) - 1 - use.Area.X, y1 = (int)MathF.Floor(c.W - use.Offset.Y) - 1 - use.Area.Y;
            var r = Occlusion.Intersect(new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), new PixelRect(0, 0, use.Area.Width, use.Area.Height));
            if (r.Area > best.Area) best = r;
        }
        return best;
    }

    private bool Fail(LayerUse use)
    {
        if (_records.Remove(use.Group)) _dropped.Add(use.Group);
        return false;
    }

    private static bool Paintable(in PassItem it) => it.Kind switch
    {
        ItemKind.Text => true,
        ItemKind.Mesh => it.Component is MeshRenderer mr && mr.Mesh is Mesh.Quad or Mesh.FlatQuad or Mesh.RoundedQuad or Mesh.Disc
            && (mr.Current?.Glow ?? 0f) <= 0.001f,
        _ => false,
    };

    /// <summary>An item's matrix in its group's frame: its own and its parents' below the root, then the root's turn and scale.</summary>
    private static Matrix4x4 Relative(SceneObject o, SceneObject root, in Matrix4x4 rootWorld)
    {
        var m = Matrix4x4.Identity;
        for (var p = o; p is not null && !ReferenceEquals(p, root); p = p.Parent) m *= p.LocalMatrix;
        var turn = rootWorld;
        turn.Translation = Vector3.Zero;
        return m * turn;
    }

    private static long PoseOf(long camSig, in Matrix4x4 rootWorld, Vector3 rest)
    {
        var h = new HashCode();
        h.Add(camSig);
        h.Add(rootWorld.M11); h.Add(rootWorld.M12); h.Add(rootWorld.M13);
        h.Add(rootWorld.M21); h.Add(rootWorld.M22); h.Add(rootWorld.M23);
        h.Add(rootWorld.M31); h.Add(rootWorld.M32); h.Add(rootWorld.M33);
        h.Add(rest.X);
        h.Add(rest.Y);
        return (long)(uint)h.ToHashCode() | 1L << 40; // never 0, the mark of a picture to paint again
    }

    /// <summary>A flat shape's screen rectangle, unclipped (a picture is painted off the window too), with its smooth edge.</summary>
    private static Vector4 FlatBounds(in Matrix4x4 m, Camera cam, int width, int height)
    {
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var s = cam.WorldToScreenPoint(Vector3.Transform(local, m), width, height);
            b = new Vector4(MathF.Min(b.X, s.X), MathF.Min(b.Y, s.Y), MathF.Max(b.Z, s.X), MathF.Max(b.W, s.Y));
        }
        return new Vector4(b.X - 4, b.Y - 4, b.Z + 4, b.W + 4);
    }

    private static PixelRect ToPixels(Vector4 b)
    {
        int x0 = (int)MathF.Floor(b.X) - Damage.Margin, y0 = (int)MathF.Floor(b.Y) - Damage.Margin;
        int x1 = (int)MathF.Ceiling(b.Z) + Damage.Margin, y1 = (int)MathF.Ceiling(b.W) + Damage.Margin;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Inside(in PixelRect a, in PixelRect outer) =>
        a.X >= outer.X && a.Y >= outer.Y && a.Right <= outer.Right && a.Bottom <= outer.Bottom;

    private static Vector4 OnWindow(Vector4 b, Vector4 window) =>
        new(MathF.Max(b.X, window.X), MathF.Max(b.Y, window.Y), MathF.Min(b.Z, window.Z), MathF.Min(b.W, window.W));

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private static void AddPending(Record record, Vector4 bounds)
    {
        if (bounds.Z <= bounds.X || bounds.W <= bounds.Y) return;
        var r = Occlusion.Intersect(ToPixels(bounds), record.Area);
        if (r.Area == 0) return;
        record.Pending.Add(r);
        Damage.Merge(record.Pending, Damage.MaxRects);
    }

    /// <summary>Takes what this frame's budget paints off the picture's parts still to paint: whole parts, or a band off the top of one.</summary>
    private void TakeSlices(Record record, List<PixelRect> paint)
    {
        var pending = record.Pending;
        while (pending.Count > 0 && _budget > 0)
        {
            var r = pending[0];
            if (r.Area <= _budget)
            {
                paint.Add(r);
                _budget -= (int)r.Area;
                pending.RemoveAt(0);
                continue;
            }
            int rows = _budget / Math.Max(1, r.Width);
            if (rows < MinBand) break;
            paint.Add(new PixelRect(r.X, r.Y, r.Width, rows));
            pending[0] = new PixelRect(r.X, r.Y + rows, r.Width, r.Height - rows);
            _budget -= rows * r.Width;
        }
    }
}
