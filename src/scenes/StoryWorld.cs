using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The story world behind the table: a winding path with one stop per level through ten rooms of their own
/// colour, a castle at its end, a princess and a dragon that travel with the view. The camera rig's clip
/// "juego" carries the story camera along the path, one second of clip per level.
/// </summary>
internal sealed class StoryWorld
{
    public const float StopSpacing = 2.2f;
    private static readonly Vector3 ViewOffset = new(0, 2.6f, -5.5f);

    public const float ViewOffsetZ = -5.5f;

    private SceneObject _anchor = null!;
    private SceneObject _skin = null!;
    private SceneObject _princess = null!;
    private ParticleEffect _fire = null!;
    private AudioSource _fireSound = null!;
    private DragonPlace _place = null!;
    private CoveredByTable _cover = null!;
    private DragonLurks _lurk = null!;

    /// <summary>Where the path stops for level index k.</summary>
    public static Vector3 Stop(float k) => new(3.2f * MathF.Sin(k * 0.21f), 0, StopSpacing * k);

    public static StoryWorld Build(SceneKit b, SceneObject rig)
    {
        var w = new StoryWorld();
        int L = Layers.Story;

        var cam = b.Node("story_cam", rig, Stop(0) + ViewOffset, L);
        cam.LocalEulerAngles = new Vector3(16, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50;
        c.Depth = 0;
        c.CullingMask = Layers.Mask(L);
        c.ClearColor = Palette.Sky;
        c.Far = 120;
        // Nothing of the world comes nearer than the princess: a near plane well out keeps the depth buffer's
        // precision for the flat layers of ground, path and water far down the path.
        c.Near = 1f;

        var world = b.Node("story world", null, Vector3.Zero, L);
        // The sky follows the camera, so its sun stays put; it is tinted by the room the view is in. It belongs to
        // the world, not to the camera, so the world's depth holds for it: what travels with the camera is painted
        // over the world, and a sky painted so would cut off every tree top that rises above the horizon.
        var sky = new Material("sky", Color.White, WorldTextures.Sky);
        var skyQuad = b.Shape("sky", world, Mesh.Quad, Vector3.Zero, new Vector3(320, 44, 1), sky);
        var rooms = WorldScenery.Build(b, world);
        var castle = WorldCastle.Build(b, world, CastlePlace);
        var keeper = world.AddComponent<StoryScenery>();
        keeper.Camera = cam;
        keeper.Rooms = rooms;
        keeper.Castle = castle;
        keeper.Sky = sky;

        // The princess and the dragon travel with the view, so they are always in the picture: the princess
        // whole in the lower left, the dragon circling beside the table on the right, where its fire shows.
        // Under a place of her own that keeps her whole in a window narrower than 16:9.
        var princessPlace = b.Node("princess place", cam, Vector3.Zero);
        princessPlace.AddComponent<KeepsInView>().Camera = c;
        w._princess = WorldCharacters.Princess(b, princessPlace, PrincessPlace);
        // She rides with the camera but stands upright on the ground, not tilted with the camera's look down.
        w._princess.LocalEulerAngles = new Vector3(-16, 0, 0);
        w._cover = w._princess.AddComponent<CoveredByTable>();
        w._cover.Camera = c;
        var place = b.Node("dragon place", cam, Vector3.Zero);
        w._anchor = b.Node("anchor_dragon", place, new Vector3(DragonCentre.X, DragonCentre.Y, DragonCentre.Z));
        w._skin = WorldCharacters.Dragon(b, w._anchor, out w._fire);
        w._fireSound = w._anchor.AddComponent<AudioSource>();
        w._fireSound.Clip = MusicLibrary.Fire();
        w._fireSound.Loop = true;
        AddDragonFlight(w._anchor);
        w._place = place.AddComponent<DragonPlace>();
        w._place.Camera = c;
        w._lurk = w._skin.AddComponent<DragonLurks>();

        var rigAnim = rig.AddComponent<Animation>();
        var xs = new List<(float, float)>();
        var zs = new List<(float, float)>();
        for (int k = 0; k <= Campaign.LevelCount; k++)
        {
            var at = Stop(k) + ViewOffset;
            xs.Add((k, at.X));
            zs.Add((k, at.Z));
        }
        rigAnim.AddClip(SceneKit.Clip("juego", Campaign.LevelCount, WrapMode.ClampForever,
            new AnimationCurve("story_cam", AnimProperty.PositionX, xs.Select(t => new Keyframe(t.Item1, t.Item2))),
            new AnimationCurve("story_cam", AnimProperty.PositionZ, zs.Select(t => new Keyframe(t.Item1, t.Item2))),
            SceneKit.Curve("story_cam", AnimProperty.PositionY, (0, ViewOffset.Y)),
            SceneKit.Curve("story_cam", AnimProperty.RotationX, (0, 16))));
        var castleAt = CastlePlace;
        rigAnim.AddClip(SceneKit.Clip("intro", 14, WrapMode.ClampForever,
            SceneKit.Curve("story_cam", AnimProperty.PositionX, (0, castleAt.X), (14, ViewOffset.X + Stop(0).X)),
            SceneKit.Curve("story_cam", AnimProperty.PositionY, (0, 40), (7, 20), (14, ViewOffset.Y)),
            SceneKit.Curve("story_cam", AnimProperty.PositionZ, (0, castleAt.Z - 30), (14, Stop(0).Z + ViewOffset.Z)),
            SceneKit.Curve("story_cam", AnimProperty.RotationX, (0, IntroFirstTilt), (14, 16))));
        var end = Stop(Campaign.LevelCount) + ViewOffset;
        rigAnim.AddClip(SceneKit.Clip("fin", 8, WrapMode.ClampForever,
            SceneKit.Curve("story_cam", AnimProperty.PositionX, (0, end.X), (8, castleAt.X)),
            SceneKit.Curve("story_cam", AnimProperty.PositionY, (0, end.Y), (8, 2)),
            SceneKit.Curve("story_cam", AnimProperty.PositionZ, (0, end.Z), (8, castleAt.Z - 12)),
            SceneKit.Curve("story_cam", AnimProperty.RotationX, (0, 16), (8, 10))));
        rigAnim.DefaultClip = "juego";
        // After the rig's clips, so the sky stands where the camera is in the same frame.
        var follow = skyQuad.AddComponent<FollowsCamera>();
        follow.Camera = cam;
        follow.Offset = SkyOffset;
        return w;
    }

    public void Wire(principal p)
    {
        _place.Table = p.GameObject.GetComponent<Camera>();
        if (p.GameObject.GetComponent<CastleKeys.Frontend.TableFit>() is { } fit)
        {
            // The fitter makes room for the dragon as this strip finder measures it.
            fit.DragonReach = DragonPlace.Reach;
            fit.DragonHalfHeight = DragonDepth * MathF.Tan(_place.Camera.FieldOfView * MathF.PI / 360f);
        }
        _place.Felt = p.cartas.FindChild("felt frame/felt");
        _cover.Table = _place.Table;
        _cover.Felt = _place.Felt;
        _lurk.Controller = p;
        _lurk.Felt = _place.Felt;
        p.anchor_dragon = _anchor;
        p.dragon_skin = _skin;
        p.princesa = _princess;
        // The princess and the dragon circling the castle sit behind the table while it is up.
        foreach (var behind in new[] { _princess, _anchor, _skin })
            behind.AddComponent<StillWhileCovered>().Cover = p.cartas;
        p.fire_dragon = _fire;
        p.audio_fire = _fireSound;
    }

    /// <summary>
    /// Where the princess stands in the story camera's frame: on the ground, in the lower left of the view, whole
    /// from crown to hem, in the path's pose (camera 2.6 up, looking 16 degrees down) and in the ending's last pose.
    /// </summary>
    public static readonly Vector3 PrincessPlace = new(-2.0f, -0.93f, 6.2f);

    /// <summary>Where the castle stands: a little past the last stop.</summary>
    public static Vector3 CastlePlace => Stop(Campaign.LevelCount) + new Vector3(0, 0, 9);

    /// <summary>
    /// How far the intro's camera looks down at its start, over the castle: enough that the castle stands in the
    /// upper part of the view, clear of the captions along the bottom.
    /// </summary>
    public const float IntroFirstTilt = 44f;

    /// <summary>Where the sky stands in the story camera's frame: far ahead, its lower edge just below the horizon.</summary>
    public static readonly Vector3 SkyOffset = new(0, 34, 110);

    /// <summary>The middle of the dragon's usual circling, in the story camera's frame: right of the table.</summary>
    private static readonly Vector3 DragonCentre = new(5.7f, 1.0f, 9f);

    public const float DragonDepth = 9f;
    public const float DragonCentreX = 5.7f;
    public const float DragonCentreY = 1.0f;

    private static void AddDragonFlight(SceneObject anchor)
    {
        var anchorAnim = anchor.AddComponent<Animation>();
        AnimationClip Circle(string name, Vector2 centre, float rx, float ry, float period)
        {
            var xs = new List<(float, float)>();
            var ys = new List<(float, float)>();
            for (int i = 0; i <= 12; i++)
            {
                float t = period * i / 12f, a = MathF.Tau * i / 12f;
                xs.Add((t, centre.X + rx * MathF.Cos(a)));
                ys.Add((t, centre.Y + ry * MathF.Sin(a)));
            }
            return SceneKit.Clip(name, period, WrapMode.Loop,
                SceneKit.Linear("", AnimProperty.PositionX, xs.ToArray()),
                SceneKit.Linear("", AnimProperty.PositionY, ys.ToArray()));
        }
        // The usual circling stays in the strip beside the table; the wide one (intro, the attack at the last
        // room's door) sweeps across the whole view.
        anchorAnim.AddClip(Circle("dragon_circulos2", new Vector2(DragonCentre.X, DragonCentre.Y), 0.35f, 0.45f, 6f));
        anchorAnim.AddClip(Circle("dragon_circulos", new Vector2(2.4f, 1.0f), 2.6f, 0.9f, 5f));
        anchorAnim.AddClip(SceneKit.Clip("dragon_cae", 2f, WrapMode.ClampForever,
            SceneKit.Curve("", AnimProperty.PositionY, (0, DragonCentre.Y), (2, -4f))));
        anchorAnim.DefaultClip = "dragon_circulos2";
        anchorAnim.PlayOnStart = true;
    }
}

/// <summary>
/// Moves the princess's place in from the left edge in a window narrower than the story was laid out for, so she
/// stands whole in it; at 4:3 and wider it stays where it is. It writes only when the window's shape changes.
/// </summary>
internal sealed class KeepsInView : Component
{
    public Camera Camera = null!;

