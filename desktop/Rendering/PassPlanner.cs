using System.Numerics;
using CastleKeys.Platform;
using Camera = CastleKeys.Platform.Camera;
using Mesh = CastleKeys.Platform.Mesh;

namespace CastleKeys.Desktop.Rendering;

internal enum ItemKind { Mesh, Text, Particles }

/// <summary>One thing a pass paints: a shape, a text or a particle cloud, with its place in the order and its look.</summary>
internal struct PassItem
{
    public ItemKind Kind;
    public Component Component;
    public Matrix4x4 World;
    public float Depth;
    public int Order;
    public int Id;
    public float WorldZ;
    public long Sig;
    public float Area;
    public Vector4 Bounds; // x0, y0, x1, y1 in pixels
    /// <summary>Whole pixels (x0, y0, x1, y1) the item paints fully opaque, hiding what was painted there before; empty for most.</summary>
    public Vector4 Cover;
    /// <summary>The object travels with a 3D camera (a child of its object): it is painted over the world.</summary>
    public bool WithView;
    /// <summary>The nearest and farthest a shape reaches along its camera's view (a text: its own place).</summary>
    public Vector2 DepthSpan;
    /// <summary>
    /// For a side of a card without a halo: how squarely it faces the eye (<see cref="Geometry.Facing"/>; below 0 it
    /// is turned away and paints nothing). 0 for every other item.
    /// </summary>
    public float Facing;
}

/// <summary>What the painter does to a pass's cached picture before laying it down.</summary>
internal enum CacheStep
{
    /// <summary>Use the picture as it is (or there is none: <see cref="PassPlan.Cached"/> is 0).</summary>
    Keep,
    /// <summary>Paint items From..To from a clear picture.</summary>
    Rebuild,
    /// <summary>Paint items From..To over what the picture already holds (they came to rest after it).</summary>
    Extend,
}

/// <summary>One camera's pass this frame: its items in painting order, the first <see cref="Cached"/> from the picture.</summary>
/// <remarks>
/// Items from <see cref="Foreground"/> on travel with a 3D camera's view: the painter clears depth before them, so
/// the world never hides them (their feet in the ground, say), whether the world comes from the picture or not.
/// </remarks>
internal readonly record struct PassPlan(Camera Camera, long CameraSig, int StableRun, int Cached, CacheStep Step, int From, int To, bool Worth, bool CameraStable, int Foreground)
{
    public static PassPlan Skip(Camera cam) => new(cam, 0, 0, 0, CacheStep.Keep, 0, 0, false, false, int.MaxValue);

    /// <summary>
    /// For a <see cref="CacheStep.Rebuild"/>: the only parts of the picture that change (where its items differ from
    /// what it held), so only they are cleared and painted again; null paints it whole.
    /// </summary>
    public IReadOnlyList<PixelRect>? RebuildRects { get; init; }

    /// <summary>
    /// The first <see cref="Cached"/> items are held by the backdrop's picture (the pass before, which clears to its
    /// own colour), painted there over the backdrop: the pass keeps no picture of its own and lays none down. A
    /// table at rest over a still world is then one picture, and a card flying over it costs that picture's pixels
    /// and the card's.
    /// </summary>
    public bool OnBackdrop { get; init; }
}

/// <summary>
/// Decides what each camera's pass paints and what it may take from its cached picture, without touching GL.
///
/// A pass is a list of items (shapes, texts, particle clouds) sorted for painting: the interface (orthographic)
/// by Order, then far to near, then creation; 3D cameras far to near by view depth. Software GL pays for every
/// pixel painted, so a pass keeps the leading run of items that have not changed for a few frames (the felt,
/// cards at rest, panels) in a picture of its own, and paints only the rest over it. The planner tracks how
/// long each item has looked the same, moves a changing item that nothing later overlaps to the end (the picture
/// is the same, and the items at rest stay in the cached run), and says when the picture pays, when it still
/// holds, when items that came to rest can be added to it, and when it must be painted again.
/// </summary>
internal sealed class PassPlanner
{
    public const int StableFrames = 6;

    /// <summary>
    /// Frames an item of a pass on the backdrop must look the same before the backdrop's picture takes it: a picture
    /// that is laid down anyway costs only a repaint of the item's place, and until then the item is painted live
    /// wherever anything near it changes (the stock's cards under a card just drawn).
    /// </summary>
    public const int BackdropStableFrames = 2;

    private int _stableFrames = StableFrames;

    private readonly Func<TextObject, Camera, int, int, Vector4> _textBounds;
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<TextObject> _texts = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<PassItem> _items = new();
    private readonly List<PassItem> _free = new();
    private readonly List<PassItem> _kept = new();
    private bool[] _freeFlags = new bool[256];
    private readonly Dictionary<Component, (long Sig, long Changed, long Seen)> _history = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Camera, CacheRecord> _records = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, (long Sig, long CameraSig, Vector4 Bounds, Vector2 DepthSpan)> _bounds = new(ReferenceEqualityComparer.Instance);
    private int _width, _height;
    private long _camSig;
    private Scene? _lastScene;

