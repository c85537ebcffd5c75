using System.Numerics;
using CastleKeys.Platform;
using Camera = CastleKeys.Platform.Camera;

namespace CastleKeys.Desktop.Rendering;

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public long Area => (long)Width * Height;

    public bool Overlaps(in PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public bool Overlaps(Vector4 b) => b.X < Right && X < b.Z && b.Y < Bottom && Y < b.W;

    public PixelRect Union(in PixelRect o)
    {
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }
}

/// <summary>
/// What part of the window changed since the last frame drawn. Each pass's items are compared with what that pass
/// showed last time: an item that appeared, went or changed its look (its signature) damages the rectangle it
/// covered and the one it covers now; a camera that moved, a new window size or a picture painted again damages
/// everything. The rectangles are merged until none overlap (a pass may then be painted once per rectangle, each
/// pixel once), and so many or so large that a whole frame is cheaper become the whole window.
///
/// Software GL pays for every pixel it fills, and a frame where one card flies or a dragon circles changes a small
/// part of the window: painting only there, over the last picture kept in the back buffer, costs that part.
/// </summary>
internal sealed class Damage
{
    /// <summary>Pixels added round each rectangle: smooth edges and filtered textures reach a little past the shape.</summary>
    public const int Margin = 2;

    /// <summary>
    /// Past this share of the window a whole frame is painted. Short of it the rectangle is painted as it is: a panel
    /// sliding in over the middle of the window need not paint the sides that stay the same.
    /// </summary>
    public const float WholeShare = 0.8f;

    /// <summary>More rectangles than this are merged into their bounding box.</summary>
    public const int MaxRects = 6;

    private sealed class Shown
    {
        public readonly Dictionary<Component, (long Sig, Vector4 Bounds, long Frame)> Items = new(ReferenceEqualityComparer.Instance);
        public long CameraSig;
        public long Frame;
    }

    private readonly Dictionary<Camera, Shown> _shown = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelRect> _rects = new();
    private readonly List<Component> _gone = new();
    private long _frame;
    private int _width, _height;
    private bool _whole;

    /// <summary>The rectangles to paint this frame, disjoint; the whole window when <see cref="Whole"/>.</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    /// <summary>Whether the whole window is painted this frame.</summary>
    public bool Whole => _whole;

    /// <summary>Whether nothing on screen changed: the frame need not be painted or shown at all.</summary>
    public bool None => !_whole && _rects.Count == 0;

    /// <summary>The pixels the rectangles cover (the window's when <see cref="Whole"/>).</summary>
    public long Area
    {
        get
        {
            if (_whole) return (long)_width * _height;
            long area = 0;
            foreach (var r in _rects) area += r.Area;
            return area;
        }
    }

    /// <summary>What was painted, for the frame log: "whole", "none" or the rectangles' count and pixels.</summary>
    public string Summary => _whole ? "whole" : _rects.Count == 0 ? "none" : $"{_rects.Count} rects {Area} px";

    /// <summary>Starts a frame; <paramref name="whole"/> asks for the whole window (a new scene, new pictures, a screenshot).</summary>
    public void Begin(int width, int height, bool whole)
    {
        _frame++;
        _rects.Clear();
        _whole = whole || width != _width || height != _height;
        _width = width;
        _height = height;
        if (whole) _shown.Clear();
    }

