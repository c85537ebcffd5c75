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

    private SceneObject _anchor = null!;
    private SceneObject _skin = null!;
    private SceneObject _princess = null!;
    private ParticleEffect _fire = null!;
    private AudioSource _fireSound = null!;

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

        var world = b.Node("story world", null, Vector3.Zero, L);
        for (int room = 0; room < 10; room++)
        {
            float z0 = room * 16 * StopSpacing - StopSpacing / 2, len = 16 * StopSpacing;
            b.Shape($"room {room + 1} ground", world, Mesh.FlatQuad, new Vector3(0, -0.02f, z0 + len / 2), new Vector3(60, 1, len),
                new Material($"room {room + 1}", Palette.Rooms[room]));
        }
        b.Shape("far hills", world, Mesh.FlatQuad, new Vector3(0, -0.03f, 200), new Vector3(400, 1, 600), new Material("hills", Color.FromBytes(96, 150, 86)));
        var stone = new Material("stone", Color.FromBytes(236, 222, 190));
        var goldStone = new Material("room stone", Palette.Gold);
        for (int k = 0; k < 160; k++)
        {
            var s = k % 16 == 15 ? goldStone : stone;
            float size = k % 16 == 15 ? 0.9f : 0.6f;
            b.Shape($"stop {k + 1}", world, Mesh.Cylinder, Stop(k) + new Vector3(0, 0.02f, 0), new Vector3(size, 0.05f, size), s);
        }
        var trunk = new Material("trunk", Color.FromBytes(110, 78, 52));
        var leaves = new Material("leaves", Color.FromBytes(58, 120, 70));
        for (int i = 0; i < 56; i++)
        {
            float k = i * 2.9f + 1.3f;
            var side = (i % 2 == 0 ? -1 : 1) * (5.5f + (i * 37 % 5));
            var at = Stop(k) + new Vector3(side, 0, 0);
            b.Shape($"tree {i} trunk", world, Mesh.Cylinder, at + new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f), trunk);
            b.Shape($"tree {i} top", world, Mesh.Cone, at + new Vector3(0, 1.7f, 0), new Vector3(1.6f, 2.2f, 1.6f), leaves);
        }
        BuildCastle(b, world, Stop(160) + new Vector3(0, 0, 9));

        // The princess and the dragon travel with the view, so they are always in the picture.
        w._princess = BuildPrincess(b, cam);
        w._anchor = b.Node("anchor_dragon", cam, new Vector3(2.4f, 1.0f, 9f));
        w._skin = BuildDragon(b, w._anchor, out w._fire);
        w._fireSound = w._anchor.AddComponent<AudioSource>();
        w._fireSound.Clip = MusicLibrary.Fire();
        w._fireSound.Loop = true;

        var rigAnim = rig.AddComponent<Animation>();
        var xs = new List<(float, float)>();
        var zs = new List<(float, float)>();
        for (int k = 0; k <= 160; k++)
        {
            var at = Stop(k) + ViewOffset;
            xs.Add((k, at.X));
            zs.Add((k, at.Z));
        }
        rigAnim.AddClip(SceneKit.Clip("juego", 160, WrapMode.ClampForever,
            new AnimationCurve("story_cam", AnimProperty.PositionX, xs.Select(t => new Keyframe(t.Item1, t.Item2))),
            new AnimationCurve("story_cam", AnimProperty.PositionZ, zs.Select(t => new Keyframe(t.Item1, t.Item2))),
            SceneKit.Curve("story_cam", AnimProperty.PositionY, (0, ViewOffset.Y)),
            SceneKit.Curve("story_cam", AnimProperty.RotationX, (0, 16))));
        var castle = Stop(160) + new Vector3(0, 0, 9);
        rigAnim.AddClip(SceneKit.Clip("intro", 14, WrapMode.ClampForever,
            SceneKit.Curve("story_cam", AnimProperty.PositionX, (0, castle.X), (14, ViewOffset.X + Stop(0).X)),
            SceneKit.Curve("story_cam", AnimProperty.PositionY, (0, 40), (7, 20), (14, ViewOffset.Y)),
            SceneKit.Curve("story_cam", AnimProperty.PositionZ, (0, castle.Z - 30), (14, Stop(0).Z + ViewOffset.Z)),
            SceneKit.Curve("story_cam", AnimProperty.RotationX, (0, 35), (14, 16))));
        var end = Stop(160) + ViewOffset;
        rigAnim.AddClip(SceneKit.Clip("fin", 8, WrapMode.ClampForever,
            SceneKit.Curve("story_cam", AnimProperty.PositionX, (0, end.X), (8, castle.X)),
            SceneKit.Curve("story_cam", AnimProperty.PositionY, (0, end.Y), (8, 4)),
            SceneKit.Curve("story_cam", AnimProperty.PositionZ, (0, end.Z), (8, castle.Z - 12)),
            SceneKit.Curve("story_cam", AnimProperty.RotationX, (0, 16), (8, 8))));
        rigAnim.DefaultClip = "juego";
        return w;
    }

    public void Wire(principal p)
    {
        p.anchor_dragon = _anchor;
        p.dragon_skin = _skin;
        p.princesa = _princess;
        // The princess and the dragon circling the castle sit behind the table while it is up.
        foreach (var behind in new[] { _princess, _anchor, _skin })
            behind.AddComponent<StillWhileCovered>().Cover = p.cartas;
        p.fire_dragon = _fire;
        p.audio_fire = _fireSound;
    }

    private static void BuildCastle(SceneKit b, SceneObject world, Vector3 at)
    {
        var wall = new Material("castle wall", Color.FromBytes(226, 214, 196));
        var roof = new Material("castle roof", Color.FromBytes(170, 70, 90));
        var door = new Material("castle door", Color.FromBytes(110, 70, 50));
        var castle = b.Node("castle", world, at);
        b.Shape("keep", castle, Mesh.Box, new Vector3(0, 2.2f, 0), new Vector3(5, 4.4f, 3), wall);
        b.Shape("gate", castle, Mesh.Box, new Vector3(0, 0.9f, -1.55f), new Vector3(1.2f, 1.8f, 0.1f), door);
        foreach (var x in new[] { -3f, 3f })
        {
            b.Shape("tower", castle, Mesh.Cylinder, new Vector3(x, 3f, 0), new Vector3(1.6f, 6f, 1.6f), wall);
            b.Shape("tower roof", castle, Mesh.Cone, new Vector3(x, 7f, 0), new Vector3(2f, 2.2f, 2f), roof);
        }
        b.Shape("keep roof", castle, Mesh.Cone, new Vector3(0, 5.6f, 0), new Vector3(3.6f, 2.6f, 3.6f), roof);
    }

    private static SceneObject BuildPrincess(SceneKit b, SceneObject cam)
    {
        var dress = new Material("dress", Color.FromBytes(220, 110, 160));
        var skin = new Material("skin", Color.FromBytes(244, 206, 178));
        var gold = new Material("crown", Palette.Gold) { Glow = 0.3f };
        var hair = new Material("hair", Color.FromBytes(230, 180, 80));
        var p = b.Node("princesa", cam, new Vector3(-2.3f, -1.5f, 6.2f));
        b.Shape("dress", p, Mesh.Cone, new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.9f, 0.7f), dress);
        var head = b.Shape("head", p, Mesh.Sphere, new Vector3(0, 1.05f, 0), new Vector3(0.36f, 0.36f, 0.36f), skin);
        b.Shape("hair", head, Mesh.Sphere, new Vector3(0, 0.1f, 0.12f), new Vector3(1.05f, 0.9f, 1.0f), hair);
        b.Shape("crown", head, Mesh.Cone, new Vector3(0, 0.62f, 0), new Vector3(0.6f, 0.5f, 0.6f), gold);
        var arm = b.Node("arm", p, new Vector3(0.22f, 0.78f, 0));
        b.Shape("hand", arm, Mesh.Sphere, new Vector3(0.12f, 0.28f, 0), new Vector3(0.11f, 0.11f, 0.11f), skin);
        b.Shape("sleeve", arm, Mesh.Cylinder, new Vector3(0.06f, 0.12f, 0), new Vector3(0.09f, 0.3f, 0.09f), dress);
        var a = p.AddComponent<Animation>();
        a.AddClip(SceneKit.Clip("idle", 2f, WrapMode.Loop,
            SceneKit.Curve("head", AnimProperty.PositionY, (0, 1.05f), (1, 1.09f), (2, 1.05f)),
            SceneKit.Curve("arm", AnimProperty.RotationZ, (0, 0), (2, 0))));
        a.AddClip(SceneKit.Clip("wave", 1f, WrapMode.Loop,
            SceneKit.Curve("arm", AnimProperty.RotationZ, (0, 320), (0.5f, 350), (1, 320)),
            SceneKit.Curve("head", AnimProperty.PositionY, (0, 1.05f), (1, 1.05f))));
        a.AddClip(SceneKit.Clip("talk", 0.5f, WrapMode.Loop,
            SceneKit.Curve("head", AnimProperty.PositionY, (0, 1.05f), (0.25f, 1.1f), (0.5f, 1.05f)),
            SceneKit.Curve("arm", AnimProperty.RotationZ, (0, 340), (0.5f, 340))));
        a.AddClip(SceneKit.Clip("walkin", 6f, WrapMode.ClampForever,
            SceneKit.Curve("", AnimProperty.PositionZ, (0, 6.2f), (6, 12f)),
            SceneKit.Curve("", AnimProperty.PositionX, (0, -2.3f), (6, 0f))));
        a.DefaultClip = "idle";
        a.PlayOnStart = true;
        return p;
    }

    private static SceneObject BuildDragon(SceneKit b, SceneObject anchor, out ParticleEffect fire)
    {
        var scales = new Material("dragon", Color.FromBytes(120, 70, 150));
        var belly = new Material("dragon belly", Color.FromBytes(230, 190, 110));
        var wingMat = new Material("dragon wing", Color.FromBytes(90, 50, 120));
        var skin = b.Node("dragon_skin", anchor, Vector3.Zero);
        skin.LocalScale = new Vector3(0.55f, 0.55f, 0.55f);
        b.Shape("body", skin, Mesh.Sphere, Vector3.Zero, new Vector3(1.1f, 0.8f, 1.6f), scales);
        b.Shape("belly", skin, Mesh.Sphere, new Vector3(0, -0.12f, 0.1f), new Vector3(0.8f, 0.55f, 1.2f), belly);
        var head = b.Shape("head", skin, Mesh.Sphere, new Vector3(0, 0.45f, -1.0f), new Vector3(0.6f, 0.5f, 0.75f), scales);
        b.Shape("horn", head, Mesh.Cone, new Vector3(0.2f, 0.6f, 0.2f), new Vector3(0.25f, 0.6f, 0.25f), belly);
        b.Shape("horn2", head, Mesh.Cone, new Vector3(-0.2f, 0.6f, 0.2f), new Vector3(0.25f, 0.6f, 0.25f), belly);
        b.Shape("tail", skin, Mesh.Cone, new Vector3(0, 0, 1.3f), new Vector3(0.4f, 1.4f, 0.4f), scales).LocalEulerAngles = new Vector3(90, 0, 0);
        var wingL = b.Node("wingL", skin, new Vector3(-0.45f, 0.25f, 0));
        b.Shape("membrane", wingL, Mesh.Box, new Vector3(-0.9f, 0, 0), new Vector3(1.8f, 0.05f, 1.0f), wingMat);
        var wingR = b.Node("wingR", skin, new Vector3(0.45f, 0.25f, 0));
        b.Shape("membrane", wingR, Mesh.Box, new Vector3(0.9f, 0, 0), new Vector3(1.8f, 0.05f, 1.0f), wingMat);
        var mouth = b.Node("mouth", head, new Vector3(0, -0.1f, -0.6f));
        fire = mouth.AddComponent<ParticleEffect>();
        fire.Looping = true;
        fire.Burst = 0;
        fire.Rate = 70;
        fire.Speed = 4f;
        fire.UpBias = 0.1f;
        fire.Gravity = new Vector3(0, 0.5f, -3f);
        fire.Lifetime = 0.7f;
        fire.StartSize = 0.35f;
        fire.StartColor = new Color(1f, 0.8f, 0.3f);
        fire.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);

        var a = skin.AddComponent<Animation>();
        AnimationCurve[] Flap(float period, float amp) => new[]
        {
            SceneKit.Curve("wingL", AnimProperty.RotationZ, (0, -amp), (period / 2, amp), (period, -amp)),
            SceneKit.Curve("wingR", AnimProperty.RotationZ, (0, amp), (period / 2, -amp), (period, amp)),
        };
        a.AddClip(SceneKit.Clip("fly", 0.8f, WrapMode.Loop, Flap(0.8f, 25)));
        a.AddClip(SceneKit.Clip("fly breath fire", 0.5f, WrapMode.Loop,
            Flap(0.5f, 30).Append(SceneKit.Curve("head", AnimProperty.PositionY, (0, 0.45f), (0.25f, 0.35f), (0.5f, 0.45f))).ToArray()));
        a.AddClip(SceneKit.Clip("fly death", 1.2f, WrapMode.ClampForever,
            SceneKit.Curve("", AnimProperty.RotationZ, (0, 0), (1.2f, 80)),
            SceneKit.Curve("wingL", AnimProperty.RotationZ, (0, 0), (1.2f, 300)),
            SceneKit.Curve("wingR", AnimProperty.RotationZ, (0, 0), (1.2f, 60))));
        a.DefaultClip = "fly";
        a.PlayOnStart = true;

        var anchorAnim = anchor.AddComponent<Animation>();
        AnimationClip Circle(string name, float radius, float period)
        {
            var xs = new List<(float, float)>();
            var ys = new List<(float, float)>();
            for (int i = 0; i <= 12; i++)
            {
                float t = period * i / 12f, a2 = MathF.Tau * i / 12f;
                xs.Add((t, 2.4f + radius * MathF.Cos(a2)));
                ys.Add((t, 1.0f + radius * 0.35f * MathF.Sin(a2)));
            }
            return SceneKit.Clip(name, period, WrapMode.Loop,
                SceneKit.Linear("", AnimProperty.PositionX, xs.ToArray()),
                SceneKit.Linear("", AnimProperty.PositionY, ys.ToArray()));
        }
        anchorAnim.AddClip(Circle("dragon_circulos2", 1.2f, 6f));
        anchorAnim.AddClip(Circle("dragon_circulos", 2.4f, 5f));
        anchorAnim.AddClip(SceneKit.Clip("dragon_cae", 2f, WrapMode.ClampForever,
            SceneKit.Curve("", AnimProperty.PositionY, (0, 1.0f), (2, -4f))));
        anchorAnim.DefaultClip = "dragon_circulos2";
        anchorAnim.PlayOnStart = true;
        return skin;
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