    private readonly Func<string, bool> _opaqueTexture;
    private readonly Dictionary<Component, (long Sig, long CameraSig, bool Opaque, Vector4 Cover)> _covers = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// <paramref name="textBounds"/> gives the screen rectangle a text covers (the painter's fonts know);
    /// <paramref name="opaqueTexture"/> says whether a texture key's picture has no see-through pixel (none is, unless given).
    /// </summary>
    /// <paramref name="opaqueInside"/> says how far in from its edges a texture key's picture is wholly opaque, as
    /// shares of its width and height (a card's face inside its round corners); null when it has no such inside.
    public PassPlanner(Func<TextObject, Camera, int, int, Vector4> textBounds, Func<string, bool>? opaqueTexture = null, Func<string, Vector2?>? opaqueInside = null)
    {
        _textBounds = textBounds;
        _opaqueTexture = opaqueTexture ?? (_ => false);
        _opaqueInside = opaqueInside ?? (_ => null);
    }

    private readonly Func<string, Vector2?> _opaqueInside;

    /// <summary>Goes up when textures are painted again (a new card size or deck): every cached picture is stale.</summary>
    public long TextureGeneration { get; set; }

    /// <summary>Whether passes keep cached pictures at all.</summary>
    public bool UseCaches { get; set; } = true;

    /// <summary>
    /// Whether only a pass that clears to its own colour (the backdrop: the story's world) keeps a picture. Frames
    /// painted only where they changed repaint the table and the interface over a card's or a button's worth of
    /// pixels, where a window-sized picture of each saves little and costs its memory.
    /// </summary>
    public bool BackdropsOnly { get; set; }

    public long Frame { get; private set; }

    /// <summary>Whether a card moved, turned or changed its look in this frame (for the statistics).</summary>
    public bool CardMoved { get; private set; }

    /// <summary>
    /// Whether a pass would still take items into its picture if frames went on: something that changed a moment
    /// ago and will be cached once it has rested. A changing item painted last anyway (a counter, a flying card)
    /// does not count: the picture under it is done.
    /// </summary>
    public bool Settling { get; private set; }

    /// <summary>The items of the camera planned last, in painting order.</summary>
    public IReadOnlyList<PassItem> Items => _items;

    private sealed class CacheRecord
    {
        public readonly List<(Component Component, long Sig, Vector4 Bounds)> Content = new();
        public long CameraSig;
        public int Width, Height;
    }

    /// <summary>Drops every cached picture's record, so each pass is painted again (its textures changed).</summary>
    public void Forget() => _records.Clear();

    /// <summary>Starts a frame; true when the scene is a new one (nothing cached belongs to it any more).</summary>
    public bool BeginFrame(Scene? scene, int width, int height)
    {
        Frame++;
        _width = width;
        _height = height;
        CardMoved = false;
        Settling = false;
        bool fresh = !ReferenceEquals(scene, _lastScene);
        if (fresh)
        {
            _lastScene = scene;
            _records.Clear();
            _history.Clear();
            _bounds.Clear();
            _covers.Clear();
        }
        if (scene is not null) Collect(scene);
        return fresh;
    }

    /// <summary>
    /// Plans one camera's pass; its items are in <see cref="Items"/> until the next call. <paramref name="onBackdrop"/>:
    /// the pass's items at rest go into the backdrop's picture, painted over the backdrop (see
    /// <see cref="PassPlan.OnBackdrop"/>): that picture is laid down anyway, so holding them always pays, and what it
    /// held of this pass must be taken out again wherever it no longer matches, even with nothing left to hold.
    /// </summary>
    public PassPlan Plan(Camera cam, bool onBackdrop = false)
    {
        _items.Clear();
        if (cam.ClearColor is null && !HasAnythingFor(cam)) return PassPlan.Skip(cam);
        _stableFrames = onBackdrop ? BackdropStableFrames : StableFrames;
        long camSig = CameraSignature(cam);
        _camSig = camSig;
        BuildItems(cam);
        bool camStable = Track(cam, camSig);
        if (!camStable && UseCaches) Settling = true;

        int stableRun = 0, free = 0;
        if (camStable) free = MoveFreeChangesLast();
        if (UseCaches)
        {
            for (int i = 0; i < _items.Count - free; i++)
                if (_items[i].Kind != ItemKind.Particles && !IsStable(_items[i])) Settling = true;
        }
        int foreground = ViewItemsLast();
        if (camStable)
        {
            while (stableRun < _items.Count && IsStable(_items[stableRun])) stableRun++;
        }

        _records.TryGetValue(cam, out var record);
        int cached = record is not null && UseCaches ? MatchingPrefix(record, camSig) : -1;
        bool worth = UseCaches && (onBackdrop ? stableRun > 0 || record is not null : WorthCaching(cam, stableRun));
        var step = CacheStep.Keep;
        int from = 0, to = 0;
        if (cached >= 0 && stableRun > cached && !(onBackdrop && MoreComingToRest(cached, stableRun)))
        {
            // More items have come to rest right after the cached ones: paint just those on top of the picture
            // (its depth buffer still holds what is under them), the same as painting all of them again.
            (step, from, to) = (CacheStep.Extend, cached, stableRun);
        }
        else if (worth && cached < 0)
        {
            (step, from, to) = (CacheStep.Rebuild, 0, stableRun);
        }
        IReadOnlyList<PixelRect>? rebuildRects = step != CacheStep.Rebuild ? null
            : record is not null ? ChangedParts(record, camSig, stableRun)
            // The backdrop's picture holds nothing of this pass yet: only where its items lie changes.
            : onBackdrop ? Damage.ToRects(Bounds(0, stableRun), _width, _height) : null;
        if (step != CacheStep.Keep)
        {
            Remember(cam, record, to, camSig);
            cached = to;
        }
        return new PassPlan(cam, camSig, stableRun, Math.Max(0, cached), step, from, to, worth, camStable, foreground) { RebuildRects = rebuildRects, OnBackdrop = onBackdrop };
    }