    /// <summary>Compares one pass's items with what it showed last time and remembers them.</summary>
    public void Pass(Camera cam, long cameraSig, IReadOnlyList<PassItem> items)
    {
        if (!_shown.TryGetValue(cam, out var shown))
        {
            shown = _shown[cam] = new Shown { CameraSig = cameraSig };
            // A pass seen for the first time covers what it paints; one with a clear colour, everything.
            if (cam.ClearColor is not null) _whole = true;
        }
        if (shown.CameraSig != cameraSig) _whole = true;
        shown.CameraSig = cameraSig;
        shown.Frame = _frame;
        var map = shown.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (map.TryGetValue(it.Component, out var was))
            {
                if (was.Sig != it.Sig || was.Bounds != it.Bounds)
                {
                    Add(was.Bounds);
                    Add(it.Bounds);
                }
            }
            else
            {
                Add(it.Bounds);
            }
            map[it.Component] = (it.Sig, it.Bounds, _frame);
        }
        _gone.Clear();
        foreach (var (c, was) in map)
            if (was.Frame != _frame) _gone.Add(c);
        foreach (var c in _gone)
        {
            Add(map[c].Bounds);
            map.Remove(c);
        }
    }

    /// <summary>Ends the frame: passes not painted this time lose what they showed; the rectangles are merged.</summary>
    public void End()
    {
        List<Camera>? gone = null;
        foreach (var (cam, shown) in _shown)
        {
            if (shown.Frame == _frame) continue;
            (gone ??= new()).Add(cam);
            foreach (var was in shown.Items.Values) Add(was.Bounds);
        }
        if (gone is not null) foreach (var cam in gone) _shown.Remove(cam);
        if (_whole)
        {
            _rects.Clear();
            return;
        }
        Merge(_rects, MaxRects);
        long area = 0;
        foreach (var r in _rects) area += r.Area;
        if (area > WholeShare * _width * _height)
        {
            _whole = true;
            _rects.Clear();
        }
    }

    /// <summary>
    /// Adds what was painted on the window outside the passes' own changes (a backdrop picture painted there and
    /// copied into its texture; null: all of it): it is painted again this frame, so the back buffer still holds
    /// the whole last picture.
    /// </summary>
    public void Include(IReadOnlyList<PixelRect>? parts)
    {
        if (_whole) return;
        if (parts is null)
        {
            _whole = true;
            _rects.Clear();
            return;
        }
        _rects.AddRange(parts);
        End();
    }

    private void Add(Vector4 b)
    {
        if (!_whole && ToRect(b, _width, _height) is { } r) _rects.Add(r);
    }

    /// <summary>A shape's screen bounds as whole pixels inside the window, with the margin; null when nothing is left.</summary>
    internal static PixelRect? ToRect(Vector4 b, int width, int height)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(b.X) - Margin), y0 = Math.Max(0, (int)MathF.Floor(b.Y) - Margin);
        int x1 = Math.Min(width, (int)MathF.Ceiling(b.Z) + Margin), y1 = Math.Min(height, (int)MathF.Ceiling(b.W) + Margin);
        return x1 <= x0 || y1 <= y0 ? null : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Screen bounds as disjoint rectangles (empty when none is on screen), or null when they cover so much of the
    /// window that painting it whole is as cheap.
    /// </summary>
    public static List<PixelRect>? ToRects(IEnumerable<Vector4> bounds, int width, int height)
    {
        var rects = new List<PixelRect>();
        foreach (var b in bounds)
            if (ToRect(b, width, height) is { } r) rects.Add(r);
        Merge(rects, MaxRects);
        long area = 0;
        foreach (var r in rects) area += r.Area;
        return area > WholeShare * width * height ? null : rects;
    }

    /// <summary>Joins overlapping rectangles until none overlap, and all of them into one past <paramref name="max"/>.</summary>
    internal static void Merge(List<PixelRect> rects, int max)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
            {
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Overlaps(rects[j])) continue;
                    rects[i] = rects[i].Union(rects[j]);
                    rects.RemoveAt(j);
                    joined = true;
                    break;
                }
            }
        }
        if (rects.Count <= max) return;
        var all = rects[0];
        for (int i = 1; i < rects.Count; i++) all = all.Union(rects[i]);
        rects.Clear();
        rects.Add(all);
    }
}

/// <summary>
/// What need not be painted because an opaque shape painted later hides it. A part of the window inside such a
/// cover (a panel's inside, the felt) starts painting at that shape: the passes before it, the backdrop's picture and
/// the shapes under it in the same interface pass are left out there. Software GL pays for every layer of every pixel,
/// and a panel sliding over the table would otherwise paint the world, the felt and the cards under it first.
/// </summary>
internal static class Occlusion
{
    /// <summary>Covers smaller than this many pixels are not worth a rectangle of their own.</summary>
    public const long MinCover = 64 * 64;

    /// <summary>At most this many pieces a frame: each one repeats the draw calls of what lies in it.</summary>
    public const int MaxPieces = 24;

