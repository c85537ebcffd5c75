using System.Numerics;
using CastleKeys.Platform;
using Raylib_cs;
using Camera = CastleKeys.Platform.Camera;

namespace CastleKeys.Desktop.Rendering;

// Moving groups (a panel sliding in) drawn as one picture each: see LayerPlanner.
public sealed partial class SceneRenderer
{
    private readonly LayerPlanner _layers;
    private readonly Dictionary<MovingGroup, LayerPicture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<List<LayerUse>> _layerLists = new();
    private readonly List<int[]?> _layerMaps = new();
    private List<LayerUse>? _layerUses;
    private int[]? _layerOf;
    private bool _layersAtRestLive;
    private int _drawStamp;
    private Vector2 _shift; // whole pixels added to flat shapes and texts while a picture of a group is painted

    /// <summary>
    /// Plans the moving groups of each interface pass (<see cref="LayerPlanner"/>): which are drawn as their picture,
    /// which parts of the pictures are painted. Frames painted where they changed only: with a graphics card a
    /// whole frame of shapes costs little, and the pictures would only add their memory.
    /// </summary>
    private void PlanLayers()
    {
        _layers.BeginFrame();
        bool on = Partial && _planner.UseCaches;
        for (int p = 0; p < _passes.Count; p++)
        {
            if (_layerLists.Count <= p)
            {
                _layerLists.Add(new List<LayerUse>());
                _layerMaps.Add(null);
            }
            var uses = _layerLists[p];
            uses.Clear();
            _layerMaps[p] = null;
            var (plan, items) = _passes[p];
            if (!on || !plan.Camera.Orthographic || items.Count == 0) continue;
            _layers.Plan(plan.Camera, plan.CameraSig, items, _width, _height, uses);
            if (uses.Count == 0) continue;
            var map = new int[items.Count];
            Array.Fill(map, -1);
            for (int k = 0; k < uses.Count; k++)
                foreach (int i in uses[k].Members) map[i] = k;
            _layerMaps[p] = map;
        }
    }

    /// <summary>Paints into the groups' pictures the parts their plans say, each part from clear.</summary>
    private void PaintLayers()
    {
        long pixels = 0, start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int p = 0; p < _passes.Count; p++)
        {
            foreach (var use in _layerLists[p])
            {
                if (use.Paint.Count == 0) continue;
                if (!_pictures.TryGetValue(use.Group, out var picture)) picture = _pictures[use.Group] = new LayerPicture();
                PaintLayer(_passes[p].Plan.Camera, use, picture);
                foreach (var r in use.Paint) pixels += r.Area;
                if (_repaintTrace)
                    Console.Error.WriteLine($"group {use.Group.GameObject.Name} frame {_planner.Frame}: picture {use.Area.Width}x{use.Area.Height} painted in {use.Paint.Count} parts, {use.Paint.Sum(r => r.Area)} pixels{(use.Picture ? ", drawn" : "")}, budget {_layers.Budget}");
            }
        }
        // Each painting ends waiting for GL (PaintLayer), so this is what the pictures cost the frame.
        if (pixels > 0) _layers.Painted(pixels, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    private void PaintLayer(Camera cam, LayerUse use, LayerPicture picture)
    {
        picture.Ensure(use.Area.Width, use.Area.Height);
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(picture.Target);
        var window = _screenProjection;
        _screenProjection = Rlgl.GetMatrixProjection();
        _camera = cam;
        _geo.SetCamera(cam);
        _intoTexture = true;
        _mode = Mode.None;
        _blendSet = false;
        _shift = new Vector2(-use.Area.X, -use.Area.Y);
        foreach (var r in use.Paint)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            // GL counts rows from the bottom.
            Rlgl.Scissor(r.X - use.Area.X, use.Area.Bottom - r.Bottom, r.Width, r.Height);
            _clip = r;
            _clipping = true;
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            _mode = Mode.None;
            DrawItems(cam, use.RestItems, 0, use.RestItems.Count, int.MaxValue);
            UseScreen();
        }
        Unclip();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        // Software GL paints into a texture only when something needs it: made to paint now, the picture costs the
        // frames that paint it, not the first frame that lays it down.
        Gl.Finish();
        _screenProjection = window;
        _shift = Vector2.Zero;
        _intoTexture = false;
        _mode = Mode.None;
        _blendSet = false;
        Blend(additive: false);
    }

    /// <summary>The groups of the pass whose items these are, for the painting that follows (none for null).</summary>
    private void UseLayersOf(List<PassItem>? items)
    {
        _layerUses = null;
        _layerOf = null;
        if (items is null) return;
        for (int p = 0; p < _passes.Count; p++)
        {
            if (!ReferenceEquals(_passes[p].Items, items)) continue;
            _layerUses = _layerLists[p];
            _layerOf = _layerMaps[p];
            return;
        }
    }

    /// <summary>
    /// Whether item <paramref name="i"/> of the pass being painted belongs to a group drawn as its picture: the picture
    /// is laid down once (<paramref name="stamp"/>: per run of items painted) where the group's first item painted would
    /// lie, nothing between its items overlapping it, and the group's own items are left out.
    /// </summary>
    private bool InPicture(int i, int stamp)
    {
        if (_layerOf is not { } of || i >= of.Length || of[i] < 0) return false;
        var use = _layerUses![of[i]];
        if (!use.Picture || _layersAtRestLive && use.OnWholePixels) return false;
        var at = new Vector2(use.Area.X + MathF.Round(use.Offset.X), use.Area.Y + MathF.Round(use.Offset.Y));
        if (use.Drawn != stamp && (!_clipping || _clip.Overlaps(new Vector4(at.X, at.Y, at.X + use.Area.Width, at.Y + use.Area.Height))))
        {
            use.Drawn = stamp;
            UseScreen();
            _pictures[use.Group].Draw(at, use.Solid);
            _blendSet = false;
        }
        return true;
    }

    private void FreePicture(MovingGroup group)
    {
        if (_pictures.Remove(group, out var picture)) picture.Dispose();
    }
}
