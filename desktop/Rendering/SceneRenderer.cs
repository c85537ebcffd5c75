using System.Numerics;
using CastleKeys.Platform;
using Raylib_cs;
using Camera = CastleKeys.Platform.Camera;
using Color = CastleKeys.Platform.Color;
using Mesh = CastleKeys.Platform.Mesh;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Paints the engine's scene with GL: every live camera in depth order, each pass as its <see cref="PassPlanner"/>
/// planned it (what comes from the cached picture, what is painted into it, what is painted live over it).
///
/// Shapes go through the camera's own view and projection; texts are laid out in screen pixels at their
/// projected place so they stay sharp, which is why a pass switches between the two as it paints.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly TextureStore _textures;
    private readonly Geometry _geo = new();
    private readonly TextPainter _text;
    private readonly PassPlanner _planner;
    private readonly Dictionary<Camera, PassCache> _caches = new(ReferenceEqualityComparer.Instance);
    private readonly SharedDepth _depth = new();
    private readonly bool _passTrace;
    private readonly bool _repaintTrace;
    private Matrix4x4 _screenProjection;
    private Mode _mode;
    private bool _intoTexture;
    private Camera? _camera;
    private bool _depthUsed; // whether the target's depth buffer holds anything since its last clear
    private int _width, _height;

    public SceneRenderer(TextureStore textures, FontSet fonts, DesktopDiagnostics diagnostics)
    {
        _textures = textures;
        _text = new TextPainter(fonts);
        _planner = new PassPlanner(_text.Bounds, textures.IsOpaque, textures.OpaqueInside) { UseCaches = !diagnostics.NoCache };
        _layers = new LayerPlanner(_text.Bounds);
        _passTrace = diagnostics.PassTrace;
        _repaintTrace = diagnostics.RepaintTrace;
        _damageCheck = diagnostics.DamageCheck;
    }

    /// <summary>More pictures reached GL: cached passes painted without them are painted again.</summary>
    public void TexturesArrived()
    {
        _planner.Forget();
        _layers.Forget();
        _texturesArrived = true;
    }

    /// <summary>Whether a card moved, turned or changed its look in the last frame drawn (for the statistics).</summary>
    public bool LastFrameMoved => _planner.CardMoved;

    /// <summary>Whether an item changed so recently that its pass has not cached it yet: a few more frames pay off.</summary>
    public bool Settling => _planner.Settling || _layers.Busy || _backdropWanted;

    private enum Mode { None, World, Screen }

    private bool TraceThisFrame => _passTrace && (_planner.Frame % 60 == 0 || _planner.Frame < 60 && _planner.Frame % 5 == 0);

    /// <summary>
    /// Whether a frame paints only what changed (<see cref="Damage"/>) over the last picture, which must then still
    /// be in the back buffer: the loop shows frames by copying the changed part to the window, never by swapping.
    /// </summary>
    public bool Partial
    {
        get => _partial;
        set => _planner.BackdropsOnly = _partial = value;
    }

    private bool _partial;

    /// <summary>What the last frame painted: the rectangles that changed, the whole window, or nothing.</summary>
    internal Damage Damage => _damage;

    private readonly Damage _damage = new();
    private readonly List<(PassPlan Plan, List<PassItem> Items)> _passes = new();
    private readonly List<List<PassItem>> _itemLists = new();
    private PixelRect _clip;
    private bool _clipping;

    /// <summary>Paints the scene; <paramref name="whole"/> paints the whole window even where nothing changed.</summary>
    public void Render(Scene? scene, int width, int height, bool whole = false)
    {
        _width = width;
        _height = height;
        _geo.ScreenHeight = height;
        _screenCam = null;
        _planner.TextureGeneration = _textures.Generation;
        if (_planner.BeginFrame(scene, width, height))
        {
            // A new scene: nothing cached belongs to it.
            foreach (var c in _caches.Values) c.Dispose();
            _caches.Clear();
            _text.Forget();
            _rider = null;
            foreach (var g in _layers.Clear()) FreePicture(g);
            whole = true;
        }
        if (_texturesArrived) whole = true;
        _texturesArrived = false;
        _screenProjection = Rlgl.GetMatrixProjection();
        if (scene is null)
        {
            _damage.Begin(width, height, whole: true);
            _damage.End();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        var cameras = scene.Cameras();
        _passes.Clear();
        _takenOff = null;
        (_fresh ??= new()).Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            bool onBackdrop = i == 1 && Rides(_passes[0], cameras[i]);
            if (!onBackdrop && ReferenceEquals(cameras[i], _rider)) Dismount();
            var plan = _planner.Plan(cameras[i], onBackdrop);
            if (_itemLists.Count <= i) _itemLists.Add(new List<PassItem>());
            var list = _itemLists[i];
            list.Clear();
            list.AddRange(_planner.Items);
            _passes.Add((plan, list));
        }
        if (_passes.Count > 1 && _passes[1].Plan.OnBackdrop) _rider = _passes[1].Plan.Camera;
        else if (_rider is not null) Dismount();
        bool held = HoldBackdrop();
        PlanLayers();
        _damage.Begin(width, height, whole || !Partial);
        foreach (var (plan, items) in _passes)
            if (!plan.Equals(PassPlan.Skip(plan.Camera))) _damage.Pass(plan.Camera, plan.CameraSig, items);
        _damage.End();

        // Pictures first, while nothing clips: a pass's picture holds all of its cached items wherever they lie.
        var taken = held ? TakeBackdropFromWindow(scene) : null;
        held &= taken is null;
        for (int p = 0; p < _passes.Count; p++)
        {
            if (_rider is not null && p == 1) continue;
            if (_rider is not null && p == 0)
            {
                if (!held) BuildBackdrop(taken);
            }
            else
            {
                BuildCache(_passes[p].Plan, _passes[p].Items);
            }
        }
        _backdropLive = held ? (width, height) : default;
        if (_takenOff is not null) TakeOff(_takenOff);
        PaintLayers();
        if (_paintedOnWindow) _damage.Include(_windowParts);
        _paintedOnWindow = false;
        if (_damageCheck && (_damage.Whole || _damage.None) && _planner.Frame % 30 == 0)
            Console.Error.WriteLine($"damage check frame {_planner.Frame}: {(_damage.Whole ? "whole" : "nothing")}");
        if (!_damage.None)
        {
            var rects = _damage.Whole ? null : _damage.Rects;
            bool clearFirst = cameras.Count == 0 || cameras[0].ClearColor is null;
            // Painted where it changed, a whole frame too is painted piece by piece when opaque shapes hide some of it.
            bool pieces = Partial && PlanPieces(rects ?? [new PixelRect(0, 0, width, height)]);
            if (rects is null && !pieces)
            {
                if (clearFirst) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                foreach (var (plan, items) in _passes) PaintTimed(plan, items);
            }
            else
            {
                // The rectangles do not overlap, so painting pass by pass and rectangle by rectangle paints each
                // pixel exactly as a whole frame would; a piece under a cover starts at the cover.
                if (!pieces)
                {
                    _pieces.Clear();
                    _pieces.AddRange(rects!);
                    _starts.Clear();
                    foreach (var _ in _pieces) _starts.Add((0, 0));
                }
                bool clearedWhole = rects is null && ClearWhole(clearFirst);
                if (clearFirst && !clearedWhole)
                {
                    for (int k = 0; k < _pieces.Count; k++)
                    {
                        if (_starts[k] != (0, 0)) continue;
                        Clip(_pieces[k]);
                        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                    }
                }
                for (int p = 0; p < _passes.Count; p++)
                {
                    var (plan, items) = _passes[p];
                    for (int k = 0; k < _pieces.Count; k++)
                    {
                        if (_starts[k].Pass > p) continue;
                        Clip(_pieces[k]);
                        Paint(plan, items, _starts[k].Pass == p ? _starts[k].Item : 0, startsHere: p > 0 && _starts[k].Pass == p);
                    }
                }
                Unclip();
                _clearedWith = null;
                if (_damageCheck) CheckDamage(clearFirst);
            }
        }
        UseScreen();
        Rlgl.SetTexture(_geo.White);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        if (_planner.EndFrame() is { } gone)
        {
            foreach (var cam in gone)
            {
                if (_caches.Remove(cam, out var cache)) cache.Dispose();
            }
        }
        if (_layers.EndFrame() is { } groups)
        {
            foreach (var g in groups) FreePicture(g);
        }
    }

    private bool _texturesArrived;
    private readonly bool _damageCheck;
    private readonly List<PixelRect> _pieces = new();
    private readonly List<PixelRect> _coverRects = new();
    private readonly List<Occlusion.PassView> _views = new();
    private readonly List<(int Pass, int Item)> _starts = new();

    /// <summary>
    /// Cuts the rectangles to paint where large opaque shapes lie over them, and finds where each piece starts
    /// painting (<see cref="Occlusion"/>); false when no cover hides anything, and the rectangles are painted as they are.
    /// </summary>
    private bool PlanPieces(IReadOnlyList<PixelRect> rects)
    {
        _coverRects.Clear();
        _views.Clear();
        var window = new PixelRect(0, 0, _width, _height);
        for (int p = 0; p < _passes.Count; p++)
        {
            var (plan, items) = _passes[p];
            int inBackdrop = plan.OnBackdrop ? plan.Cached : 0;
            var view = new Occlusion.PassView(items, plan.Camera.Orthographic, plan.Camera.ClearColor is not null, plan.Cached > 0, inBackdrop);
            _views.Add(view);
            // What the backdrop's picture holds hides nothing: that picture is what is painted there.
            int passCovers = _coverRects.Count;
            for (int i = inBackdrop; i < items.Count; i++)
            {
                // A cover in the first pass hides nothing unless it hides items of its own interface pass.
                if (p == 0 && (i == 0 || !view.Orthographic || view.Cached || view.Clears)) continue;
                var c = Occlusion.Intersect(Occlusion.CoverOf(items[i]), window);
                if (c.Area < Occlusion.MinCover) continue;
                if (!view.Orthographic)
                {
                    // In 3D a cover inside another of its pass starts a piece where that one does (cards on the felt);
                    // over the backdrop's picture only a lone live card hides anything.
                    if (inBackdrop > 0 ? !Occlusion.DepthUnneeded(items, inBackdrop, c) : Within(c, passCovers)) continue;
                }
                _coverRects.Add(c);
            }
        }
        if (_coverRects.Count == 0) return false;
        Occlusion.Split(rects, _coverRects, _pieces);
        _starts.Clear();
        bool any = false;
        foreach (var piece in _pieces)
        {
            var start = Occlusion.Start(piece, _views);
            _starts.Add(start);
            any |= start != (0, 0);
        }
        return any;
    }

    /// <summary>The first pass's camera while the window, cleared whole for it, is painted in pieces (see <see cref="ClearWhole"/>).</summary>
    private Camera? _clearedWith;

    /// <summary>
    /// Clears the whole window once, colour and depth, before a whole frame is painted in pieces, as each piece would
    /// clear its own part: black when the first pass has no colour of its own, else that colour when the first pass
    /// is painted live (its pieces then leave their own clear out). Software GL clears part of a window by painting
    /// it, and the whole window for next to nothing. A piece that starts at a cover is cleared as well, and the cover
    /// paints over all of it. False when the pieces clear themselves.
    /// </summary>
    private bool ClearWhole(bool clearFirst)
    {
        var first = _passes[0].Plan;
        Color colour;
        if (clearFirst) colour = new Color(0, 0, 0, 1);
        else if (first.Cached == 0 && first.Camera.ClearColor is Color cc) colour = cc;
        else return false;
        Unclip();
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(B(colour.R), B(colour.G), B(colour.B), B(colour.A));
        Gl.Clear(color: true, depth: true);
        _depthUsed = false;
        _clearedWith = clearFirst ? null : first.Camera;
        return true;
    }

    /// <summary>Whether <paramref name="c"/> lies inside one of the covers found from <paramref name="from"/> on.</summary>
    private bool Within(in PixelRect c, int from)
    {
        for (int k = from; k < _coverRects.Count; k++)
        {
            var o = _coverRects[k];
            if (o.X <= c.X && o.Y <= c.Y && o.Right >= c.Right && o.Bottom >= c.Bottom) return true;
        }
        return false;
    }

    /// <summary>
    /// For CASTLE_KEYS_DAMAGE_CHECK: reads the frame painted where it changed, paints the same frame whole and live,
    /// and says where the two differ (by more than the rounding of a cached picture): a shape that changed outside
    /// its rectangle, or a picture painted again in parts that kept a stale part, shows up here as a trail or a hole.
    /// </summary>
    private unsafe void CheckDamage(bool clearFirst)
    {
        Rlgl.DrawRenderBatchActive();
        var partial = Raylib.LoadImageFromScreen();
        if (clearFirst) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        // Painted whole and live, without the pictures: a picture painted again in parts is checked as well. A moving
        // group's picture stays (it lies on the nearest whole pixel, the live shapes between them); at rest, where it
        // must be the shapes exactly, they are painted instead.
        _layersAtRestLive = true;
        foreach (var (plan, items) in _passes) Paint(plan with { Cached = 0 }, items);
        _layersAtRestLive = false;
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        byte* a = (byte*)partial.Data, b = (byte*)whole.Data;
        int w = partial.Width, h = partial.Height, count = 0, worst = 0, x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4, d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
                if (d <= 2) continue;
                count++;
                worst = Math.Max(worst, d);
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        Raylib.UnloadImage(partial);
        Raylib.UnloadImage(whole);
        string rects = string.Join(" ", _damage.Rects.Select(r => $"{r.X},{r.Y},{r.Width}x{r.Height}"));
        if (count > 0) Console.Error.WriteLine($"damage check frame {_planner.Frame}: {count} pixels differ (by up to {worst}) within {x0},{y0}..{x1},{y1}; painted {rects}");
        else if (_planner.Frame % 60 == 0) Console.Error.WriteLine($"damage check frame {_planner.Frame}: same as a whole frame; painted {rects}");
    }

    private void PaintTimed(PassPlan plan, List<PassItem> items)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Paint(plan, items);
        if (TraceThisFrame)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            Console.Error.WriteLine($"pass {plan.Camera.GameObject.Name} took {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F2} ms");
        }
    }

    /// <summary>Paints only inside <paramref name="r"/> from now on (and skips what lies wholly outside it).</summary>
    private void Clip(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts rows from the bottom.
        Rlgl.Scissor(r.X, _height - r.Bottom, r.Width, r.Height);
        _clip = r;
        _clipping = true;
    }

    private void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clipping = false;
    }

    // ---- one camera ------------------------------------------------------------------------------

    /// <summary>Paints into the pass's picture what its plan says comes to rest there this frame.</summary>
    private void BuildCache(PassPlan plan, List<PassItem> items)
    {
        if (plan.Step == CacheStep.Keep) return;
        var cam = plan.Camera;
        _camera = cam;
        _geo.SetCamera(cam);
        if (!_caches.TryGetValue(cam, out var cache)) cache = _caches[cam] = new PassCache();
        bool parts = Build(cache, cam, items, plan.From, plan.To, plan.Step == CacheStep.Rebuild, plan.Foreground, plan.RebuildRects);
        if (_repaintTrace && plan.Step == CacheStep.Rebuild)
            Console.Error.WriteLine($"pass {cam.GameObject.Name} frame {_planner.Frame}: cache repainted with {plan.To} of {items.Count}{(parts ? $" in {plan.RebuildRects!.Count} parts, {plan.RebuildRects.Sum(r => r.Area)} pixels: {string.Join(" ", plan.RebuildRects.Select(r => $"{r.X},{r.Y},{r.Width}x{r.Height}"))}" : "")}");
    }

    /// <summary>
    /// Paints one pass; from item <paramref name="from"/> on where the ones before lie under a cover (an interface pass
    /// without a picture). <paramref name="startsHere"/>: the passes before were left out, so a pass whose items at
    /// rest come with the backdrop's picture paints them itself.
    /// </summary>
    private void Paint(PassPlan plan, List<PassItem> items, int from = 0, bool startsHere = false)
    {
        var cam = plan.Camera;
        if (items.Count == 0 && cam.ClearColor is null) return;
        UseLayersOf(items);
        _camera = cam;
        _geo.SetCamera(cam);
        _caches.TryGetValue(cam, out var cache);
        if (TraceThisFrame && !_clipping)
            Console.Error.WriteLine($"pass {cam.GameObject.Name} frame {_planner.Frame}: items {items.Count} stable {plan.StableRun} cached {plan.Cached} worth {plan.Worth} camStable {plan.CameraStable} first-unstable {(plan.StableRun < items.Count ? Describe(items[plan.StableRun]) : "-")}");
        if (plan.OnBackdrop && plan.Cached > 0 && (!startsHere || from >= plan.Cached))
        {
            // Its items at rest came with the backdrop's picture: only the live ones are painted, over it (or, starting
            // here, where a live card hides that picture). A lone card face among them is painted without depth.
            bool noDepth = Partial && Occlusion.DepthUnneeded(items, plan.Cached, _clipping ? _clip : new PixelRect(0, 0, _width, _height));
            Prepare(cam, clearColor: false, live: noDepth ? 0 : items.Count - plan.Cached);
            if (!noDepth) DepthOfHeld(cam, items, plan.Cached, plan.Foreground);
            _withoutDepth = noDepth;
            DrawItems(cam, items, Math.Max(from, plan.Cached), items.Count, plan.Foreground);
            _withoutDepth = false;
        }
        else if (plan.Cached > 0 && cache is not null)
        {
            UseScreen();
            if (Partial && !cam.Orthographic && cam.ClearColor is not null) BlitStale(cache, _clipping ? _clip : new PixelRect(0, 0, _width, _height));
            else cache.Blit(_width, _height, Partial ? _clipping ? _clip : new PixelRect(0, 0, _width, _height) : null);
            _blendSet = false;
            Prepare(cam, clearColor: false, live: items.Count - plan.Cached);
            DrawItems(cam, items, plan.Cached, items.Count, plan.Foreground);
        }
        else
        {
            Prepare(cam, clearColor: true, live: items.Count);
            DrawItems(cam, items, from, items.Count, plan.Foreground);
        }
        UseScreen();
        UseLayersOf(null);
    }

    /// <summary>
    /// The items at rest come with the backdrop's picture, but not their depth. Where a live shape reaches behind
    /// one of them (a card turning over as it lands dips under the pile's top card, or under the felt), that one's
    /// depth is painted again first, without colour, so it hides the shape as it does when everything is painted
    /// live. A shape wholly in front of those under it, as a card flying over the table is, needs none of it.
    /// </summary>
    private void DepthOfHeld(Camera cam, List<PassItem> items, int held, int foreground)
    {
        if (cam.Orthographic || foreground < items.Count) return;
        bool masked = false;
        for (int i = 0; i < held; i++)
        {
            var it = items[i];
            if (it.Kind != ItemKind.Mesh || _clipping && !_clip.Overlaps(it.Bounds) || !Occlusion.ReachedBehind(items, held, it)) continue;
            if (!masked)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                masked = true;
            }
            DrawItems(cam, items, i, i + 1, foreground);
        }
        if (!masked) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static string Describe(in PassItem item) => $"{item.Kind} {item.Component.GameObject.Name} order {item.Order}";

    /// <summary>
    /// Clears what the pass needs cleared, and no more: on a multisampled screen every clear touches four samples a
    /// pixel. Depth only matters to a 3D pass that paints something live; the interface paints without it.
    /// </summary>
    private void Prepare(Camera cam, bool clearColor, int live)
    {
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        bool depth = !cam.Orthographic && live > 0;
        if (clearColor && ReferenceEquals(cam, _clearedWith))
        {
            // The window was cleared whole for this pass's pieces (see ClearWhole): this one is clear already.
        }
        else if (clearColor && cam.ClearColor is Color cc)
        {
            Rlgl.ClearColor(B(cc.R), B(cc.G), B(cc.B), B(cc.A));
            Gl.Clear(color: true, depth: depth);
        }
        else if (depth)
        {
            Gl.Clear(color: false, depth: true);
        }
        if (depth) _depthUsed = false;
    }

    /// <summary>
    /// Paints items <paramref name="from"/> to <paramref name="to"/> into the cache's picture, from clear or over it;
    /// from clear only inside <paramref name="parts"/> when given (the rest of the picture stays as it is). True when
    /// it painted just those parts.
    /// </summary>
    private bool Build(PassCache cache, Camera cam, IReadOnlyList<PassItem> items, int from, int to, bool fromClear, int foreground, IReadOnlyList<PixelRect>? parts, Over? over = null)
    {
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        bool world = !cam.Orthographic;
        // An opaque backdrop on a single-sampled window is painted on the window itself, with the window's depth
        // buffer, and copied into its picture: it needs no depth buffer of its own (a window's worth of memory).
        bool onWindow = world && Partial && cam.ClearColor is not null;
        if (onWindow && !fromClear)
        {
            // The depth it was painted with is gone (the window's is the next pass's): items that came to rest
            // are painted with all those under them, from clear, where they lie.
            parts = cache.Fits(_width, _height, null) ? Damage.ToRects(Bounds(items, from, to), _width, _height) : null;
            fromClear = true;
            from = 0;
        }
        else if (world && !fromClear && _depth.Owner != cache)
        {
            // Another picture painted with the shared depth buffer since: this one is painted whole again.
            fromClear = true;
            from = 0;
            parts = null;
        }
        var depth = world && !onWindow ? _depth : null;
        if (!fromClear || !cache.Fits(_width, _height, depth)) parts = null;
        if (fromClear) cache.Ensure(_width, _height, depth);
        // Painted in parts, the depth buffer is this picture's only inside them: unless it held this picture's
        // before, it belongs to none now (and the next painting on over the picture starts it from clear).
        if (world && !onWindow) _depth.Owner = parts is not null && _depth.Owner != cache ? null : cache;
        if (!onWindow) Raylib.BeginTextureMode(cache.Target);
        _intoTexture = true;
        _mode = Mode.None;
        var cc = cam.ClearColor ?? new Color(0, 0, 0, 0);
        // With a pass painted over it, the parts are cut where that pass's opaque shapes lie: under the felt the
        // backdrop need not be painted at all.
        var paint = over is not null && onWindow ? UnderCovers(over.Value, parts) : parts;
        if (paint is not null)
        {
            foreach (var r in paint)
            {
                Clip(r);
                // Under an opaque shape of the pass painted over it, the backdrop would only be painted over, and so
                // would the clear: that pass clears the depth it paints with itself.
                bool hidden = over is not null && over.Value.Hides(r);
                if (!hidden)
                {
                    Rlgl.ClearColor(B(cc.R), B(cc.G), B(cc.B), B(cc.A));
                    Rlgl.ClearScreenBuffers();
                    _mode = Mode.None;
                    _depthUsed = false;
                    DrawItems(cam, items, 0, to, foreground);
                }
                UseScreen();
                if (over is not null) DrawOver(over.Value, cam);
            }
            Unclip();
        }
        else
        {
            if (fromClear)
            {
                Rlgl.ClearColor(B(cc.R), B(cc.G), B(cc.B), B(cc.A));
                Rlgl.ClearScreenBuffers();
            }
            // Painting on over a picture: its depth holds what it was painted with.
            _depthUsed = !fromClear || from > 0;
            DrawItems(cam, items, from, to, foreground);
            if (over is not null) DrawOver(over.Value, cam);
        }
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        if (onWindow)
        {
            cache.TakeFromWindow(parts, _height);
            // The window holds the picture there now: laying it down again this frame would copy the same pixels.
            if (parts is null) _fresh = null;
            else _fresh?.AddRange(parts);
            // What the window showed there is gone: those parts are painted again this frame.
            if (parts is null || (_paintedOnWindow && _windowParts is null))
            {
                _windowParts = null;
            }
            else
            {
                if (!_paintedOnWindow) _windowParts = new List<PixelRect>();
                _windowParts!.AddRange(parts);
            }
            _paintedOnWindow = true;
        }
        else
        {
            Raylib.EndTextureMode();
        }
        _intoTexture = false;
        _mode = Mode.None;
        Blend(additive: false);
        cache.Record(Bounds(items, 0, to), cam.ClearColor is not null);
        return parts is not null;
    }

    private bool _paintedOnWindow;
    private List<PixelRect>? _windowParts;

    /// <summary>Where the backdrop's picture was painted on the window this frame (null: all of it).</summary>
    private List<PixelRect>? _fresh = new();

    private readonly List<PixelRect> _staleParts = new();

    /// <summary>Lays the backdrop's picture down inside <paramref name="r"/>, but not where it was painted on the window this frame.</summary>
    private void BlitStale(PassCache cache, PixelRect r)
    {
        if (_fresh is null) return;
        if (_fresh.Count == 0)
        {
            cache.Blit(_width, _height, r);
            return;
        }
        Occlusion.Outside(r, _fresh, _staleParts);
        foreach (var part in _staleParts) cache.Blit(_width, _height, part);
    }

    /// <summary>A pass painted into another's picture over that pass's items: its first <see cref="To"/> items.</summary>
    private readonly record struct Over(Camera Camera, IReadOnlyList<PassItem> Items, int To, int Foreground)
    {
        /// <summary>Whether one of those items paints all of <paramref name="r"/> opaque.</summary>
        public bool Hides(in PixelRect r)
        {
            for (int i = 0; i < To; i++)
            {
                var c = Items[i].Cover;
                if (c.X <= r.X && c.Y <= r.Y && c.Z >= r.Right && c.W >= r.Bottom && c.Z > c.X) return true;
            }
            return false;
        }
    }

    private readonly List<PixelRect> _overPieces = new();

    /// <summary>The parts (null: the whole window) cut where the opaque shapes of the pass painted over lie.</summary>
    private List<PixelRect> UnderCovers(Over over, IReadOnlyList<PixelRect>? parts)
    {
        var window = new PixelRect(0, 0, _width, _height);
        _coverRects.Clear();
        for (int i = 0; i < over.To; i++)
        {
            var c = Occlusion.Intersect(Occlusion.CoverOf(over.Items[i]), window);
            if (c.Area >= Occlusion.MinCover) _coverRects.Add(c);
        }
        Occlusion.Split(parts ?? [window], _coverRects, _overPieces);
        return _overPieces;
    }

    /// <summary>Paints a pass's items over what its picture's own pass painted (its own depth, as when painted live); then back to that pass.</summary>
    private void DrawOver(Over over, Camera back)
    {
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        _camera = over.Camera;
        _geo.SetCamera(over.Camera);
        Rlgl.EnableDepthMask();
        Gl.Clear(color: false, depth: true);
        _depthUsed = false;
        DrawItems(over.Camera, over.Items, 0, over.To, over.Foreground);
        UseScreen();
        _camera = back;
        _geo.SetCamera(back);
    }

    /// <summary>The 3D pass that paints its items at rest into the backdrop's picture (the table over the world), if any.</summary>
    private Camera? _rider;

    /// <summary>Where the rider's items lay in the backdrop's picture when it stopped riding this frame: painted again without them.</summary>
    private List<Vector4>? _takenOff;

    /// <summary>
    /// Whether <paramref name="cam"/> may paint its items at rest into the picture of <paramref name="backdrop"/>: a
    /// backdrop painted on the window (software GL) whose picture holds all of it this frame, nothing live in it that
    /// would have to lie between the two, and a 3D pass with no clear colour of its own right after it.
    /// </summary>
    private bool Rides((PassPlan Plan, List<PassItem> Items) backdrop, Camera cam)
    {
        var b = backdrop.Plan;
        return Partial && !b.Camera.Orthographic && b.Camera.ClearColor is not null && b.Cached > 0 && b.Cached == backdrop.Items.Count
            && !cam.Orthographic && cam.ClearColor is null;
    }

    /// <summary>The rider stops riding: its record goes, and where its items lay the backdrop's picture is painted again without them.</summary>
    private void Dismount()
    {
        if (_rider is null) return;
        (_takenOff ??= new()).AddRange(_planner.Held(_rider));
        _planner.Forget(_rider);
        _rider = null;
    }

    private void TakeOff(List<Vector4> held)
    {
        if (held.Count == 0 || _passes.Count == 0) return;
        var (plan, items) = _passes[0];
        var cam = plan.Camera;
        if (plan.Cached > 0 && _caches.TryGetValue(cam, out var cache) && cam.ClearColor is not null && !cam.Orthographic)
        {
            Build(cache, cam, items, 0, plan.Cached, fromClear: true, plan.Foreground, Damage.ToRects(held, _width, _height));
            return;
        }
        // Not laid down this frame: painted whole again before it is used.
        _planner.Forget(cam);
    }

    /// <summary>
    /// Paints the backdrop's picture with the rider's items at rest over it, where either changed: the parts each
    /// plan names (items that came to rest, or left), the whole picture when either is painted whole.
    /// </summary>
    private void BuildBackdrop(List<PixelRect>? taken = null)
    {
        var (back, backItems) = _passes[0];
        var (rider, riderItems) = _passes[1];
        if (taken is null && back.Step == CacheStep.Keep && rider.Step == CacheStep.Keep) return;
        var cam = back.Camera;
        if (!_caches.TryGetValue(cam, out var cache)) cache = _caches[cam] = new PassCache();
        // Taken from the window: only where the window showed something else is it painted.
        var parts = taken ?? new List<PixelRect>();
        bool whole = !cache.Fits(_width, _height, null);
        whole |= !Changed(back, backItems, parts);
        whole |= !Changed(rider, riderItems, parts);
        if (!whole)
        {
            Damage.Merge(parts, taken is null ? Damage.MaxRects : TakenParts);
            whole = parts.Sum(r => r.Area) > Damage.WholeShare * _width * _height;
        }
        _camera = cam;
        _geo.SetCamera(cam);
        Build(cache, cam, backItems, 0, back.Cached, fromClear: true, back.Foreground, whole ? null : parts, new Over(rider.Camera, riderItems, rider.Cached, rider.Foreground));
        if (_repaintTrace)
            Console.Error.WriteLine($"pass {cam.GameObject.Name} frame {_planner.Frame}: picture repainted with {back.Cached} of {backItems.Count} and {rider.Cached} of {riderItems.Count} of {rider.Camera.GameObject.Name} {(whole ? "whole" : $"in {parts.Count} parts, {parts.Sum(r => r.Area)} pixels")}");
    }

    /// <summary>Adds where a plan changes its pass's part of the picture; false when it changes all of it.</summary>
    private bool Changed(PassPlan plan, List<PassItem> items, List<PixelRect> parts)
    {
        IReadOnlyList<PixelRect>? changed = plan.Step switch
        {
            CacheStep.Keep => [],
            CacheStep.Rebuild => plan.RebuildRects,
            _ => Damage.ToRects(Bounds(items, plan.From, plan.To), _width, _height),
        };
        if (changed is null) return false;
        parts.AddRange(changed);
        return true;
    }

    private static List<Vector4> Bounds(IReadOnlyList<PassItem> items, int from, int to)
    {
        var bounds = new List<Vector4>(to - from);
        for (int i = from; i < to; i++) bounds.Add(items[i].Bounds);
        return bounds;
    }

    private void DrawItems(Camera cam, IReadOnlyList<PassItem> items, int from, int to, int foreground)
    {
        bool depth = !cam.Orthographic;
        int stamp = ++_drawStamp;
        // What travels with the view is painted over the world: the world's depth no longer counts from the first
        // of those shapes painted here on (a piece none of them reaches clears nothing for them).
        bool overWorld = from <= foreground;
        for (int i = from; i < to; i++)
        {
            var item = items[i];
            if (InPicture(i, stamp)) continue;
            // Wholly outside the rectangle painted now: the scissor would drop all of it anyway. In a 3D pass without
            // shapes over the world, one wholly under a nearer opaque shape there would only be painted over.
            if (_clipping && !_clip.Overlaps(item.Bounds)) continue;
            if (_clipping && depth && foreground == int.MaxValue && Occlusion.HiddenInDepth(items, i, to, _clip)) continue;
            if (overWorld && i >= foreground && depth && item.Kind != ItemKind.Text)
            {
                overWorld = false;
                if (_depthUsed)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    Gl.Clear(color: false, depth: true);
                    _depthUsed = false;
                }
            }
            if (item.Kind != ItemKind.Text) _depthUsed = true;
            switch (item.Kind)
            {
                case ItemKind.Mesh:
                    var mr = (MeshRenderer)item.Component;
                    if (cam.Orthographic && FlatOnScreen(mr))
                    {
                        // Laid out in screen pixels like the texts beside it: no switch of matrices between them,
                        // each of which would make GL paint what it has so far.
                        UseScreen();
                        DrawMesh(mr, _shift == Vector2.Zero ? item.World * ScreenOf(cam) : item.World * ScreenOf(cam) * Matrix4x4.CreateTranslation(_shift.X, _shift.Y, 0));
                    }
                    else
                    {
                        UseWorld(cam, depth);
                        DrawMesh(mr, item.World);
                    }
                    break;
                case ItemKind.Text:
                    UseScreen();
                    Blend(additive: false);
                    _text.Draw((TextObject)item.Component, item.World.Translation, cam, _width, _height, _shift);
                    break;
                case ItemKind.Particles:
                    UseWorld(cam, depth);
                    DrawParticles((ParticleEffect)item.Component, cam);
                    break;
            }
        }
    }

    /// <summary>A flat shape without a halo: in an orthographic pass its corners can go straight to screen pixels.</summary>
    private static bool FlatOnScreen(MeshRenderer mr) =>
        mr.Mesh is Mesh.Quad or Mesh.FlatQuad or Mesh.RoundedQuad or Mesh.Disc && (mr.Current?.Glow ?? 0f) <= 0.001f;

    private Camera? _screenCam;
    private Matrix4x4 _screenOf;

    /// <summary>
    /// An orthographic camera's world-to-pixels map as one matrix (top-left origin, as texts are laid out), depth
    /// flattened into the screen projection's range: the same places <see cref="Camera.WorldToScreenPoint"/> gives.
    /// </summary>
    private Matrix4x4 ScreenOf(Camera cam)
    {
        if (ReferenceEquals(cam, _screenCam)) return _screenOf;
        var o = cam.WorldToScreenPoint(Vector3.Zero, _width, _height);
        var x = cam.WorldToScreenPoint(Vector3.UnitX, _width, _height) - o;
        var y = cam.WorldToScreenPoint(Vector3.UnitY, _width, _height) - o;
        var z = cam.WorldToScreenPoint(Vector3.UnitZ, _width, _height) - o;
        _screenOf = new Matrix4x4(x.X, x.Y, 0, 0, y.X, y.Y, 0, 0, z.X, z.Y, 0, 0, o.X, o.Y, -0.5f, 1);
        _screenCam = cam;
        return _screenOf;
    }

    // ---- painting ----------------------------------------------------------------------------------

    private void DrawMesh(MeshRenderer mr, in Matrix4x4 world)
    {
        // A card side turned away draws nothing: its picture (a face dealt face down) need not go to GL.
        if (mr.Mesh is Mesh.Card && !_geo.CardSideShown(world)) return;
        var mat = mr.Current;
        var tint = mat?.Color ?? Color.White;
        string? key = mr.Texture ?? mat?.Texture;
        TexRef? tex = _textures.TryGet(key, out var t) ? t : null;
        var region = mat?.Region ?? new Vector4(0, 0, 1, 1);
        float glow = mat?.Glow ?? 0f;
        var c = ToRaylib(tint);
        // An opaque shape replaces what lies under it, blended or not, so software GL need not read that back: a solid
        // (a story character's parts) in an opaque colour, and a flat shape (the sky, the grounds) in an opaque colour
        // with an opaque picture or none. None of them has a soft edge of its own.
        if (c.A == 255 && (mr.Mesh is Mesh.Box or Mesh.Sphere or Mesh.Cylinder or Mesh.Cone || OpaqueFlat(mr.Mesh, tex))) Opaque(true);
        else Blend(additive: false);
        switch (mr.Mesh)
        {
            case Mesh.Card:
                _geo.CardSide(world, c, tex, region, ToRaylib(Color.Lerp(new Color(0.92f, 0.9f, 0.84f), Color.Black, 0.25f).Multiply(tint)));
                break;
            case Mesh.FlatQuad:
                _geo.FlatQuad(world, c, tex, region);
                break;
            case Mesh.Quad:
                _geo.Quad(world, c, tex, region);
                break;
            case Mesh.RoundedQuad:
                _geo.RoundedQuad(world, c, tex, region);
                break;
            case Mesh.Disc:
                _geo.Disc(world, c, tex, region);
                break;
            default:
                Draw3D(mr.Mesh, world, glow > 0 ? ToRaylib(Color.Lerp(tint, Color.White.WithAlpha(tint.A), MathF.Min(1, glow) * 0.4f)) : c);
                break;
        }
        if (glow > 0.001f && mr.Mesh is Mesh.Card or Mesh.FlatQuad or Mesh.Quad or Mesh.RoundedQuad or Mesh.Disc)
        {
            if (mr.Mesh == Mesh.Card && Vector3.Dot(Geometry.FacingOf(world), _geo.ToEye(world.Translation)) <= 0) return;
            Blend(additive: true);
            Rlgl.DisableDepthMask();
            var haloColor = Color.Lerp(tint, Color.White, 0.35f).WithAlpha(MathF.Min(1f, glow) * tint.A);
            float width = (_camera?.Orthographic ?? false) ? 0.12f : 0.16f;
            _geo.Halo(world, ToRaylib(haloColor), width * (0.6f + 0.4f * MathF.Min(1f, glow)), mr.Mesh is Mesh.Card or Mesh.FlatQuad);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Blend(additive: false);
        }
    }

    /// <summary>A flat shape painted whole in an opaque picture (or in its colour alone): every pixel it covers is opaque.</summary>
    internal static bool OpaqueFlat(Mesh mesh, TexRef? tex) =>
        mesh is Mesh.Quad or Mesh.FlatQuad or Mesh.RoundedQuad or Mesh.Disc && (tex is null || tex.Value.Opaque);

    private void Draw3D(Mesh mesh, in Matrix4x4 world, RColor c)
    {
        if (!Matrix4x4.Invert(world, out var inv)) return;
        var normals = Matrix4x4.Transpose(inv);
        switch (mesh)
        {
            case Mesh.Box: _geo.Box(world, normals, c); break;
            case Mesh.Sphere: _geo.Sphere(world, normals, c); break;
            case Mesh.Cylinder: _geo.Cylinder(world, normals, c, 0.5f); break;
            case Mesh.Cone: _geo.Cylinder(world, normals, c, 0f); break;
        }
    }

    /// <summary>The spark sprite's soft edge fades out early; drawn this much larger it looks the particle's size.</summary>
    private const float SparkScale = PassPlanner.SparkReach;

    private void DrawParticles(ParticleEffect effect, Camera cam)
    {
        // Asked for each time: a texture let go of comes back under another id.
        TexRef? sparkTexture = _textures.TryGet(ArtBook.Spark, out var spark) ? spark : null;
        var live = effect.Live;
        if (live.Length == 0) return;
        Blend(additive: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Vector3 right = cam.Right, up = cam.Up;
        Rlgl.CheckRenderBatchLimit(live.Length * 4);
        _geo.Begin(sparkTexture);
        foreach (ref readonly var p in live)
        {
            _geo.Billboard(p.Position, right, up, p.Size * SparkScale, ToRaylib(p.Color));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Blend(additive: false);
    }

    // ---- state -------------------------------------------------------------------------------------

    private void UseWorld(Camera cam, bool depth)
    {
        if (_mode == Mode.World) return;
        Rlgl.DrawRenderBatchActive();
        float aspect = _width / (float)Math.Max(1, _height);
        // System.Numerics keeps row vectors; raylib's matrices are the transposed (column-vector) layout.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ToGlDepth(cam.ProjectionMatrix(aspect))));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.DisableBackfaceCulling();
        if (depth && !_withoutDepth) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        _mode = Mode.World;
    }

    /// <summary>While on, a 3D pass paints without the depth test (what it paints cannot hide part of itself).</summary>
    private bool _withoutDepth;

    /// <summary>
    /// System.Numerics projections put depth in 0..1; GL clips to -1..1. Stretching it (z' = 2z - w) uses the
    /// whole depth buffer instead of half of it.
    /// </summary>
    private static Matrix4x4 ToGlDepth(Matrix4x4 p)
    {
        p.M13 = 2 * p.M13 - p.M14;
        p.M23 = 2 * p.M23 - p.M24;
        p.M33 = 2 * p.M33 - p.M34;
        p.M43 = 2 * p.M43 - p.M44;
        return p;
    }

    private void UseScreen()
    {
        Opaque(false);
        if (_mode == Mode.Screen) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        _mode = Mode.Screen;
    }

    private bool _additive;
    private bool _blendSet;

    /// <summary>
    /// Straight alpha on screen; into a cache, colour is kept premultiplied and coverage added up, so the cache
    /// can later be laid over whatever lies below it exactly as the items would have been.
    /// </summary>
    private void Blend(bool additive)
    {
        Opaque(false);
        if (_blendSet && _additive == additive && !_intoTextureChanged()) return;
        _blendSet = true;
        _additive = additive;
        _lastInto = _intoTexture;
        if (!_intoTexture)
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            return;
        }
        if (additive) Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.One, Gl.Zero, Gl.One, Gl.FuncAdd, Gl.FuncAdd);
        else Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private bool _lastInto;

    private bool _opaque;

    /// <summary>
    /// Paints without blending while on: an opaque colour blended gives the same pixels (on screen and, kept
    /// premultiplied, in a picture), and software GL then need not read what lies below.
    /// </summary>
    private void Opaque(bool on)
    {
        if (_opaque == on) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        _opaque = on;
    }

    private bool _intoTextureChanged() => _lastInto != _intoTexture;

    internal static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static RColor ToRaylib(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        foreach (var c in _caches.Values) c.Dispose();
        _caches.Clear();
        foreach (var p in _pictures.Values) p.Dispose();
        _pictures.Clear();
        _depth.Dispose();
        DropTaking();
    }
}