    /// <summary>
    /// One pass as the painter sees it: its items in painting order, whether it has its own clear colour or picture,
    /// whether it is the interface; its first <paramref name="InBackdrop"/> items come with the backdrop's picture
    /// (they hide nothing: the picture is what is painted there).
    /// </summary>
    public readonly record struct PassView(IReadOnlyList<PassItem> Items, bool Orthographic, bool Clears, bool Cached, int InBackdrop = 0);

    /// <summary>
    /// Cuts the disjoint <paramref name="rects"/> into disjoint pieces covering the same pixels, so that where a
    /// large cover lies over part of a rectangle, that part is a piece of its own (which can then start at the cover).
    /// <paramref name="covers"/> come in painting order: the topmost cuts first, so a piece lies under the last cover
    /// that hides it.
    /// </summary>
    public static void Split(IReadOnlyList<PixelRect> rects, IReadOnlyList<PixelRect> covers, List<PixelRect> pieces)
    {
        pieces.Clear();
        var open = new List<PixelRect>(rects);
        var next = new List<PixelRect>();
        for (int c = covers.Count - 1; c >= 0 && open.Count > 0; c--)
        {
            next.Clear();
            for (int i = 0; i < open.Count; i++)
            {
                var r = open[i];
                var inside = Intersect(r, covers[c]);
                // Too small to pay for its draw calls, or no room left for the pieces round it.
                if (inside.Area < MinCover || pieces.Count + next.Count + (open.Count - i) + 4 > MaxPieces)
                {
                    next.Add(r);
                    continue;
                }
                pieces.Add(inside);
                // What is left round it: the full-width bands above and below, and the two sides between them.
                Keep(next, new PixelRect(r.X, r.Y, r.Width, inside.Y - r.Y));
                Keep(next, new PixelRect(r.X, inside.Bottom, r.Width, r.Bottom - inside.Bottom));
                Keep(next, new PixelRect(r.X, inside.Y, inside.X - r.X, inside.Height));
                Keep(next, new PixelRect(inside.Right, inside.Y, r.Right - inside.Right, inside.Height));
            }
            (open, next) = (next, open);
        }
        pieces.AddRange(open);
    }

    /// <summary>
    /// The pixels of <paramref name="r"/> that none of <paramref name="taken"/> covers, as disjoint rectangles in
    /// <paramref name="outside"/> (the bands above and below each one taken, and its two sides between them).
    /// </summary>
    public static void Outside(in PixelRect r, IReadOnlyList<PixelRect> taken, List<PixelRect> outside)
    {
        outside.Clear();
        outside.Add(r);
        foreach (var t in taken)
        {
            for (int i = outside.Count - 1; i >= 0; i--)
            {
                var o = outside[i];
                var inside = Intersect(o, t);
                if (inside.Area == 0) continue;
                outside.RemoveAt(i);
                Keep(outside, new PixelRect(o.X, o.Y, o.Width, inside.Y - o.Y));
                Keep(outside, new PixelRect(o.X, inside.Bottom, o.Width, o.Bottom - inside.Bottom));
                Keep(outside, new PixelRect(o.X, inside.Y, inside.X - o.X, inside.Height));
                Keep(outside, new PixelRect(inside.Right, inside.Y, o.Right - inside.Right, inside.Height));
            }
        }
    }

    private static void Keep(List<PixelRect> list, PixelRect r)
    {
        if (r.Width > 0 && r.Height > 0) list.Add(r);
    }

