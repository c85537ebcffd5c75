using System.Numerics;
using CastleKeys.Platform;
using Raylib_cs;
using Camera = CastleKeys.Platform.Camera;
using Color = CastleKeys.Platform.Color;
using Mesh = CastleKeys.Platform.Mesh;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene: every live camera in depth order, each with the objects on its layers.
///
/// A camera's pass is a list of items (shapes, texts, particle clouds) sorted for painting: the interface
/// (orthographic) by Order, then far to near, then creation; 3D cameras far to near by view depth, with the
/// depth buffer on. Shapes go through the camera's own view and projection; texts are laid out in screen pixels
/// at their projected place so they stay sharp, which is why a pass switches between the two as it paints.
///
/// Software GL pays for every pixel painted, so a pass keeps the leading run of its items that have not changed
/// for a few frames (the felt, cards at rest, panels) in a render texture of its own, and paints only the rest
/// over it (see <see cref="PassCache"/>).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int StableFrames = 6;

    private readonly TextureStore _textures;
    private readonly Geometry _geo = new();
    private readonly TextPainter _text;
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<TextObject> _texts = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<Item> _items = new();
    private readonly Dictionary<Component, (long Sig, long Changed, long Seen)> _history = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Camera, PassCache> _caches = new(ReferenceEqualityComparer.Instance);
    private readonly TexRef? _spark;
    private Matrix4x4 _screenProjection;
    private Mode _mode;
    private bool _intoTexture;
    private Camera? _camera;
    private int _width, _height;
    private long _frame;
    private Scene? _lastScene;

    public SceneRenderer(TextureStore textures, FontSet fonts)
    {
        _textures = textures;
        _text = new TextPainter(fonts);
        _spark = textures.TryGet(ArtBook.Spark, out var s) ? s : null;
    }

    /// <summary>Whether a card moved, turned or changed its look in the last frame drawn (for the statistics).</summary>
    public bool LastFrameMoved { get; private set; }

    /// <summary>Whether the caches are used at all: on unless CASTLE_KEYS_NO_CACHE=1 (which shows what they save).</summary>
    public bool UseCaches { get; set; } = Environment.GetEnvironmentVariable("CASTLE_KEYS_NO_CACHE") != "1";

    private enum Mode { None, World, Screen }

    private enum Kind { Mesh, Text, Particles }

    private struct Item
    {
        public Kind Kind;
        public Component Component;
        public Matrix4x4 World;
        public float Depth;
        public int Order;
        public int Id;
        public float WorldZ;
        public long Sig;
        public float Area;
        public Vector4 Bounds; // x0, y0, x1, y1 in pixels
    }

    public void Render(Scene? scene, int width, int height)
    {
        _frame++;
        _width = width;
        _height = height;
        LastFrameMoved = false;
        if (!ReferenceEquals(scene, _lastScene))
        {
            // A new scene: nothing cached belongs to it.
            _lastScene = scene;
            foreach (var c in _caches.Values) c.Dispose();
            _caches.Clear();
            _history.Clear();
            _text.Forget();
        }
        _screenProjection = Rlgl.GetMatrixProjection();
        if (scene is null)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        Collect(scene);
        var cameras = scene.Cameras();
        if (cameras.Count == 0 || cameras[0].ClearColor is null) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        foreach (var cam in cameras)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            RenderCamera(cam);
            if (_debug && (_frame % 60 == 0 || _frame < 60 && _frame % 5 == 0))
            {
                Rlgl.DrawRenderBatchActive();
                Gl.Finish();
                Console.Error.WriteLine($"pass {cam.GameObject.Name} took {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F2} ms");
            }
        }
        UseScreen();
        Rlgl.SetTexture(_geo.White);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        if (_frame % 300 == 0) Prune();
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

    // ---- one camera ------------------------------------------------------------------------------

    private void RenderCamera(Camera cam)
    {
        if (cam.ClearColor is null && !HasAnythingFor(cam)) return;
        _camera = cam;
        _geo.SetCamera(cam);
        BuildItems(cam);
        long camSig = CameraSignature(cam);
        bool camStable = Track(cam, camSig);

        int stableRun = 0;
        if (camStable)
        {
            MoveFreeChangesLast();
            while (stableRun < _items.Count && IsStable(_items[stableRun])) stableRun++;
        }

        _caches.TryGetValue(cam, out var cache);
        int cached = cache is not null && UseCaches ? MatchingPrefix(cache, camSig) : -1;
        bool worth = UseCaches && WorthCaching(stableRun);
        if (cached >= 0 && stableRun > cached && cache is not null)
        {
            // More items have come to rest right after the cached ones: paint just those on top of the picture
            // (its depth buffer still holds what is under them), the same as painting all of them again.
            Build(cache, cam, cached, stableRun, camSig);
            cached = stableRun;
        }
        else if (worth && cached < 0)
        {
            cache ??= _caches[cam] = new PassCache();
            Build(cache, cam, 0, stableRun, camSig);
            if (_traceRepaints) Console.Error.WriteLine($"pass {cam.GameObject.Name} frame {_frame}: cache repainted with {stableRun} of {_items.Count}");
            cached = stableRun;
        }

        if (_debug && (_frame % 60 == 0 || _frame < 60 && _frame % 5 == 0))
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
        }
        if (_debug && (_frame % 60 == 0 || _frame < 60 && _frame % 5 == 0))
            Console.Error.WriteLine($"pass {cam.GameObject.Name} frame {_frame}: items {_items.Count} stable {stableRun} cached {cached} worth {worth} camStable {camStable} first-unstable {(stableRun < _items.Count ? Describe(_items[stableRun]) : "-")}");
        if (cached > 0 && cache is not null)
        {
            UseScreen();
            cache.Blit(_width, _height);
            _blendSet = false;
            Prepare(cam, clearColor: false, live: _items.Count - cached);
            DrawItems(cam, cached, _items.Count);
        }
        else
        {
            Prepare(cam, clearColor: true, live: _items.Count);
            DrawItems(cam, 0, _items.Count);
        }
        UseScreen();
    }

    private static readonly bool _debug = Environment.GetEnvironmentVariable("CASTLE_KEYS_TRACE") == "2";
    private static readonly bool _traceRepaints = _debug || Environment.GetEnvironmentVariable("CASTLE_KEYS_TRACE") == "3";

    private static string Describe(in Item item) => $"{item.Kind} {item.Component.GameObject.Name} order {item.Order}";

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
        if (clearColor && cam.ClearColor is Color cc)
        {
            Rlgl.ClearColor(B(cc.R), B(cc.G), B(cc.B), B(cc.A));
            Gl.Clear(color: true, depth: depth);
        }
        else if (depth)
        {
            Gl.Clear(color: false, depth: true);
        }
    }

    /// <summary>
    /// Paints items <paramref name="from"/> to <paramref name="count"/> into the cache's render texture, from a clear
    /// picture when <paramref name="from"/> is 0, else over what it already holds.
    /// </summary>
    private void Build(PassCache cache, Camera cam, int from, int count, long camSig)
    {
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        if (from == 0) cache.Ensure(_width, _height, depth: !cam.Orthographic);
        Raylib.BeginTextureMode(cache.Target);
        _intoTexture = true;
        _mode = Mode.None;
        if (from == 0)
        {
            var cc = cam.ClearColor ?? new Color(0, 0, 0, 0);
            Rlgl.ClearColor(B(cc.R), B(cc.G), B(cc.B), B(cc.A));
            Rlgl.ClearScreenBuffers();
        }
        DrawItems(cam, from, count);
        UseScreen();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _intoTexture = false;
        _mode = Mode.None;
        Blend(additive: false);
        var content = new List<(Component, long)>(count);
        var bounds = new List<Vector4>(count);
        for (int i = 0; i < count; i++)
        {
            content.Add((_items[i].Component, _items[i].Sig));
            bounds.Add(_items[i].Bounds);
        }
        cache.Record(content, bounds, camSig, _frame, cam.ClearColor is not null);
    }

    private int MatchingPrefix(PassCache cache, long camSig)
    {
        if (!cache.Fits(camSig, _width, _height)) return -1;
        var content = cache.Content;
        if (content.Count > _items.Count) return -1;
        for (int i = 0; i < content.Count; i++)
        {
            if (!ReferenceEquals(content[i].Component, _items[i].Component) || content[i].Sig != _items[i].Sig) return -1;
        }
        return content.Count;
    }

    private void DrawItems(Camera cam, int from, int to)
    {
        bool depth = !cam.Orthographic;
        for (int i = from; i < to; i++)
        {
            var item = _items[i];
            switch (item.Kind)
            {
                case Kind.Mesh:
                    UseWorld(cam, depth);
                    DrawMesh((MeshRenderer)item.Component, item.World);
                    break;
                case Kind.Text:
                    UseScreen();
                    Blend(additive: false);
                    _text.Draw((TextObject)item.Component, cam, _width, _height);
                    break;
                case Kind.Particles:
                    UseWorld(cam, depth);
                    DrawParticles((ParticleEffect)item.Component, cam);
                    break;
            }
        }
    }

    // ---- items -------------------------------------------------------------------------------------

    /// <summary>
    /// A changing item that nothing painted after it overlaps on screen may as well be painted last: the picture is
    /// the same, and everything at rest then stays in the cached run before it. A card flying over the table, a
    /// counter ticking in a corner, sparks: none of them then costs a repaint of the felt or the panels.
    /// </summary>
    private void MoveFreeChangesLast()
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
        if (!any) return;
        _free.Clear();
        _kept.Clear();
        for (int i = 0; i < n; i++) (_freeFlags[i] ? _free : _kept).Add(_items[i]);
        _items.Clear();
        _items.AddRange(_kept);
        _items.AddRange(_free);
    }

    private readonly List<Item> _free = new();
    private readonly List<Item> _kept = new();
    private bool[] _freeFlags = new bool[256];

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
        _items.Clear();
        int mask = cam.CullingMask;
        var camPos = cam.GameObject.Position;
        var fwd = cam.Forward;
        foreach (var mr in _meshes)
        {
            var o = mr.GameObject;
            if ((mask & (1 << o.Layer)) == 0) continue;
            var world = o.WorldMatrix;
            var item = new Item
            {
                Kind = Kind.Mesh,
                Component = mr,
                World = world,
                Order = mr.Order,
                Id = o.Id,
                WorldZ = world.Translation.Z,
                Depth = Vector3.Dot(world.Translation - camPos, fwd),
                Sig = MeshSignature(mr, world),
            };
            MeshBounds(ref item, cam);
            _items.Add(item);
        }
        foreach (var t in _texts)
        {
            var o = t.GameObject;
            if ((mask & (1 << o.Layer)) == 0) continue;
            var pos = o.Position;
            var item = new Item
            {
                Kind = Kind.Text,
                Component = t,
                World = Matrix4x4.CreateTranslation(pos),
                Order = t.Order,
                Id = o.Id,
                WorldZ = pos.Z,
                Depth = Vector3.Dot(pos - camPos, fwd),
                Sig = TextSignature(t, pos),
            };
            item.Bounds = _text.Bounds(t, cam, _width, _height);
            item.Area = Area(item.Bounds);
            _items.Add(item);
        }
        foreach (var p in _particles)
        {
            var o = p.GameObject;
            if ((mask & (1 << o.Layer)) == 0) continue;
            var pos = o.Position;
            _items.Add(new Item
            {
                Kind = Kind.Particles,
                Component = p,
                World = Matrix4x4.CreateTranslation(pos),
                Order = ParticleOrder(o),
                Id = o.Id,
                WorldZ = pos.Z,
                Depth = Vector3.Dot(pos - camPos, fwd),
                Sig = _frame, // live particles move every frame
                Bounds = new Vector4(0, 0, _width, _height),
            });
        }
        if (cam.Orthographic) _items.Sort(InterfaceOrder);
        else _items.Sort(DepthOrder);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            Track(it.Component, it.Sig);
            if (it.Kind == Kind.Mesh && ((MeshRenderer)it.Component).Mesh == Mesh.Card && _history[it.Component].Changed == _frame && _frame > 1)
                LastFrameMoved = true;
        }
    }

    private static int InterfaceOrder(Item a, Item b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.WorldZ.CompareTo(a.WorldZ);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    private static int DepthOrder(Item a, Item b)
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
            if (h.Sig != sig) h = (sig, _frame, _frame);
            else h.Seen = _frame;
        }
        else
        {
            h = (sig, _frame, _frame);
        }
        _history[c] = h;
        return _frame - h.Changed >= StableFrames;
    }

    private bool IsStable(in Item item) =>
        item.Kind != Kind.Particles && _history.TryGetValue(item.Component, out var h) && _frame - h.Changed >= StableFrames;

    private void Prune()
    {
        List<Component>? old = null;
        foreach (var (c, h) in _history)
            if (_frame - h.Seen > 120) (old ??= new()).Add(c);
        if (old is not null) foreach (var c in old) _history.Remove(c);
        List<Camera>? gone = null;
        foreach (var (cam, cache) in _caches)
            if (!cam.IsLive) (gone ??= new()).Add(cam);
        if (gone is not null)
        {
            foreach (var cam in gone)
            {
                _caches[cam].Dispose();
                _caches.Remove(cam);
            }
        }
    }

    /// <summary>
    /// A cache pays when repainting its items would cost more than laying the cached picture down: more pixels
    /// than the blit covers, or so many items that their draw calls and text layout add up.
    /// </summary>
    private bool WorthCaching(int count)
    {
        if (count == 0) return false;
        float area = 0;
        for (int i = 0; i < count; i++) area += _items[i].Area;
        var b = BoundsOf(0, count);
        float blit = MathF.Max(0, b.Z - b.X) * MathF.Max(0, b.W - b.Y);
        return area > 0.9f * blit || count >= 24;
    }

    private Vector4 BoundsOf(int from, int to)
    {
        if (_camera?.ClearColor is not null) return new Vector4(0, 0, _width, _height);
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

    private void MeshBounds(ref Item item, Camera cam)
    {
        // Project the corners of the shape's unit box (a little wider for halos and card edges).
        var m = item.World;
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        bool behind = false;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.6f : 0.6f, (i & 2) == 0 ? -0.6f : 0.6f, (i & 4) == 0 ? -0.6f : 0.6f);
            var s = cam.WorldToScreenPoint(Vector3.Transform(local, m), _width, _height);
            if (!cam.Orthographic && s.Z <= cam.Near) { behind = true; break; }
            b = new Vector4(MathF.Min(b.X, s.X), MathF.Min(b.Y, s.Y), MathF.Max(b.Z, s.X), MathF.Max(b.W, s.Y));
        }
        if (behind) b = new Vector4(0, 0, _width, _height);
        b = new Vector4(MathF.Max(0, b.X - 4), MathF.Max(0, b.Y - 4), MathF.Min(_width, b.Z + 4), MathF.Min(_height, b.W + 4));
        item.Bounds = b;
        item.Area = Area(b);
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
        h.Add(_textures.Generation);
        h.Add(_width);
        h.Add(_height);
        return h.ToHashCode();
    }

    private static long MeshSignature(MeshRenderer mr, in Matrix4x4 world)
    {
        var h = new HashCode();
        AddMatrix(ref h, world);
        h.Add(mr.Mesh);
        h.Add(mr.Texture);
        h.Add(mr.Order);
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

    private static long TextSignature(TextObject t, Vector3 pos)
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

    // ---- painting ----------------------------------------------------------------------------------

    private void DrawMesh(MeshRenderer mr, in Matrix4x4 world)
    {
        var mat = mr.Current;
        var tint = mat?.Color ?? Color.White;
        string? key = mr.Texture ?? mat?.Texture;
        TexRef? tex = _textures.TryGet(key, out var t) ? t : null;
        var region = mat?.Region ?? new Vector4(0, 0, 1, 1);
        float glow = mat?.Glow ?? 0f;
        Blend(additive: false);
        var c = ToRaylib(tint);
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
    private const float SparkScale = 1.8f;

    private void DrawParticles(ParticleEffect effect, Camera cam)
    {
        var live = effect.Live;
        if (live.Length == 0) return;
        Blend(additive: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Vector3 right = cam.Right, up = cam.Up;
        Rlgl.CheckRenderBatchLimit(live.Length * 4);
        _geo.Begin(_spark);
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
        if (depth) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        _mode = Mode.World;
    }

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

    private bool _intoTextureChanged() => _lastInto != _intoTexture;

    internal static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static RColor ToRaylib(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        foreach (var c in _caches.Values) c.Dispose();
        _caches.Clear();
    }
}
