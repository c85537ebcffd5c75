using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>
/// Screen rectangles (pixels, y down) of what the scene shows, worked out from its own objects: the corners of
/// every shown quad and an estimate of every shown text's extent (a glyph about 0.62 of the text's size wide,
/// a little wider than the game's bold sans), each through the camera that sees its layer.
/// </summary>
public static class ScreenBoxes
{
    public const float GlyphWidth = 0.62f;

    public static Camera CameraFor(Scene scene, int layer) =>
        scene.ComponentsOf<Camera>()
            .Where(c => c.GameObject.ActiveInHierarchy && (c.CullingMask & Layers.Mask(layer)) != 0)
            .OrderByDescending(c => c.Depth).First();

    /// <summary>The rectangle around everything shown in <paramref name="root"/>'s subtree; null when nothing is shown.</summary>
    public static Rect? Of(SceneObject root, Engine engine)
    {
        var cam = CameraFor(root.Scene, root.Layer);
        var points = new List<Vector2>();
        foreach (var o in Subtree(root).Where(o => o.ActiveInHierarchy))
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r is not null && r.Visible)
                points.AddRange(Corners(r.Mesh).Select(c => Project(cam, Vector3.Transform(c, o.WorldMatrix), engine)));
            var t = o.GetComponent<TextObject>();
            if (t is not null && t.Text.Trim().Length > 0) points.AddRange(TextCorners(t, cam, engine));
        }
        return points.Count == 0 ? null : Rect.Around(points);
    }

    public static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var d in Subtree(c)) yield return d;
    }

    private static IEnumerable<Vector3> Corners(Mesh mesh) => mesh is Mesh.Card or Mesh.FlatQuad
        ? new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f) }
        : new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) };

    private static Vector2 Project(Camera cam, Vector3 world, Engine engine)
    {
        var s = cam.WorldToScreenPoint(world, engine.ScreenWidth, engine.ScreenHeight);
        return new Vector2(s.X, s.Y);
    }

    private static IEnumerable<Vector2> TextCorners(TextObject t, Camera cam, Engine engine)
    {
        var at = cam.WorldToScreenPoint(t.GameObject.Position, engine.ScreenWidth, engine.ScreenHeight);
        float px = t.Size * cam.PixelsPerUnit(at.Z, engine.ScreenHeight);
        var lines = t.Text.Split('\n');
        float width = lines.Max(l => l.Length) * GlyphWidth * px;
        if (t.Width > 0) width = MathF.Min(width, t.Width * cam.PixelsPerUnit(at.Z, engine.ScreenHeight));
        float x0 = t.Align switch { TextAlign.Left => at.X, TextAlign.Right => at.X - width, _ => at.X - width / 2 };
        float y0 = at.Y - px / 2;
        yield return new Vector2(x0, y0);
        yield return new Vector2(x0 + width, y0 + px * lines.Length);
    }
}