    /// <summary>
    /// Whether a live item (those from <paramref name="held"/> on) lies over <paramref name="it"/> on screen and reaches
    /// farther along the view than its nearest point, so that painted live the depth test could hide part of it behind
    /// <paramref name="it"/>. A text ignores depth; a particle cloud is taken to reach anywhere.
    /// </summary>
    public static bool ReachedBehind(IReadOnlyList<PassItem> items, int held, in PassItem it)
    {
        for (int j = held; j < items.Count; j++)
        {
            var live = items[j];
            var b = live.Bounds;
            if (live.Kind == ItemKind.Text || !(b.X < it.Bounds.Z && it.Bounds.X < b.Z && b.Y < it.Bounds.W && it.Bounds.Y < b.W)) continue;
            if (live.Kind == ItemKind.Particles || live.DepthSpan.Y > it.DepthSpan.X) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the live items of a 3D pass on the backdrop (from <paramref name="held"/> on) paint the same inside
    /// <paramref name="clip"/> without a depth buffer: there at most one card side shows, seen flat enough that it is
    /// a single quad (no edge), with texts (painted without depth anyway), and no item held by the picture needs its
    /// depth painted again under it (<see cref="ReachedBehind"/>). A lone quad cannot hide part of itself, so the
    /// depth it writes is never read: the clear before it and the test go (a card flying over the table).
    /// </summary>
    public static bool DepthUnneeded(IReadOnlyList<PassItem> items, int held, in PixelRect clip)
    {
        int faces = 0;
        for (int i = held; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == ItemKind.Text || !clip.Overlaps(it.Bounds)) continue;
            if (it.Kind != ItemKind.Mesh) return false;
            // Turned away: the side paints nothing.
            if (it.Facing < 0) continue;
            if (it.Facing <= Geometry.EdgeFacing || ++faces > 1) return false;
        }
        for (int i = 0; i < held; i++)
        {
            var it = items[i];
            if (it.Kind == ItemKind.Mesh && clip.Overlaps(it.Bounds) && ReachedBehind(items, held, it)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether, painted inside <paramref name="clip"/>, item <paramref name="index"/> of a 3D pass is wholly hidden by
    /// an opaque item painted after it (before <paramref name="to"/>) that covers all of it there and lies nearer
    /// everywhere (the rim under the felt): the depth test would let the later one paint over every pixel of it.
    /// </summary>
    public static bool HiddenInDepth(IReadOnlyList<PassItem> items, int index, int to, in PixelRect clip)
    {
        var it = items[index];
        if (it.Kind != ItemKind.Mesh) return false;
        float x0 = MathF.Max(it.Bounds.X, clip.X), y0 = MathF.Max(it.Bounds.Y, clip.Y);
        float x1 = MathF.Min(it.Bounds.Z, clip.Right), y1 = MathF.Min(it.Bounds.W, clip.Bottom);
        for (int j = index + 1; j < to; j++)
        {
            var c = items[j].Cover;
            if (c.Z <= c.X || c.X > x0 || c.Y > y0 || c.Z < x1 || c.W < y1) continue;
            if (it.DepthSpan.X >= items[j].DepthSpan.Y) return true;
        }
        return false;
    }

    public static PixelRect Intersect(in PixelRect a, in PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>An item's cover as a rectangle (empty when it has none).</summary>
    public static PixelRect CoverOf(in PassItem item)
    {
        var c = item.Cover;
        return c.Z <= c.X || c.W <= c.Y ? default : new PixelRect((int)c.X, (int)c.Y, (int)(c.Z - c.X), (int)(c.W - c.Y));
    }

    /// <summary>
    /// Where painting <paramref name="piece"/> starts: the first pass to paint and the first item of that pass. The
    /// last item wholly covering the piece hides everything painted before it: in the interface (painted in order,
    /// without depth) the items before it as well; in a 3D pass, or one with a picture, only the passes before (its own
    /// items lie in depth, and one sorted earlier may still stand in front), unless it is a lone live card over the
    /// items the backdrop's picture holds (<see cref="DepthUnneeded"/>). A pass with its own clear colour hides the
    /// passes before it. (0, 0) paints all.
    /// </summary>
    public static (int Pass, int Item) Start(in PixelRect piece, IReadOnlyList<PassView> passes)
    {
        for (int p = passes.Count - 1; p >= 0; p--)
        {
            var pass = passes[p];
            var items = pass.Items;
            for (int i = items.Count - 1; i >= pass.InBackdrop; i--)
            {
                var c = items[i].Cover;
                if (c.X > piece.X || c.Y > piece.Y || c.Z < piece.Right || c.W < piece.Bottom || c.Z <= c.X) continue;
                if (pass.InBackdrop > 0 && !pass.Orthographic)
                {
                    // A live card over the backdrop's picture hides that picture, and all the pass holds in it: painted
                    // without depth, nothing else of the pass shows there. Otherwise it is no cover here.
                    if (DepthUnneeded(items, pass.InBackdrop, piece)) return (p, i);
                    continue;
                }
                return pass.Orthographic && !pass.Cached && !pass.Clears ? (p, i) : (p, 0);
            }
            if (pass.Clears) return (p, 0);
        }
        return (0, 0);
    }
}
