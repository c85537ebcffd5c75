using System.Numerics;
using CastleKeys.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Emits the engine's unit shapes to raylib's batch, already in world space (the batch then only carries the
/// camera's view and projection). Everything goes out as quads, the one primitive raylib's own drawing uses, so
/// texture changes and our shapes never split a draw in the wrong place; a triangle is a quad with its last
/// corner repeated.
/// </summary>
internal sealed class Geometry
{
    public const float CardThickness = 0.02f;
    private const int DiscSegments = 28;
    private const int RoundSegments = 6;
    private const int RoundSides = 20;
    private static readonly Vector2[] Circle = MakeCircle(DiscSegments);
    private static readonly Vector2[] RoundCircle = MakeCircle(RoundSides);
    private readonly uint _white = Rlgl.GetTextureIdDefault();

    // What the current camera needs for facing tests and shading.
    private Vector3 _camPos;
    private Vector3 _camForward;
    private bool _ortho;
    private Vector3 _light;
    private Camera? _camera;

    /// <summary>The window's height in pixels, for how large a shape shows (a small sphere needs fewer quads).</summary>
    public int ScreenHeight { get; set; } = 720;

    public void SetCamera(Camera camera)
    {
        _camera = camera;
        _camPos = camera.GameObject.Position;
        _camForward = camera.Forward;
        _ortho = camera.Orthographic;
        // Light comes from above the viewer's left shoulder, whatever way the camera looks.
        _light = Vector3.Normalize(-0.35f * camera.Right + 0.65f * camera.Up - 0.7f * camera.Forward);
    }

    /// <summary>The direction from a point towards the eye.</summary>
    public Vector3 ToEye(Vector3 p) => _ortho ? -_camForward : _camPos - p;

    public uint White => _white;

    // ---- the shapes ------------------------------------------------------------------------------

    /// <summary>A rectangle in local x-z facing +y (image top towards +z).</summary>
    public void FlatQuad(in Matrix4x4 m, RColor c, TexRef? tex, Vector4 region)
    {
        Begin(tex);
        Corner(m, new Vector3(-0.5f, 0, 0.5f), 0, 0, c, tex, region);
        Corner(m, new Vector3(-0.5f, 0, -0.5f), 0, 1, c, tex, region);
        Corner(m, new Vector3(0.5f, 0, -0.5f), 1, 1, c, tex, region);
        Corner(m, new Vector3(0.5f, 0, 0.5f), 1, 0, c, tex, region);
        Rlgl.End();
    }

    /// <summary>Whether a card side lies turned towards the eye: one turned away is not drawn (<see cref="CardSide"/>).</summary>
    public bool CardSideShown(in Matrix4x4 m) => Facing(m, ToEye(m.Translation)) > 0f;

    /// <summary>
    /// One side of a card: drawn only while it faces the eye, lifted half the card's thickness along its
    /// facing, with its half of the edge when the card stands steeply (mid-turn).
    /// </summary>
    public void CardSide(in Matrix4x4 m, RColor c, TexRef? tex, Vector4 region, RColor edge)
    {
        var normal = FacingOf(m);
        float facing = Facing(m, ToEye(m.Translation));
        if (facing <= 0f) return;
        var lift = normal * (CardThickness * 0.5f);
        var lifted = m;
        lifted.Translation += lift;
        FlatQuad(lifted, c, tex, region);
        if (facing > EdgeFacing) return;
        // The edge: four thin sides between the card's middle plane and this face.
        Begin(null);
        Span<Vector3> ring = stackalloc Vector3[4];
        ring[0] = Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), m);
        ring[1] = Vector3.Transform(new Vector3(0.5f, 0, 0.5f), m);
        ring[2] = Vector3.Transform(new Vector3(0.5f, 0, -0.5f), m);
        ring[3] = Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), m);
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            V(a, 0, 0, edge);
            V(b, 0, 0, edge);
            V(b + lift, 0, 0, edge);
            V(a + lift, 0, 0, edge);
        }
        Rlgl.End();
    }

    /// <summary>Past this facing a card side is seen flat enough that its edge is not drawn: it is one quad.</summary>
    public const float EdgeFacing = 0.6f;

    /// <summary>
    /// How squarely a flat x-z shape faces the eye: 1 face on, 0 edge on (or squashed to nothing), below 0 turned
    /// away; <paramref name="toEye"/> points from its middle towards the eye.
    /// </summary>
    public static float Facing(in Matrix4x4 m, Vector3 toEye)
    {
        var normal = FacingOf(m);
        if (normal == Vector3.Zero) return 0f;
        return Vector3.Dot(normal, Vector3.Normalize(toEye));
    }

    /// <summary>Which way a flat x-z shape faces in the world (its local +y), as a unit vector.</summary>
    public static Vector3 FacingOf(in Matrix4x4 m)
    {
        var y = new Vector3(m.M21, m.M22, m.M23);
        if (y.LengthSquared() < 1e-12f)
        {
            // Squashed flat: take the side from the other two axes.
            var x = new Vector3(m.M11, m.M12, m.M13);
            var z = new Vector3(m.M31, m.M32, m.M33);
            y = Vector3.Cross(z, x);
        }
        return y.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(y);
    }

    /// <summary>A rectangle in local x-y facing -z (image top towards +y).</summary>
    public void Quad(in Matrix4x4 m, RColor c, TexRef? tex, Vector4 region)
    {
        Begin(tex);
        Corner(m, new Vector3(-0.5f, 0.5f, 0), 0, 0, c, tex, region);
        Corner(m, new Vector3(-0.5f, -0.5f, 0), 0, 1, c, tex, region);
        Corner(m, new Vector3(0.5f, -0.5f, 0), 1, 1, c, tex, region);
        Corner(m, new Vector3(0.5f, 0.5f, 0), 1, 0, c, tex, region);
        Rlgl.End();
    }

    public void Disc(in Matrix4x4 m, RColor c, TexRef? tex, Vector4 region)
    {
        Rlgl.CheckRenderBatchLimit(DiscSegments * 4);
        Begin(tex);
        for (int i = 0; i < DiscSegments; i++)
        {
            var a = Circle[i] * 0.5f;
            var b = Circle[(i + 1) % DiscSegments] * 0.5f;
            Corner(m, Vector3.Zero, 0.5f, 0.5f, c, tex, region);
            Corner(m, new Vector3(a, 0), a.X + 0.5f, 0.5f - a.Y, c, tex, region);
            Corner(m, new Vector3(b, 0), b.X + 0.5f, 0.5f - b.Y, c, tex, region);
            Corner(m, new Vector3(b, 0), b.X + 0.5f, 0.5f - b.Y, c, tex, region);
        }
        Rlgl.End();
    }

    /// <summary>A panel: a rectangle in local x-y with corners rounded by a quarter of its shorter side, in world units.</summary>
    public void RoundedQuad(in Matrix4x4 m, RColor c, TexRef? tex, Vector4 region)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        if (sx < 1e-6f || sy < 1e-6f) return;
        float r = MathF.Min(sx, sy) * 0.25f;
        float rx = r / sx, ry = r / sy;
        Span<Vector2> rim = stackalloc Vector2[4 * (RoundSegments + 1)];
        int n = 0;
        // Corners counter-clockwise from the top right.
        Vector2[] centers = [new(0.5f - rx, 0.5f - ry), new(-0.5f + rx, 0.5f - ry), new(-0.5f + rx, -0.5f + ry), new(0.5f - rx, -0.5f + ry)];
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= RoundSegments; i++)
            {
                float a = (k * 90f + i * 90f / RoundSegments) * MathF.PI / 180f;
                rim[n++] = centers[k] + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            }
        }
        Rlgl.CheckRenderBatchLimit(n * 4);
        Begin(tex);
        for (int i = 0; i < n; i++)
        {
            var a = rim[i];
            var b = rim[(i + 1) % n];
            Corner(m, Vector3.Zero, 0.5f, 0.5f, c, tex, region);
            Corner(m, new Vector3(a, 0), a.X + 0.5f, 0.5f - a.Y, c, tex, region);
            Corner(m, new Vector3(b, 0), b.X + 0.5f, 0.5f - b.Y, c, tex, region);
            Corner(m, new Vector3(b, 0), b.X + 0.5f, 0.5f - b.Y, c, tex, region);
        }
        Rlgl.End();
    }

    public void Box(in Matrix4x4 m, in Matrix4x4 normals, RColor c)
    {
        Begin(null);
        for (int f = 0; f < 6; f++)
        {
            var n = BoxNormals[f];
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, normals));
            var faceCenter = Vector3.Transform(n * 0.5f, m);
            if (Vector3.Dot(wn, ToEye(faceCenter)) <= 0f) continue;
            var shade = Shade(c, wn);
            Vector3 u = BoxU[f], v = Vector3.Cross(n, u);
            V(Vector3.Transform(n * 0.5f - u * 0.5f - v * 0.5f, m), 0, 0, shade);
            V(Vector3.Transform(n * 0.5f + u * 0.5f - v * 0.5f, m), 0, 0, shade);
            V(Vector3.Transform(n * 0.5f + u * 0.5f + v * 0.5f, m), 0, 0, shade);
            V(Vector3.Transform(n * 0.5f - u * 0.5f + v * 0.5f, m), 0, 0, shade);
        }
        Rlgl.End();
    }

    private const int SphereRings = 10;

    /// <summary>
    /// The unit sphere's quads, worked out once: four corners and the middle each (a sphere used to take forty sines
    /// and cosines a quad, every frame, for every eye and button of the story's characters). Three levels of detail,
    /// by the sides round its middle: 10, 14 and 20, each with half as many rings.
    /// </summary>
    private static readonly Vector3[][] SphereQuads = [MakeSphere(5, MakeCircle(10)), MakeSphere(7, MakeCircle(14)), MakeSphere(SphereRings, RoundCircle)];

    /// <summary>The sides round a sphere's middle at each level of detail.</summary>
    internal static ReadOnlySpan<int> SphereSides => [10, 14, RoundSides];

    /// <summary>
    /// The level of detail for a sphere <paramref name="radius"/> pixels across its middle: the fewest sides whose
    /// outline strays at most half a pixel from the round one (the eyes and buttons of the story's characters need a
    /// quarter of the quads of their heads).
    /// </summary>
    internal static int SphereLevel(float radius)
    {
        var sides = SphereSides;
        for (int i = 0; i < sides.Length - 1; i++)
            if (radius * (1 - MathF.Cos(MathF.PI / sides[i])) <= 0.5f) return i;
        return sides.Length - 1;
    }

    /// <summary>How many pixels the radius of a unit shape drawn with <paramref name="m"/> spans on screen at most.</summary>
    private float RadiusOnScreen(in Matrix4x4 m)
    {
        if (_camera is null) return float.MaxValue;
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float depth = Vector3.Dot(m.Translation - _camPos, _camForward) - scale * 0.5f;
        if (!_ortho && depth <= _camera.Near) return float.MaxValue;
        return 0.5f * scale * _camera.PixelsPerUnit(depth, ScreenHeight);
    }

    public void Sphere(in Matrix4x4 m, in Matrix4x4 normals, RColor c)
    {
        Rlgl.CheckRenderBatchLimit(SphereRings * RoundSides * 4);
        Begin(null);
        var q = SphereQuads[SphereLevel(RadiusOnScreen(m))];
        for (int i = 0; i < q.Length; i += 5)
        {
            var mid = q[i + 4];
            var wn = Vector3.Normalize(Vector3.TransformNormal(mid == Vector3.Zero ? Vector3.UnitY : mid, normals));
            if (Vector3.Dot(wn, ToEye(Vector3.Transform(mid, m))) <= 0f) continue;
            SphereVertex(m, normals, q[i], c);
            SphereVertex(m, normals, q[i + 1], c);
            SphereVertex(m, normals, q[i + 2], c);
            SphereVertex(m, normals, q[i + 3], c);
        }
        Rlgl.End();
    }

    private static Vector3[] MakeSphere(int rings, Vector2[] circle)
    {
        int sides = circle.Length;
        var q = new Vector3[rings * sides * 5];
        int k = 0;
        for (int r = 0; r < rings; r++)
        {
            float a0 = MathF.PI * r / rings - MathF.PI / 2, a1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < sides; s++)
            {
                var p00 = SpherePoint(a0, circle[s]);
                var p11 = SpherePoint(a1, circle[(s + 1) % sides]);
                q[k++] = p00;
                q[k++] = SpherePoint(a0, circle[(s + 1) % sides]);
                q[k++] = p11;
                q[k++] = SpherePoint(a1, circle[s]);
                q[k++] = (p00 + p11) * 0.5f;
            }
        }
        return q;
    }

    /// <summary>An upright cylinder (or a cone when <paramref name="topRadius"/> is 0) of height 1 and diameter 1.</summary>
    public void Cylinder(in Matrix4x4 m, in Matrix4x4 normals, RColor c, float topRadius)
    {
        const int sides = RoundSides;
        Rlgl.CheckRenderBatchLimit(sides * 12);
        Begin(null);
        for (int s = 0; s < sides; s++)
        {
            var a = RoundCircle[s];
            var b = RoundCircle[(s + 1) % sides];
            var b0 = new Vector3(a.X * 0.5f, -0.5f, a.Y * 0.5f);
            var b1 = new Vector3(b.X * 0.5f, -0.5f, b.Y * 0.5f);
            var t0 = new Vector3(a.X * topRadius, 0.5f, a.Y * topRadius);
            var t1 = new Vector3(b.X * topRadius, 0.5f, b.Y * topRadius);
            var mid = (a + b) * 0.5f;
            // The side's slope: straight for a cylinder, leaning in for a cone.
            var localN = Vector3.Normalize(new Vector3(mid.X, 0.5f - topRadius, mid.Y));
            var wn = Vector3.Normalize(Vector3.TransformNormal(localN, normals));
            if (Vector3.Dot(wn, ToEye(Vector3.Transform((b0 + t1) * 0.5f, m))) > 0f)
            {
                var shade = Shade(c, wn);
                V(Vector3.Transform(b0, m), 0, 0, shade);
                V(Vector3.Transform(b1, m), 0, 0, shade);
                V(Vector3.Transform(t1, m), 0, 0, shade);
                V(Vector3.Transform(t0, m), 0, 0, shade);
            }
        }
        Cap(m, normals, c, -0.5f, 0.5f, -Vector3.UnitY);
        if (topRadius > 0) Cap(m, normals, c, 0.5f, topRadius, Vector3.UnitY);
        Rlgl.End();
    }

    private void Cap(in Matrix4x4 m, in Matrix4x4 normals, RColor c, float y, float radius, Vector3 n)
    {
        var wn = Vector3.Normalize(Vector3.TransformNormal(n, normals));
        var center = Vector3.Transform(new Vector3(0, y, 0), m);
        if (Vector3.Dot(wn, ToEye(center)) <= 0f) return;
        var shade = Shade(c, wn);
        for (int s = 0; s < RoundSides; s++)
        {
            var a = RoundCircle[s] * radius;
            var b = RoundCircle[(s + 1) % RoundSides] * radius;
            V(center, 0, 0, shade);
            V(Vector3.Transform(new Vector3(a.X, y, a.Y), m), 0, 0, shade);
            V(Vector3.Transform(new Vector3(b.X, y, b.Y), m), 0, 0, shade);
            V(Vector3.Transform(new Vector3(b.X, y, b.Y), m), 0, 0, shade);
        }
    }

    /// <summary>A soft round sprite facing the eye, for particles (drawn with additive blending).</summary>
    public void Billboard(Vector3 center, Vector3 right, Vector3 up, float size, RColor c)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        V(center - r + u, 0, 0, c);
        V(center - r - u, 0, 1, c);
        V(center + r - u, 1, 1, c);
        V(center + r + u, 1, 0, c);
    }

    /// <summary>
    /// A halo round a flat shape: a band outside its rectangle fading from <paramref name="c"/> to nothing,
    /// <paramref name="width"/> world units wide. <paramref name="flatXz"/> picks the x-z plane (cards) over x-y.
    /// </summary>
    public void Halo(in Matrix4x4 m, RColor c, float width, bool flatXz)
    {
        Vector3 ax = new(m.M11, m.M12, m.M13), ay = flatXz ? new Vector3(m.M31, m.M32, m.M33) : new Vector3(m.M21, m.M22, m.M23);
        float lx = ax.Length(), ly = ay.Length();
        if (lx < 1e-6f || ly < 1e-6f) return;
        Vector3 ux = ax / lx, uy = ay / ly, o = m.Translation;
        if (flatXz) o += FacingOf(m) * CardThickness;
        float hx = lx * 0.5f, hy = ly * 0.5f;
        var clear = new RColor(c.R, c.G, c.B, (byte)0);
        Span<Vector2> inner = [new(-hx, hy), new(hx, hy), new(hx, -hy), new(-hx, -hy)];
        Span<Vector2> outer = [new(-hx - width, hy + width), new(hx + width, hy + width), new(hx + width, -hy - width), new(-hx - width, -hy - width)];
        Begin(null);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            V(o + ux * inner[i].X + uy * inner[i].Y, 0, 0, c);
            V(o + ux * outer[i].X + uy * outer[i].Y, 0, 0, clear);
            V(o + ux * outer[j].X + uy * outer[j].Y, 0, 0, clear);
            V(o + ux * inner[j].X + uy * inner[j].Y, 0, 0, c);
        }
        Rlgl.End();
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static readonly Vector3[] BoxNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    private static readonly Vector3[] BoxU = [Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitY];

    private static Vector3 SpherePoint(float lat, Vector2 c)
    {
        float cl = MathF.Cos(lat);
        return new Vector3(c.X * cl, MathF.Sin(lat), c.Y * cl) * 0.5f;
    }

    private void SphereVertex(in Matrix4x4 m, in Matrix4x4 normals, Vector3 p, RColor c)
    {
        var n = p == Vector3.Zero ? Vector3.UnitY : p;
        var wn = Vector3.Normalize(Vector3.TransformNormal(n, normals));
        V(Vector3.Transform(p, m), 0, 0, Shade(c, wn));
    }

    private RColor Shade(RColor c, Vector3 worldNormal)
    {
        float k = 0.62f + 0.45f * MathF.Max(0f, Vector3.Dot(worldNormal, _light));
        return new RColor((byte)Math.Min(255, (int)(c.R * k)), (byte)Math.Min(255, (int)(c.G * k)), (byte)Math.Min(255, (int)(c.B * k)), c.A);
    }

    public void Begin(TexRef? tex)
    {
        // Always name the texture: raylib keeps the last one for "none".
        Rlgl.SetTexture(tex?.Id ?? _white);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void Corner(in Matrix4x4 m, Vector3 local, float s, float t, RColor c, TexRef? tex, Vector4 region)
    {
        var p = Vector3.Transform(local, m);
        float u = region.X + s * region.Z;
        float v = region.Y + t * region.W;
        if (tex is { FlipV: true }) v = 1f - v;
        V(p, u, v, c);
    }

    private static void V(Vector3 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector2[] MakeCircle(int n)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }
}
