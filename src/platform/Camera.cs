using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>
/// A camera looks along its object's local +z, with local +y up on screen and local +x to the right, so an
/// unrotated camera sees the x-y plane as a page, and one turned 90 degrees about x looks straight down with
/// world +z up on screen.
/// </summary>
public sealed class Camera : Component
{
    private bool _orthographic;

    public bool Orthographic
    {
        get => _orthographic;
        set => SetLook(ref _orthographic, value);
    }

    private float _fieldOfView = 30f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => SetLook(ref _fieldOfView, value);
    }

    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => SetLook(ref _orthographicSize, value);
    }

    private float _near = 0.1f;

    public float Near
    {
        get => _near;
        set => SetLook(ref _near, value);
    }

    private float _far = 200f;

    public float Far
    {
        get => _far;
        set => SetLook(ref _far, value);
    }

    private int _depth;

    /// <summary>Cameras draw from low depth to high; picking tries the highest first.</summary>
    public int Depth
    {
        get => _depth;
        set => SetLook(ref _depth, value);
    }

    private int _cullingMask = Layers.All;

    public int CullingMask
    {
        get => _cullingMask;
        set => SetLook(ref _cullingMask, value);
    }

    private Color? _clearColor;

    /// <summary>Colour the camera clears to before drawing; null draws over what is there.</summary>
    public Color? ClearColor
    {
        get => _clearColor;
        set => SetLook(ref _clearColor, value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, GameObject.Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, GameObject.Rotation);

    /// <summary>
    /// World-to-eye matrix in the usual graphics convention (row vectors, eye looking down its -z). The camera's
    /// handedness makes it a mirror, so renderers must not cull by winding.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = GameObject.Position;
            Vector3 r = Right, u = Up, f = Forward;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * aspect, OrthographicSize * 2, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);

    /// <summary>The ray through a screen point in pixels (origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float nx = pixel.X / Math.Max(1, width) * 2f - 1f;
        float ny = 1f - pixel.Y / Math.Max(1, height) * 2f;
        var p = GameObject.Position;
        if (Orthographic)
        {
            var origin = p + Right * (nx * OrthographicSize * aspect) + Up * (ny * OrthographicSize);
            return (origin, Forward);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(Forward + Right * (nx * t * aspect) + Up * (ny * t));
        return (p, dir);
    }

    /// <summary>Where a world point lands on screen, in pixels; Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        var d = world - GameObject.Position;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up), z = Vector3.Dot(d, Forward);
        float nx, ny;
        if (Orthographic)
        {
            nx = x / (OrthographicSize * aspect);
            ny = y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            float zz = MathF.Max(z, 1e-5f);
            nx = x / (zz * t * aspect);
            ny = y / (zz * t);
        }
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, z);
    }

    /// <summary>Pixels per world unit at a distance (perspective) or anywhere (orthographic).</summary>
    public float PixelsPerUnit(float distance, int height)
    {
        if (Orthographic) return height / (2f * OrthographicSize);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return height / (2f * MathF.Max(distance, 1e-4f) * t);
    }
}
