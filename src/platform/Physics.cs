using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>
/// An axis-aligned box in the object's local space, hit by ray casts and taps. The box is turned into world
/// space through the object's full transform, and tested as the world box that encloses it (cards only ever
/// lie flat or stand on edge mid-turn, so the enclosing box is exact when they rest).
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; _boundsVersion = -1; }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; _boundsVersion = -1; }
    }

    public bool Enabled { get; set; } = true;

    /// <summary>False for colliders that only stop rays and are never tapped.</summary>
    public bool Pickable { get; set; } = true;

    private long _boundsVersion = -1;
    private Vector3 _min, _max;

    /// <summary>The world box, cached until any transform of the scene changes.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        long v = Scene.TransformVersion;
        if (v != _boundsVersion)
        {
            (_min, _max) = ComputeBounds();
            _boundsVersion = v;
        }
        return (_min, _max);
    }

    private (Vector3 Min, Vector3 Max) ComputeBounds()
    {
        var m = GameObject.WorldMatrix;
        var h = Size * 0.5f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Slab test; edges count as hits. <paramref name="distance"/> is 0 when the ray starts inside.</summary>
    public bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        var (min, max) = WorldBounds();
        return RayBox(origin, direction, min, max, maxDistance, out distance);
    }

    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance, out float distance)
    {
        float tmin = 0f, tmax = maxDistance;
        distance = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }
}