    /// <summary>Half her width with a raised arm and her skirt's hem, nearer the camera than her middle, with a little air.</summary>
    private const float Reach = 0.6f;

    /// <summary>How far her nearest parts (the hem) stand nearer the camera than her place.</summary>
    private const float Nearer = 0.7f;

    public override void Update()
    {
        float aspect = Engine.ScreenWidth / (float)Math.Max(1, Engine.ScreenHeight);
        float halfWidth = (StoryWorld.PrincessPlace.Z - Nearer) * MathF.Tan(Camera.FieldOfView * MathF.PI / 360f) * aspect;
        float x = MathF.Max(0, Reach - (halfWidth + StoryWorld.PrincessPlace.X));
        if (MathF.Abs(GameObject.LocalPosition.X - x) > 1e-4f) GameObject.LocalPosition = new Vector3(x, 0, 0);
    }
}

/// <summary>
/// Keeps an object at a fixed place and turn in a camera's frame without being the camera's child, so it is painted
/// with the world (and behind what stands in front of it). It writes only when the camera has moved.
/// </summary>
internal sealed class FollowsCamera : Component, IFrameLate
{
    public SceneObject Camera = null!;
    public Vector3 Offset;

    private Matrix4x4 _seen;

    public override void Start() => Place();

    public void LateUpdate(float deltaTime) => Place();

