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

    /// <summary>Past this share of the window a whole frame is painted.</summary>
    public const float WholeShare = 0.55f;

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
    private static PixelRect? ToRect(Vector4 b, int width, int height)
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
