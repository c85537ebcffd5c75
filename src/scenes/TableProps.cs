using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys.Scenes;

/// <summary>
/// The key and padlock markers of the key missions. They carry no collider: the cover test must not see them. They
/// are drawn over every card (a padlock's card often lies under others) on a dark round badge, so each reads at a
/// glance on any card face and on a card back.
/// </summary>
internal static class Markers
{
    private static readonly Material Badge = new("marker badge", new Color(0.1f, 0.07f, 0.06f, 0.62f));

    /// <summary>Draws every part of a marker over the cards and lays its badge under it.</summary>
    private static void OverCards(SceneKit b, SceneObject marker)
    {
        b.Shape("badge", marker, Mesh.Cylinder, new Vector3(0, -0.005f, 0.03f), new Vector3(0.82f, 0.005f, 0.82f), Badge);
        foreach (var part in marker.Children)
        {
            var r = part.GetComponent<MeshRenderer>();
            if (r is not null) r.OverWorld = true;
        }
    }

    public static SceneObject Key(SceneKit b)
    {
        var gold = new Material("key", Palette.Gold) { Glow = 0.4f };
        var key = b.Node("llave", null, Vector3.Zero, Layers.Table);
        b.Shape("bow", key, Mesh.Cylinder, new Vector3(0, 0.01f, 0.22f), new Vector3(0.34f, 0.02f, 0.34f), gold);
        b.Shape("hole", key, Mesh.Cylinder, new Vector3(0, 0.02f, 0.22f), new Vector3(0.14f, 0.02f, 0.14f), new Material("key hole", Palette.FeltEdge));
        b.Shape("shaft", key, Mesh.Box, new Vector3(0, 0.01f, -0.1f), new Vector3(0.08f, 0.02f, 0.5f), gold);
        b.Shape("bit", key, Mesh.Box, new Vector3(0.09f, 0.01f, -0.3f), new Vector3(0.14f, 0.02f, 0.08f), gold);
        OverCards(b, key);
        var actor = key.AddComponent<boton>();
        actor.recibe_toques = false;
        key.SetActive(false);
        return key;
    }

    public static SceneObject Padlock(SceneKit b)
    {
        var steel = new Material("padlock", Color.FromBytes(170, 176, 188)) { Glow = 0.1f };
        var brass = new Material("padlock body", Color.FromBytes(196, 150, 70));
        var padlock = b.Node("candado", null, Vector3.Zero, Layers.Table);
        b.Shape("shackle", padlock, Mesh.Cylinder, new Vector3(0, 0.01f, 0.16f), new Vector3(0.36f, 0.02f, 0.36f), steel);
        b.Shape("inside", padlock, Mesh.Cylinder, new Vector3(0, 0.02f, 0.16f), new Vector3(0.2f, 0.02f, 0.2f), new Material("padlock gap", Palette.FeltEdge));
        b.Shape("body", padlock, Mesh.Box, new Vector3(0, 0.03f, -0.08f), new Vector3(0.48f, 0.03f, 0.4f), brass);
        b.Shape("keyhole", padlock, Mesh.Cylinder, new Vector3(0, 0.05f, -0.08f), new Vector3(0.08f, 0.01f, 0.08f), new Material("keyhole", Palette.Ink));
        OverCards(b, padlock);
        padlock.SetActive(false);
        return padlock;
    }
}

/// <summary>The table's particle effects: the play sparkle, the hit sparkle and padlock burst templates, the win celebration.</summary>
internal static class FxBuilder
{
    public static ParticleEffect PlaySparkle(SceneKit b)
    {
        var o = b.Node("fx1", null, new Vector3(6, 0, 0), Layers.Table);
        var fx = o.AddComponent<ParticleEffect>();
        fx.Looping = true;
        fx.Burst = 6;
        fx.Rate = 40;
        fx.Speed = 1.6f;
        fx.Lifetime = 0.5f;
        fx.StartSize = 0.14f;
        fx.Gravity = new Vector3(0, -1f, 0);
        return fx;
    }

    public static SceneObject HitSparkle(SceneKit b) =>
        BurstTemplate(b, "fx2", burst: 18, speed: 3f, upBias: 0.3f, lifetime: 0.6f, size: 0.12f,
            new Color(1f, 1f, 0.85f), new Color(1f, 0.8f, 0.3f, 0f), keepFor: 1.5);

    public static SceneObject PadlockBurst(SceneKit b) =>
        BurstTemplate(b, "fx_candado", burst: 40, speed: 4f, upBias: 0.4f, lifetime: 0.9f, size: 0.16f,
            new Color(0.95f, 0.95f, 1f), new Color(1f, 0.85f, 0.3f, 0f), keepFor: 2);

    /// <summary>
    /// A hidden template for a one-off burst: each clone bursts when it comes to life and removes itself
    /// <paramref name="keepFor"/> seconds later, so the clones the moves make do not pile up.
    /// </summary>
    private static SceneObject BurstTemplate(SceneKit b, string name, int burst, float speed, float upBias, float lifetime,
        float size, Color start, Color end, double keepFor)
    {
        var o = b.Node(name, null, Vector3.Zero, Layers.Table);
        var fx = o.AddComponent<ParticleEffect>();
        fx.PlayOnStart = true;
        fx.Burst = burst;
        fx.Speed = speed;
        fx.UpBias = upBias;
        fx.Lifetime = lifetime;
        fx.StartSize = size;
        fx.StartColor = start;
        fx.EndColor = end;
        o.AddComponent<Lifetime>().Seconds = keepFor;
        o.SetActive(false);
        return o;
    }

    public static ParticleEffect Celebration(SceneKit b)
    {
        var o = b.Node("fx2_cartas", null, new Vector3(6, 1, -0.5f), Layers.Table);
        var fx = o.AddComponent<ParticleEffect>();
        fx.Burst = 90;
        fx.Rate = 60;
        fx.Duration = 1.2f;
        fx.Speed = 9f;
        fx.UpBias = 0.35f;
        fx.Lifetime = 1.6f;
        fx.StartSize = 0.22f;
        fx.Gravity = new Vector3(0, -6f, 0);
        fx.StartColor = new Color(1f, 0.85f, 0.35f);
        fx.EndColor = new Color(0.95f, 0.4f, 0.5f, 0f);
        return fx;
    }
}