    private void Place()
    {
        var m = Camera.WorldMatrix;
        if (m == _seen) return;
        _seen = m;
        GameObject.Position = Vector3.Transform(Offset, m);
        GameObject.Rotation = Camera.Rotation;
    }
}

/// <summary>
/// Moves the dragon's usual circling into the widest free strip of the window beside the table, whatever the
/// window's shape, so that what it does there (its fire on a loss in the last room) is seen, not hidden behind the
/// table: right of the table as a rule, left of it when that strip is wider, and above or below it in a narrow
/// window where the table spans the width (there between the table and the HUD's bands). While the table is away
/// (the title, the intro) it keeps its place.
/// </summary>
internal sealed class DragonPlace : Component
{
    public Camera Camera = null!;
    public Camera? Table;
    public SceneObject? Felt;

    /// <summary>
    /// What of the dragon circling must be seen, in story units at its depth: its head, body and inner wings
    /// across (the wing tips may pass behind the table), its whole rise and fall with the head above it up and down.
    /// </summary>
    public static readonly Vector2 Reach = new(1.6f, 2.0f);

    /// <summary>In a strip narrower than the dragon it flies smaller, down to this share of its size.</summary>
    public const float SmallestScale = 0.45f;

    /// <summary>Where the circling's middle must stand, in the window's pixels, and the strip chosen.</summary>
    public (Vector2 At, string Strip) Target { get; private set; }