    /// <summary>
    /// Whether items that came to rest just now (<paramref name="from"/> to <paramref name="to"/>) should wait for
    /// items after them that changed a moment ago and did not change this frame, so are about to rest as well (a
    /// stock's count, updated a frame after its card left): the backdrop's picture is then painted again once for all
    /// of them. Something still moving (a card in flight) is not waited for, nor is anything by a run that has rested a while.
    /// </summary>
    private bool MoreComingToRest(int from, int to)
    {
        long rested = long.MaxValue;
        for (int i = from; i < to; i++)
            if (_history.TryGetValue(_items[i].Component, out var h)) rested = Math.Min(rested, Frame - h.Changed);
        if (rested >= 2 * _stableFrames) return false;
        for (int i = to; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Kind != ItemKind.Particles && !IsStable(it) && _history.TryGetValue(it.Component, out var h) && h.Changed < Frame) return true;
        }
        return false;
    }

    private IEnumerable<Vector4> Bounds(int from, int to)
    {
        for (int i = from; i < to; i++) yield return _items[i].Bounds;
    }

    /// <summary>Where the items a camera's picture holds lie on screen (none when it holds nothing).</summary>
    public IEnumerable<Vector4> Held(Camera cam) =>
        _records.TryGetValue(cam, out var record) ? record.Content.Select(c => c.Bounds) : [];

    /// <summary>Drops one camera's picture record: its pass holds nothing cached until it is painted again.</summary>
    public void Forget(Camera cam) => _records.Remove(cam);

    /// <summary>Ends a frame: every few seconds forgets items gone for a while; returns cameras whose pictures can go.</summary>
    public List<Camera>? EndFrame()
    {
        if (Frame % 300 != 0) return null;
        List<Component>? old = null;
        foreach (var (c, h) in _history)
            if (Frame - h.Seen > 120) (old ??= new()).Add(c);
        if (old is not null)
        {
            foreach (var c in old)
            {
                _history.Remove(c);
                _bounds.Remove(c);
                _covers.Remove(c);
            }
        }
        List<Camera>? gone = null;
        foreach (var cam in _records.Keys)
            if (!cam.IsLive) (gone ??= new()).Add(cam);
        if (gone is not null) foreach (var cam in gone) _records.Remove(cam);
        return gone;
    }

    private void Remember(Camera cam, CacheRecord? record, int count, long camSig)
    {
        record ??= _records[cam] = new CacheRecord();
        record.Content.Clear();
        for (int i = 0; i < count; i++) record.Content.Add((_items[i].Component, _items[i].Sig, _items[i].Bounds));
        record.CameraSig = camSig;
        record.Width = _width;
        record.Height = _height;
    }

    private void Collect(Scene scene)
    {
        _meshes.Clear();
        _texts.Clear();
        _particles.Clear();
        foreach (var c in scene.AllComponents)
        {
            switch (c)
            {
                case MeshRenderer mr when mr.Visible && mr.IsLive:
                    _meshes.Add(mr);
                    break;
                case TextObject t when t.Text.Length > 0 && t.IsLive:
                    _texts.Add(t);
                    break;
                case ParticleEffect p when p.Count > 0 && p.IsLive:
                    _particles.Add(p);
                    break;
            }
        }
    }

    private readonly Dictionary<Component, (long Sig, Vector4 Bounds)> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<Vector4> _changed = new();

    /// <summary>
    /// Where a picture painted again with the first <paramref name="count"/> items differs from what it holds: round
    /// every item that left it, joined it or changed its look (items keep their order among themselves unless their
    /// look changes). Null when the picture must be painted whole: another view or size, or most of it changing.
    /// A card taken from the stock then repaints a card's place in the table's picture, not the window's worth.
    /// </summary>
    private List<PixelRect>? ChangedParts(CacheRecord record, long camSig, int count)
    {
        if (record.CameraSig != camSig || record.Width != _width || record.Height != _height) return null;
        _held.Clear();
        _changed.Clear();
        foreach (var (c, sig, b) in record.Content) _held[c] = (sig, b);
        for (int i = 0; i < count; i++)
        {
            var it = _items[i];
            bool had = _held.Remove(it.Component, out var was);
            if (had && was.Sig == it.Sig && was.Bounds == it.Bounds) continue;
            if (had) _changed.Add(was.Bounds);
            _changed.Add(it.Bounds);
        }
        foreach (var was in _held.Values) _changed.Add(was.Bounds);
        return Damage.ToRects(_changed, _width, _height);
    }

    private int MatchingPrefix(CacheRecord record, long camSig)
    {
        if (record.CameraSig != camSig || record.Width != _width || record.Height != _height) return -1;
        var content = record.Content;
        if (content.Count > _items.Count) return -1;
        for (int i = 0; i < content.Count; i++)
        {
            if (!ReferenceEquals(content[i].Component, _items[i].Component) || content[i].Sig != _items[i].Sig) return -1;
        }
        return content.Count;
    }

    /// <summary>
    /// A changing item that nothing painted after it overlaps on screen may as well be painted last: the picture is
    /// the same, and everything at rest then stays in the cached run before it. A card flying over the table, a
    /// counter ticking in a corner, sparks: none of them then costs a repaint of the felt or the panels.
    /// </summary>
    private int MoveFreeChangesLast()
    {
        // From the last item back: a changing item is free when every later item it overlaps is free as well
        // (free items keep their order among themselves at the end, so they still paint over one another rightly).
        int n = _items.Count;
        if (_freeFlags.Length < n) _freeFlags = new bool[Math.Max(n, 2 * _freeFlags.Length)];
        bool any = false;
        for (int i = n - 1; i >= 0; i--)
        {
            _freeFlags[i] = !IsStable(_items[i]) && OnlyFreeItemsOver(i);
            any |= _freeFlags[i];
        }
        if (!any) return 0;
        _free.Clear();
        _kept.Clear();
        for (int i = 0; i < n; i++) (_freeFlags[i] ? _free : _kept).Add(_items[i]);
        _items.Clear();
        _items.AddRange(_kept);
        _items.AddRange(_free);
        return _free.Count;
    }

    /// <summary>Moves the items that travel with the view after the world's (each group keeps its order); returns where they start.</summary>
    private int ViewItemsLast()
    {
        int n = _items.Count, world = 0;
        foreach (var it in _items) if (!it.WithView) world++;
        if (world == n) return int.MaxValue;
        _free.Clear();
        _kept.Clear();
        foreach (var it in _items) (it.WithView ? _free : _kept).Add(it);
        _items.Clear();
        _items.AddRange(_kept);
        _items.AddRange(_free);
        return world;
    }

    private static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private bool OnlyFreeItemsOver(int index)
    {
        var b = _items[index].Bounds;
        for (int j = index + 1; j < _items.Count; j++)
        {
            if (_freeFlags[j]) continue;
            var o = _items[j].Bounds;
            if (o.X < b.Z && b.X < o.Z && o.Y < b.W && b.Y < o.W) return false;
        }
        return true;
    }

    /// <summary>Whether any live shape, text or particle is on the camera's layers (an empty overlay costs nothing).</summary>
    private bool HasAnythingFor(Camera cam)
    {
        int mask = cam.CullingMask;
        foreach (var m in _meshes) if ((mask & (1 << m.GameObject.Layer)) != 0) return true;
        foreach (var t in _texts) if ((mask & (1 << t.GameObject.Layer)) != 0) return true;
        foreach (var p in _particles) if ((mask & (1 << p.GameObject.Layer)) != 0) return true;
        return false;
    }

    private void BuildItems(Camera cam)
    {
        int mask = cam.CullingMask;
        var camPos = cam.GameObject.Position;
        var fwd = cam.Forward;
        foreach (var mr in _meshes)
        {
            var o = mr.GameObject;
            if ((mask & (1 << o.Layer)) == 0) continue;
            var world = o.WorldMatrix;
            var item = new PassItem
            {
                Kind = ItemKind.Mesh,
                Component = mr,
                World = world,
                Order = mr.Order,
                Id = o.Id,
                WorldZ = world.Translation.Z,
                Depth = Vector3.Dot(world.Translation - camPos, fwd),
                Sig = MeshSignature(mr, world),
                WithView = !cam.Orthographic && (mr.OverWorld || Under(o, cam.GameObject)),
            };
            if (KnownBounds(mr, item.Sig, out var known, out var span)) (item.Bounds, item.DepthSpan) = (known, span);
            else Remember(mr, item.Sig, item.Bounds = MeshBounds(world, cam, mr.Current?.Glow ?? 0f, FitOf(mr, cam), _width, _height, out item.DepthSpan), item.DepthSpan);
            item.Area = Area(item.Bounds);
            item.Cover = CoverOf(mr, item.Sig, world, cam);
            if (mr.Mesh == Mesh.Card && (mr.Current?.Glow ?? 0f) <= 0.001f)
                item.Facing = Geometry.Facing(world, cam.Orthographic ? -fwd : camPos - world.Translation);
            _items.Add(item);
        }
        foreach (var t in _texts)
        {
            var o = t.GameObject;
            if ((mask & (1 << o.Layer)) == 0) continue;
            var pos = o.Position;
            var item = new PassItem
            {
                Kind = ItemKind.Text,
                Component = t,
                World = Matrix4x4.CreateTranslation(pos),
                Order = t.Order,
                Id = o.Id,
                WorldZ = pos.Z,
                Depth = Vector3.Dot(pos - camPos, fwd),
                Sig = TextSignature(t, pos),
                WithView = !cam.Orthographic && Under(o, cam.GameObject),
            };
            item.Bounds = KnownBounds(t, item.Sig, out var known, out _) ? known : Remember(t, item.Sig, _textBounds(t, cam, _width, _height), default);
            item.DepthSpan = new Vector2(item.Depth, item.Depth);
            item.Area = Area(item.Bounds);
            _items.Add(item);
        }
        foreach (var p in _particles)
        {
            var o = p.GameObject;
            if ((mask & (1 << o.Layer)) == 0) continue;
            var pos = o.Position;
            _items.Add(new PassItem
            {
                Kind = ItemKind.Particles,
                Component = p,
                World = Matrix4x4.CreateTranslation(pos),
                Order = ParticleOrder(o),
                Id = o.Id,
                WorldZ = pos.Z,
                Depth = Vector3.Dot(pos - camPos, fwd),
                Sig = Frame, // live particles move every frame
                Bounds = ParticleBounds(p, cam),
                WithView = !cam.Orthographic && Under(o, cam.GameObject),
            });
        }
        if (cam.Orthographic) _items.Sort(InterfaceOrder);
        else _items.Sort(DepthOrder);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            Track(it.Component, it.Sig);
            if (it.Kind == ItemKind.Mesh && ((MeshRenderer)it.Component).Mesh == Mesh.Card && _history[it.Component].Changed == Frame && Frame > 1)
                CardMoved = true;
        }
    }

    /// <summary>
    /// Where an item lies on screen follows from its look and the camera's: while both stay the same the last
    /// answer holds, and most items of a frame are at rest, so their corners and text layout are not worked out again.
    /// </summary>
    private bool KnownBounds(Component c, long sig, out Vector4 bounds, out Vector2 depthSpan)
    {
        if (_bounds.TryGetValue(c, out var b) && b.Sig == sig && b.CameraSig == _camSig)
        {
            (bounds, depthSpan) = (b.Bounds, b.DepthSpan);
            return true;
        }
        (bounds, depthSpan) = (default, default);
        return false;
    }

    private Vector4 Remember(Component c, long sig, Vector4 bounds, Vector2 depthSpan)
    {
        _bounds[c] = (sig, _camSig, bounds, depthSpan);
        return bounds;
    }

    /// <summary>
    /// The pixels a flat shape paints fully opaque: a quad or panel with an opaque colour and no picture, or an opaque
    /// picture, seen face on enough that a rectangle fits inside its outline on screen (a panel's inside short of its
    /// round corners, the felt's inside under the table's tilt). Whatever earlier lies there is hidden by it.
    /// </summary>
    private Vector4 CoverOf(MeshRenderer mr, long sig, in Matrix4x4 m, Camera cam)
    {
        if (mr.Mesh == Mesh.Card) return CardCover(mr, sig, m, cam);
        if (mr.Mesh is not (Mesh.Quad or Mesh.FlatQuad or Mesh.RoundedQuad)) return default;
        var mat = mr.Current;
        if ((mat?.Color.A ?? 1f) < 1f) return default;
        string? key = mr.Texture ?? mat?.Texture;
        bool opaque = key is null || _opaqueTexture(key);
        if (!opaque) return default;
        if (_covers.TryGetValue(mr, out var known) && known.Sig == sig && known.CameraSig == _camSig && known.Opaque == opaque) return known.Cover;
        var cover = ScreenCover(mr.Mesh, m, cam);
        _covers[mr] = (sig, _camSig, opaque, cover);
        return cover;
    }

    /// <summary>
    /// The pixels a card's side paints fully opaque: the inside of its picture short of the round corners (and a texel
    /// more, which filtering mixes with the edge), where the side is painted at all (facing the eye), without a halo.
    /// A card flying over the table then hides the picture of the table under its face.
    /// </summary>
    private Vector4 CardCover(MeshRenderer mr, long sig, in Matrix4x4 m, Camera cam)
    {
        var mat = mr.Current;
        if ((mat?.Color.A ?? 1f) < 1f || (mat?.Glow ?? 0f) > 0.001f) return default;
        if (mat is not null && mat.Region != new Vector4(0, 0, 1, 1)) return default;
        string? key = mr.Texture ?? mat?.Texture;
        if (key is null) return default;
        if (_covers.TryGetValue(mr, out var known) && known.Sig == sig && known.CameraSig == _camSig && known.Opaque) return known.Cover;
        var cover = default(Vector4);
        if (_opaqueInside(key) is Vector2 inside)
        {
            var normal = Geometry.FacingOf(m);
            var toEye = cam.Orthographic ? -cam.Forward : cam.GameObject.Position - m.Translation;
            if (Geometry.Facing(m, toEye) > 0)
            {
                var lifted = m;
                lifted.Translation += normal * (Geometry.CardThickness * 0.5f);
                float ix = 0.5f - inside.X, iy = 0.5f - inside.Y;
                if (ix > 0 && iy > 0) cover = QuadCover(lifted, cam, ix, iy, flatXZ: true);
            }
        }
        _covers[mr] = (sig, _camSig, true, cover);
        return cover;
    }

    private Vector4 ScreenCover(Mesh mesh, in Matrix4x4 m, Camera cam)
    {
        // The shape's own corners in order round its outline; a panel's are taken in to where its round corners
        // cross their diagonals (a rectangle with those corners lies inside the rounded outline).
        float ix = 0.5f, iy = 0.5f;
        if (mesh == Mesh.RoundedQuad)
        {
            float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length();
            if (sx < 1e-6f || sy < 1e-6f) return default;
            float r = MathF.Min(sx, sy) * 0.25f;
            ix -= 0.3f * r / sx;
            iy -= 0.3f * r / sy;
        }
        return QuadCover(m, cam, ix, iy, flatXZ: mesh == Mesh.FlatQuad);
    }

    /// <summary>The whole pixels inside a flat shape's rectangle <paramref name="ix"/> by <paramref name="iy"/> either side of its middle.</summary>
    private Vector4 QuadCover(in Matrix4x4 m, Camera cam, float ix, float iy, bool flatXZ)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            float u = i is 0 or 3 ? -ix : ix, v = i < 2 ? -iy : iy;
            var local = flatXZ ? new Vector3(u, 0, v) : new Vector3(u, v, 0);
            var s = cam.WorldToScreenPoint(Vector3.Transform(local, m), _width, _height);
            if (!cam.Orthographic && s.Z <= cam.Near) return default;
            quad[i] = new Vector2(s.X, s.Y);
        }
        return Inscribed(quad);
    }

    /// <summary>
    /// A rectangle of whole pixels inside a convex quadrilateral (corners in order round it), a pixel short of its
    /// edges; empty when none fits that way (a shape turned far from the screen's axes).
    /// </summary>
    internal static Vector4 Inscribed(ReadOnlySpan<Vector2> quad)
    {
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4];
        for (int i = 0; i < 4; i++) (xs[i], ys[i]) = (quad[i].X, quad[i].Y);
        xs.Sort();
        ys.Sort();
        // Inside the two leftmost corners and the two rightmost, the two topmost and the two lowest.
        float x0 = MathF.Ceiling(xs[1]) + 1, x1 = MathF.Floor(xs[2]) - 1, y0 = MathF.Ceiling(ys[1]) + 1, y1 = MathF.Floor(ys[2]) - 1;
        if (x1 <= x0 || y1 <= y0) return default;
        // Its corners on the inner side of every edge: then, the outline being convex, all of it is inside.
        float turn = 0;
        for (int i = 0; i < 4; i++) turn += Cross(quad[i], quad[(i + 1) % 4], quad[(i + 2) % 4]);
        if (MathF.Abs(turn) < 1e-3f) return default;
        Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            foreach (var p in corners)
                if (Cross(a, b, p) * turn < 0) return default;
        }
        return new Vector4(x0, y0, x1, y1);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    internal static int InterfaceOrder(PassItem a, PassItem b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.WorldZ.CompareTo(a.WorldZ);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    internal static int DepthOrder(PassItem a, PassItem b)
    {
        int c = b.Depth.CompareTo(a.Depth);
        if (c != 0) return c;
        // Level with each other (a card on the felt): the one made first lies under.
        return a.Id.CompareTo(b.Id);
    }

    /// <summary>Particles in the interface go just above the shape they belong to, or on top of everything.</summary>
    private static int ParticleOrder(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var mr = p.GetComponent<MeshRenderer>();
            if (mr is not null) return mr.Order;
        }
        return int.MaxValue / 2;
    }

    private bool Track(Component c, long sig)
    {
        if (_history.TryGetValue(c, out var h))
        {
            if (h.Sig != sig) h = (sig, Frame, Frame);
            else h.Seen = Frame;
        }
        else
        {
            h = (sig, Frame, Frame);
        }
        _history[c] = h;
        return Frame - h.Changed >= StableFrames;
    }

    private bool IsStable(in PassItem item) =>
        item.Kind != ItemKind.Particles && _history.TryGetValue(item.Component, out var h) && Frame - h.Changed >= _stableFrames;

    /// <summary>
    /// A cache pays when repainting its items would cost more than laying the cached picture down: more pixels
    /// than the blit covers, or so many items that their draw calls and text layout add up.
    /// </summary>
    private bool WorthCaching(Camera cam, int count)
    {
        if (count == 0 || BackdropsOnly && cam.ClearColor is null) return false;
        float area = 0;
        for (int i = 0; i < count; i++) area += _items[i].Area;
        var b = BoundsOf(cam, 0, count);
        float blit = MathF.Max(0, b.Z - b.X) * MathF.Max(0, b.W - b.Y);
        return area > 0.9f * blit || count >= 24;
    }

    private Vector4 BoundsOf(Camera cam, int from, int to)
    {
        if (cam.ClearColor is not null) return new Vector4(0, 0, _width, _height);
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = from; i < to; i++)
        {
            var ib = _items[i].Bounds;
            b = new Vector4(MathF.Min(b.X, ib.X), MathF.Min(b.Y, ib.Y), MathF.Max(b.Z, ib.Z), MathF.Max(b.W, ib.W));
        }
        if (b.X > b.Z) return Vector4.Zero;
        return new Vector4(MathF.Max(0, MathF.Floor(b.X) - 2), MathF.Max(0, MathF.Floor(b.Y) - 2),
            MathF.Min(_width, MathF.Ceiling(b.Z) + 2), MathF.Min(_height, MathF.Ceiling(b.W) + 2));
    }

    /// <summary>World units a glowing shape's halo reaches past its edge (the painter's widest halo, with room).</summary>
    private const float HaloReach = 0.2f;

    /// <summary>World units a card's face is lifted off its middle, with room.</summary>
    private const float LiftReach = 0.03f;

    /// <summary>The particle sprite is painted this much larger than a particle's size (the painter's spark scale).</summary>
    internal const float SparkReach = 1.8f;

    /// <summary>A flat shape of the interface without a halo: it paints within its own outline, face on.</summary>
    private static bool FlatInInterface(MeshRenderer mr, Camera cam) =>
        cam.Orthographic && mr.Mesh is Mesh.Quad or Mesh.FlatQuad or Mesh.RoundedQuad or Mesh.Disc && (mr.Current?.Glow ?? 0f) <= 0.001f;

    /// <summary>How closely a shape's screen bounds can follow its unit box.</summary>
    internal enum Fit
    {
        /// <summary>The box a little wider in every direction, with the lift of a card's face and any halo.</summary>
        Loose,
        /// <summary>
        /// A shape that paints inside its own unit box: a solid (box, sphere, cylinder, cone; a glow only lightens its
        /// colour, it has no halo and no lifted face) anywhere, or a flat shape of the interface. Bounded by the box
        /// itself, a story character's small parts (an eye, a claw) no longer damage two or three times their size.
        /// </summary>
        Box,
        /// <summary>A card: a flat x-z face and its back a lift apart, with any halo round them; no depth of its own.</summary>
        Card,
        /// <summary>
        /// A flat x-z shape in a 3D pass (the felt, its rim, a slot): its own outline, with any halo round it in its
        /// plane; no depth of its own either, so a card flying over a slot does not count as reaching behind it.
        /// </summary>
        Flat,
    }

    private static Fit FitOf(MeshRenderer mr, Camera cam) =>
        mr.Mesh == Mesh.Card ? Fit.Card
        : mr.Mesh is Mesh.Box or Mesh.Sphere or Mesh.Cylinder or Mesh.Cone || FlatInInterface(mr, cam) ? Fit.Box
        : mr.Mesh == Mesh.FlatQuad && !cam.Orthographic ? Fit.Flat
        : Fit.Loose;

    /// <summary>
    /// The pixels a shape may touch, from the corners of its unit box. A card is painted as its face lifted half its
    /// thickness off its middle plane (and the edge between them), so its box is its face's outline with that lift
    /// in world units round it; a loose box spread a card's bounds over twice its pixels, and every frame a card
    /// flies paints its old and new bounds.
    /// </summary>
    internal static Vector4 MeshBounds(in Matrix4x4 m, Camera cam, float glow, Fit fit, int width, int height, out Vector2 depthSpan)
    {
        // Project the corners of the shape's unit box, a little wider, and wider again by what reaches past a shape in
        // world units whatever its size: the lift of a card's face, a halo. A solid, or a flat shape of the interface,
        // is its own box (the pixels added below hold its smooth edge).
        float halo = glow > 0.001f ? HaloReach : 0f;
        float reach = fit switch { Fit.Box => 0f, Fit.Flat => halo, _ => LiftReach + halo };
        float box = fit == Fit.Loose ? 0.6f : 0.5f, boxY = fit is Fit.Card or Fit.Flat ? 0f : box;
        float ex = box + reach / MathF.Max(1e-4f, new Vector3(m.M11, m.M12, m.M13).Length());
        // A flat shape's halo lies in a plane a card's thickness above its own.
        float liftY = fit != Fit.Flat ? reach : halo > 0 ? LiftReach : 0f;
        float ey = boxY + liftY / MathF.Max(1e-4f, new Vector3(m.M21, m.M22, m.M23).Length());
        float ez = box + reach / MathF.Max(1e-4f, new Vector3(m.M31, m.M32, m.M33).Length());
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        bool behind = false;
        Vector3 eye = cam.GameObject.Position, forward = cam.Forward;
        depthSpan = new Vector2(float.MaxValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -ex : ex, (i & 2) == 0 ? -ey : ey, (i & 4) == 0 ? -ez : ez);
            var w = Vector3.Transform(local, m);
            float d = Vector3.Dot(w - eye, forward);
            depthSpan = new Vector2(MathF.Min(depthSpan.X, d), MathF.Max(depthSpan.Y, d));
            var s = cam.WorldToScreenPoint(w, width, height);
            if (!cam.Orthographic && s.Z <= cam.Near) { behind = true; break; }
            b = new Vector4(MathF.Min(b.X, s.X), MathF.Min(b.Y, s.Y), MathF.Max(b.Z, s.X), MathF.Max(b.W, s.Y));
        }
        if (behind) (b, depthSpan) = (new Vector4(0, 0, width, height), new Vector2(float.MinValue, float.MaxValue));
        else if (fit == Fit.Card && glow <= 0.001f) depthSpan = PaintedSpan(m, cam);
        return new Vector4(MathF.Max(0, b.X - 4), MathF.Max(0, b.Y - 4), MathF.Min(width, b.Z + 4), MathF.Min(height, b.W + 4));
    }

    /// <summary>
    /// How near and far along the view a card's side reaches as it is painted: its face lifted half a card's thickness
    /// towards the eye, and, seen steeply, the edge down to its middle plane. Cards stacked on a pile lie a thousandth
    /// apart: the one under the top card then lies wholly behind it, and where the top card hides it, it is not painted.
    /// </summary>
    private static Vector2 PaintedSpan(in Matrix4x4 m, Camera cam)
    {
        Vector3 eye = cam.GameObject.Position, forward = cam.Forward;
        float facing = Geometry.Facing(m, cam.Orthographic ? -forward : eye - m.Translation);
        var lift = Geometry.FacingOf(m) * (Geometry.CardThickness * 0.5f);
        bool edge = facing <= Geometry.EdgeFacing;
        var span = new Vector2(float.MaxValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(new Vector3(i is 0 or 3 ? -0.5f : 0.5f, 0, i < 2 ? -0.5f : 0.5f), m);
            float d = Vector3.Dot(w + lift - eye, forward);
            span = new Vector2(MathF.Min(span.X, d), MathF.Max(span.Y, d));
            if (!edge) continue;
            d = Vector3.Dot(w - eye, forward);
            span = new Vector2(MathF.Min(span.X, d), MathF.Max(span.Y, d));
        }
        return span;
    }

    /// <summary>The screen rectangle a particle cloud's sprites cover now.</summary>
    private Vector4 ParticleBounds(ParticleEffect effect, Camera cam)
    {
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (ref readonly var p in effect.Live)
        {
            var s = cam.WorldToScreenPoint(p.Position, _width, _height);
            if (!cam.Orthographic && s.Z <= cam.Near) return new Vector4(0, 0, _width, _height);
            float r = p.Size * SparkReach * 0.5f * cam.PixelsPerUnit(s.Z, _height) + 2;
            b = new Vector4(MathF.Min(b.X, s.X - r), MathF.Min(b.Y, s.Y - r), MathF.Max(b.Z, s.X + r), MathF.Max(b.W, s.Y + r));
        }
        if (b.X > b.Z) return Vector4.Zero;
        return new Vector4(MathF.Max(0, b.X), MathF.Max(0, b.Y), MathF.Min(_width, b.Z), MathF.Min(_height, b.W));
    }

    private static float Area(Vector4 b) => MathF.Max(0, b.Z - b.X) * MathF.Max(0, b.W - b.Y);

    private long CameraSignature(Camera cam)
    {
        var h = new HashCode();
        AddMatrix(ref h, cam.GameObject.WorldMatrix);
        h.Add(cam.Orthographic);
        h.Add(cam.FieldOfView);
        h.Add(cam.OrthographicSize);
        h.Add(cam.ClearColor);
        h.Add(cam.CullingMask);
        h.Add(TextureGeneration);
        h.Add(_width);
        h.Add(_height);
        return h.ToHashCode();
    }

    internal static long MeshSignature(MeshRenderer mr, in Matrix4x4 world)
    {
        var h = new HashCode();
        AddMatrix(ref h, world);
        h.Add(mr.Mesh);
        h.Add(mr.Texture);
        h.Add(mr.Order);
        h.Add(mr.OverWorld);
        var mat = mr.Current;
        if (mat is not null)
        {
            h.Add(mat.Color);
            h.Add(mat.Texture);
            h.Add(mat.Region);
            h.Add(mat.Glow);
        }
        return h.ToHashCode();
    }

    internal static long TextSignature(TextObject t, Vector3 pos)
    {
        var h = new HashCode();
        h.Add(pos);
        h.Add(t.Text);
        h.Add(t.Size);
        h.Add(t.Color);
        h.Add(t.Align);
        h.Add(t.Width);
        h.Add(t.Bold);
        h.Add(t.Shadow);
        h.Add(t.Order);
        return h.ToHashCode();
    }

    private static void AddMatrix(ref HashCode h, in Matrix4x4 m)
    {
        h.Add(m.M11); h.Add(m.M12); h.Add(m.M13);
        h.Add(m.M21); h.Add(m.M22); h.Add(m.M23);
        h.Add(m.M31); h.Add(m.M32); h.Add(m.M33);
        h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
    }
}
