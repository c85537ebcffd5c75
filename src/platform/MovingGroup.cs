using System.Numerics;

namespace CastleKeys.Platform;

/// <summary>
/// Marks an object whose shapes and texts move as one (a panel sliding in or out): while it moves a host may paint
/// them once into a picture and move that picture, instead of painting each shape and text again every frame. The
/// picture is made as the group looks at <see cref="Rest"/>, so where it comes to rest it shows exactly what its
/// shapes would; anything that changes inside the group paints that part of the picture again.
/// </summary>
public sealed class MovingGroup : Component
{
    /// <summary>The local position the object comes to rest at; null: wherever it stands when the picture is made.</summary>
    public Vector3? Rest { get; set; }

    /// <summary>Where the object's origin lies in the world at rest (its place now without a rest given).</summary>
    public Vector3 RestWorldPosition
    {
        get
        {
            var o = GameObject;
            if (Rest is not Vector3 rest) return o.Position;
            return o.Parent is { } parent ? Vector3.Transform(rest, parent.WorldMatrix) : rest;
        }
    }
}