    public override void Update()
    {
        var (at, scale) = Felt is { ActiveInHierarchy: true } && Table is not null ? Offset() : (InView(), 1f);
        if (Vector3.DistanceSquared(GameObject.LocalPosition, at) > 1e-8f) GameObject.LocalPosition = at;
        // Across and up only: the circling keeps its depth, so the dragon is drawn smaller, not nearer.
        var size = new Vector3(scale, scale, 1);
        if (Vector3.DistanceSquared(GameObject.LocalScale, size) > 1e-8f) GameObject.LocalScale = size;
    }

    /// <summary>
    /// Without the table (the title): the usual circling moves in from the right edge far enough that the dragon
    /// stays in a window narrower than 16:9; the intro's wide circle keeps its place.
    /// </summary>
    private Vector3 InView()
    {
        var circling = GameObject.Child(0)?.GetComponent<Animation>();
        if (circling is null || !circling.IsPlaying("dragon_circulos2")) return Vector3.Zero;
        float aspect = Engine.ScreenWidth / (float)Math.Max(1, Engine.ScreenHeight);
        float halfWidth = StoryWorld.DragonDepth * MathF.Tan(Camera.FieldOfView * MathF.PI / 360f) * aspect;
        float reach = StoryWorld.DragonCentreX + Reach.X;
        return new Vector3(MathF.Min(0, halfWidth * 0.95f - reach), 0, 0);
    }

