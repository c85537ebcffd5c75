using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The castle at the end of the path: a curtain wall with battlements and a gatehouse, four round corner towers
/// with pointed roofs and pennants, and a keep with a tall tower behind. Its top stays low enough that, seen from
/// the last stops of the path, it stays behind the table rather than poking out above it.
/// </summary>
internal static class WorldCastle
{
    public const float Scale = 0.55f;

    public static SceneObject Build(SceneKit b, SceneObject world, Vector3 at)
    {
        var wall = new Material("castle wall", Color.FromBytes(222, 210, 190));
        var wallShade = new Material("castle wall shade", Color.FromBytes(196, 182, 162));
        var roof = new Material("castle roof", Color.FromBytes(60, 80, 150));
        var door = new Material("castle door", Color.FromBytes(96, 62, 40));
        var window = new Material("castle window", Color.FromBytes(50, 40, 56));
        var flag = new Material("castle flag", Color.FromBytes(200, 40, 60));
        var gold = new Material("castle gold", Palette.Gold) { Glow = 0.3f };
        var castle = b.Node("castle", world, at);
        // Seen from the last stops the castle sits behind the table: built at this size its pennants stay under the
        // table's top edge (about 8 degrees above the level from the story camera, 16.7 units off at the nearest).
        castle.LocalScale = new Vector3(Scale, Scale, Scale);

        // The curtain wall: front, back and sides, with merlons along the top.
        const float w = 8f, d = 6f, h = 2.4f;
        b.Shape("wall front", castle, Mesh.Box, new Vector3(0, h / 2, -d / 2), new Vector3(w, h, 0.5f), wall);
        b.Shape("wall back", castle, Mesh.Box, new Vector3(0, h / 2, d / 2), new Vector3(w, h, 0.5f), wallShade);
        b.Shape("wall left", castle, Mesh.Box, new Vector3(-w / 2, h / 2, 0), new Vector3(0.5f, h, d), wallShade);
        b.Shape("wall right", castle, Mesh.Box, new Vector3(w / 2, h / 2, 0), new Vector3(0.5f, h, d), wallShade);
        for (int i = 0; i < 9; i++)
        {
            float x = -w / 2 + 0.5f + i * (w - 1) / 8;
            if (MathF.Abs(x) < 1.1f) continue; // the gatehouse stands there
            b.Shape($"merlon {i}", castle, Mesh.Box, new Vector3(x, h + 0.2f, -d / 2), new Vector3(0.4f, 0.4f, 0.5f), wall);
        }

        // The gatehouse: a block taller than the wall, with the door and battlements of its own.
        b.Shape("gatehouse", castle, Mesh.Box, new Vector3(0, 1.6f, -d / 2 - 0.1f), new Vector3(2.2f, 3.2f, 0.9f), wall);
        b.Shape("gate", castle, Mesh.Box, new Vector3(0, 0.75f, -d / 2 - 0.58f), new Vector3(1.0f, 1.5f, 0.05f), door);
        b.Shape("gate arch", castle, Mesh.Cylinder, new Vector3(0, 1.5f, -d / 2 - 0.58f), new Vector3(1.0f, 0.05f, 1.0f), door).LocalEulerAngles = new Vector3(90, 0, 0);
        for (int i = 0; i < 3; i++)
            b.Shape($"gate merlon {i}", castle, Mesh.Box, new Vector3(-0.8f + i * 0.8f, 3.4f, -d / 2 - 0.1f), new Vector3(0.45f, 0.4f, 0.9f), wall);
        b.Shape("gate key", castle, Mesh.Sphere, new Vector3(0, 2.4f, -d / 2 - 0.58f), new Vector3(0.35f, 0.35f, 0.1f), gold);

        // Four round towers at the corners.
        foreach (var (x, z) in new[] { (-w / 2, -d / 2), (w / 2, -d / 2), (-w / 2, d / 2), (w / 2, d / 2) })
        {
            Tower(b, castle, new Vector3(x, 0, z), 1.5f, 3.6f, wall, roof, window, flag);
        }

        // The keep and its tall tower.
        b.Shape("keep", castle, Mesh.Box, new Vector3(0, 2.0f, 1.0f), new Vector3(4f, 4f, 3f), wall);
        for (int i = 0; i < 5; i++)
            b.Shape($"keep merlon {i}", castle, Mesh.Box, new Vector3(-1.7f + i * 0.85f, 4.2f, -0.5f), new Vector3(0.4f, 0.4f, 0.3f), wall);
        for (int i = 0; i < 2; i++)
            b.Shape($"keep window {i}", castle, Mesh.Box, new Vector3(-0.9f + i * 1.8f, 2.8f, -0.52f), new Vector3(0.35f, 0.7f, 0.05f), window);
        Tower(b, castle, new Vector3(0, 0, 1.4f), 1.7f, 5.6f, wall, roof, window, flag);
        return castle;
    }

    private static void Tower(SceneKit b, SceneObject castle, Vector3 at, float width, float height, Material wall, Material roof, Material window, Material flag)
    {
        b.Shape("tower", castle, Mesh.Cylinder, at + new Vector3(0, height / 2, 0), new Vector3(width, height, width), wall);
        b.Shape("tower ring", castle, Mesh.Cylinder, at + new Vector3(0, height, 0), new Vector3(width * 1.15f, 0.3f, width * 1.15f), wall);
        b.Shape("tower window", castle, Mesh.Box, at + new Vector3(0, height * 0.65f, -width / 2), new Vector3(0.25f, 0.5f, 0.05f), window);
        float roofH = width * 1.2f;
        b.Shape("tower roof", castle, Mesh.Cone, at + new Vector3(0, height + 0.15f + roofH / 2, 0), new Vector3(width * 1.3f, roofH, width * 1.3f), roof);
        float top = height + 0.15f + roofH;
        b.Shape("pennant pole", castle, Mesh.Cylinder, at + new Vector3(0, top + 0.3f, 0), new Vector3(0.04f, 0.6f, 0.04f), window);
        b.Shape("pennant", castle, Mesh.Box, at + new Vector3(0.25f, top + 0.45f, 0), new Vector3(0.5f, 0.25f, 0.02f), flag);
    }
}
