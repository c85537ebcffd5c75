using System.Numerics;

namespace CastleKeys;

/// <summary>The table frame laid out for the window's shape, as scene places.</summary>
public static class TableLayout
{
    /// <summary>Layout factors for a screen of width w and height h: across scale, across offset, along scale.</summary>
    public static (float Escx, float Centrox, float Escy) Layout(float width, float height)
    {
        float r = TableSpace.Ratio(width, height);
        return (TableSpace.Escx(r), TableSpace.CentreX(r), TableSpace.Escy);
    }

    /// <summary>The table place of the card at deck position p whose record gives X and Z.</summary>
    public static Vector3 Place(float x, float z, int p, (float Escx, float Centrox, float Escy) f) =>
        new(f.Centrox + f.Escx * x, TableSpace.DepthStep * p, f.Escy * z);
}