    private (Vector3 At, float Scale) Offset()
    {
        int w = Engine.ScreenWidth, h = Math.Max(1, Engine.ScreenHeight);
        var a = Table!.WorldToScreenPoint(Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), Felt!.WorldMatrix), w, h);
        var b = Table.WorldToScreenPoint(Vector3.Transform(new Vector3(0.5f, 0, -0.5f), Felt.WorldMatrix), w, h);
        float left = MathF.Min(a.X, b.X), right = MathF.Max(a.X, b.X), top = MathF.Min(a.Y, b.Y), bottom = MathF.Max(a.Y, b.Y);
        // The table's share of the window, as the fitter left it between the HUD's bands (the whole window if none).
        var fit = Table.GameObject.GetComponent<CastleKeys.Frontend.TableFit>();
        var area = fit?.Layout is { } l ? l.ToPixels(l.TableArea, w, h) : new CastleKeys.Frontend.Rect(0, 0, w, h);
        float halfHeight = StoryWorld.DragonDepth * MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
        float pixels = h / (2 * halfHeight);
        var need = Reach * pixels;
        // How many times the dragon fits across each strip; the sides reach the window's edges (the HUD's columns
        // leave their middle free), above and below the table the strips end at the HUD's bands.
        var strips = new (string Name, float Fits)[]
        {
            ("right", (w - right) / need.X),
            ("left", left / need.X),
            ("above", (top - area.Y0) / need.Y),
            ("below", (area.Y1 - bottom) / need.Y),
        };
        // The right strip as a rule: another only when it is clearly roomier.
        var best = strips[0];
        foreach (var s in strips.Skip(1)) if (s.Fits > best.Fits * 1.25f && s.Fits > best.Fits + 0.2f) best = s;
        float k = Math.Clamp(best.Fits, SmallestScale, 1f);
        need *= k;
        // In its strip, against the HUD's side of it where the strip is the narrower (the wings may then reach
        // behind the table, the head stays in sight).
        var at = best.Name switch
        {
            "left" => new Vector2(left / 2, h * 0.38f),
            "above" => new Vector2((left + right) / 2, area.Y0 + need.Y / 2),
            "below" => new Vector2((left + right) / 2, area.Y1 - need.Y / 2),
            _ => new Vector2((right + w) / 2, h * 0.38f),
        };
        // Keep the wings on screen.
        float x = Math.Clamp(at.X, need.X / 2, w - need.X / 2);
        Target = (new Vector2(x, at.Y), best.Name);
        float localX = (x - w / 2f) / pixels, localY = (h / 2f - at.Y) / pixels;
        return (new Vector3(localX - k * StoryWorld.DragonCentreX, localY - k * StoryWorld.DragonCentreY, 0), k);
    }
}

/// <summary>
/// Stops drawing a figure while the table covers it whole (the princess during play): software GL pays for every
/// shape it is given, seen or not, and a figure that moves is painted afresh each frame. Only the renderers'
/// visibility changes; the figure's clips play on as before.
/// </summary>
internal sealed class CoveredByTable : Component
{
    /// <summary>Half the figure's size around its place, generous enough for a raised arm.</summary>
    private static readonly Vector3 Reach = new(0.45f, 0.85f, 0.45f);

    public Camera Camera = null!;
    public Camera? Table;
    public SceneObject? Felt;

    private bool _hidden;
    private readonly List<MeshRenderer> _parts = new();

    public override void Start() => Collect(GameObject, _parts);

    /// <summary>Every renderer at or under <paramref name="o"/>.</summary>
    public static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        foreach (var child in o.Children) Collect(child, into);
    }

    public override void Update()
    {
        bool hidden = Covered();
        if (hidden == _hidden) return;
        _hidden = hidden;
        foreach (var r in _parts) r.Visible = !hidden;
    }

    private bool Covered()
    {
        if (Felt is not { ActiveInHierarchy: true } || Table is null) return false;
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        var a = Table.WorldToScreenPoint(Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), Felt.WorldMatrix), w, h);
        var b = Table.WorldToScreenPoint(Vector3.Transform(new Vector3(0.5f, 0, -0.5f), Felt.WorldMatrix), w, h);
        float left = MathF.Min(a.X, b.X), right = MathF.Max(a.X, b.X), top = MathF.Min(a.Y, b.Y), bottom = MathF.Max(a.Y, b.Y);
        var at = GameObject.Position + new Vector3(0, Reach.Y - 0.05f, 0);
        for (int i = 0; i < 8; i++)
        {
            var corner = at + new Vector3((i & 1) == 0 ? -Reach.X : Reach.X, (i & 2) == 0 ? -Reach.Y : Reach.Y, (i & 4) == 0 ? -Reach.Z : Reach.Z);
            var s = Camera.WorldToScreenPoint(corner, w, h);
            if (s.X < left || s.X > right || s.Y < top || s.Y > bottom) return false;
        }
        return true;
    }
}

/// <summary>
/// The dragon keeps out of sight beside the table until the story brings it: it shows over the title, the intro
/// and the ending (no table), and in play only from the last level before the last room, where it attacks. Out of
/// sight it costs nothing to draw, so a table at rest in the earlier rooms stays still. Only the renderers'
/// visibility changes; its clips play on.
/// </summary>
internal sealed class DragonLurks : Component
{
    /// <summary>The first level index at which the dragon shows beside the table: the win there opens the last room.</summary>
    public const int FirstLevelShown = Campaign.LastRoomStart - 1;

    public principal? Controller;
    public SceneObject? Felt;

    private bool _hidden;
    private readonly List<MeshRenderer> _parts = new();

    public override void Start() => CoveredByTable.Collect(GameObject, _parts);

    public override void Update()
    {
        bool hidden = Felt is { ActiveInHierarchy: true } && Controller is { nivel_actual: < FirstLevelShown };
        if (hidden == _hidden) return;
        _hidden = hidden;
        foreach (var r in _parts) r.Visible = !hidden;
    }
}

/// <summary>
/// Keeps the world cheap and the sky right: only the rooms near the view are live (far ones could not be seen
/// anyway, and software GL pays for every shape it is given), and the sky takes the tint of the room the view is
/// in, blending into the next one over the room's last stops. It writes only when something changes, so a view
/// at rest stays cached.
/// </summary>
internal sealed class StoryScenery : Component
{
    public SceneObject Camera = null!;
    public SceneObject[] Rooms = [];
    public SceneObject Castle = null!;
    public Material Sky = null!;

    private int _room = -1;
    private Color _tint;

    /// <summary>The level stop (fractional) that a story camera at world z looks from.</summary>
    public static float StopAt(float cameraZ) => (cameraZ - StoryWorld.ViewOffsetZ) / StoryWorld.StopSpacing;

    /// <summary>Whether room <paramref name="room"/> is live while the view is in room <paramref name="viewRoom"/>.</summary>
    public static bool Shown(int room, int viewRoom) => room >= viewRoom - 1 && room <= viewRoom + 2;

    public override void Update()
    {
        float k = Math.Clamp(StopAt(Camera.Position.Z), 0, Campaign.LevelCount);
        int room = Math.Min(Campaign.RoomCount - 1, (int)(k / Campaign.LevelsPerRoom));
        if (room != _room)
        {
            _room = room;
            for (int r = 0; r < Rooms.Length; r++) Rooms[r].SetActive(Shown(r, room));
            Castle.SetActive(room >= 7);
        }
        var tint = SkyTint(k);
        if (tint != _tint)
        {
            _tint = tint;
            Sky.Color = tint;
        }
    }

    /// <summary>The sky's tint at stop k: the room's own, blending into the next room's over its last three stops.</summary>
    public static Color SkyTint(float k)
    {
        int room = Math.Min(Campaign.RoomCount - 1, (int)(k / Campaign.LevelsPerRoom));
        var here = WorldScenery.Themes[room].SkyTint;
        if (room + 1 >= Campaign.RoomCount) return here;
        float into = k - room * Campaign.LevelsPerRoom - (Campaign.LevelsPerRoom - 3);
        if (into <= 0) return here;
        return Color.Lerp(here, WorldScenery.Themes[room + 1].SkyTint, MathF.Round(into / 3 * 8) / 8);
    }
}

/// <summary>
/// The princess and the circling dragon are where the table covers them while it is up. Their clips hold still
/// then (the pose stays, the clip's time too), so a table at rest changes nothing on screen and costs nothing to
/// show; they go on from there when the table goes.
/// </summary>
internal sealed class StillWhileCovered : Component
{
    private readonly Dictionary<AnimationState, float> _held = new();

    public SceneObject? Cover;

    public override void Update()
    {
        var anim = GameObject.GetComponent<Animation>();
        if (anim is null) return;
        bool covered = Cover is { ActiveInHierarchy: true };
        foreach (var s in anim.States)
        {
            if (covered && s.Speed != 0f)
            {
                // A speed the story sets while the table is up (a level chosen) is kept for when it goes.
                _held[s] = s.Speed;
                s.Speed = 0f;
            }
            else if (!covered && _held.Remove(s, out var speed))
            {
                s.Speed = speed;
            }
        }
    }
}
