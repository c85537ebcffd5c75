using System.Numerics;

namespace CastleKeys.Frontend;

/// <summary>An axis-aligned rectangle: on the table in world x and z, on screen in pixels (y down).</summary>
public readonly record struct Rect(float X0, float Y0, float X1, float Y1)
{
    public float Width => X1 - X0;

    public float Height => Y1 - Y0;

    public Vector2 Center => new((X0 + X1) / 2, (Y0 + Y1) / 2);

    public Rect Union(Rect o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public Rect Inflate(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);

    /// <summary>True when the two share more than a hairline (touching edges do not count).</summary>
    public bool Overlaps(Rect o, float tolerance = 0.5f) =>
        X0 < o.X1 - tolerance && o.X0 < X1 - tolerance && Y0 < o.Y1 - tolerance && o.Y0 < Y1 - tolerance;

    public bool Contains(Rect o, float tolerance = 0.5f) =>
        o.X0 >= X0 - tolerance && o.X1 <= X1 + tolerance && o.Y0 >= Y0 - tolerance && o.Y1 <= Y1 + tolerance;

    public static Rect Around(IEnumerable<Vector2> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1, y1);
    }

    public override string ToString() => $"[{X0:F1},{Y0:F1} .. {X1:F1},{Y1:F1}]";
}

/// <summary>
/// Where things lie on the table of one level, in world x and z: the cards the level deals, the stock row
/// under them (stock, base pile, joker, the stock's count on the stock), and the felt around both. The row sits
/// just below the level's lowest card and centred under the level's cards rather than at one place for all
/// levels, so the camera frames the cards themselves and a small layout is drawn large.
/// </summary>
public static class TableFrame
{
    /// <summary>Where the row's pieces are built; each level's frame moves the row as a whole.</summary>
    public const float StockX = 3.9f;
    public const float PileX = 5.25f;
    /// <summary>The joker's home, with room between it and the pile for the key once it is taken.</summary>
    public const float JokerX = 7.55f;

    /// <summary>Space between the level's lowest card and the top of the row.</summary>
    public const float RowGap = 0.35f;

    /// <summary>Felt shown around the outermost card.</summary>
    public const float Margin = 0.3f;

    /// <summary>The row's height as built, before any level's frame moves it.</summary>
    public const float BuiltRowZ = -6.0f;

    /// <summary>The stock's count stands on the stock itself, its label above it, both above the stacked cards.</summary>
    public static readonly Vector3 CountOffset = new(0f, 0.2f, -0.3f);
    public static readonly Vector3 CountLabelOffset = new(0f, 0.2f, 0.36f);

    /// <summary>The cards of a level in world x and z, each card's whole face included.</summary>
    public static Rect LevelBox(IReadOnlyList<LevelRecord> records, (float Escx, float Centrox, float Escy) layout)
    {
        if (records.Count == 0) return new Rect(PileX - TableSpace.HalfWidth, -TableSpace.HalfLength, PileX + TableSpace.HalfWidth, TableSpace.HalfLength);
        var points = records.Select(r => TableLayout.Place(r.X, r.Z, 52, layout)).Select(p => new Vector2(p.X, p.Z));
        var centres = Rect.Around(points);
        return new Rect(centres.X0 - TableSpace.HalfWidth, centres.Y0 - TableSpace.HalfLength, centres.X1 + TableSpace.HalfWidth, centres.Y1 + TableSpace.HalfLength);
    }

    /// <summary>The z of the row's centre line for a level whose cards cover <paramref name="level"/>.</summary>
    public static float RowZ(Rect level) => level.Y0 - RowGap - TableSpace.HalfLength;

    /// <summary>How far across the row moves from where it is built, so that it stands centred under <paramref name="level"/>.</summary>
    public static float RowShift(Rect level) => level.Center.X - (StockX + JokerX) / 2;

    /// <summary>The row's slots (a little larger than a card), the stock on the left, the joker on the right.</summary>
    public static Rect RowBox(Rect level)
    {
        float rowZ = RowZ(level), dx = RowShift(level);
        return new(StockX + dx - TableSpace.HalfWidth * 1.08f, rowZ - TableSpace.HalfLength * 1.06f,
            JokerX + dx + TableSpace.HalfWidth * 1.08f, rowZ + TableSpace.HalfLength * 1.06f);
    }

    /// <summary>Everything the player plays with: the level's cards and the stock row.</summary>
    public static Rect CardsBox(Rect level) => level.Union(RowBox(level));

    /// <summary>The felt: the level's cards and the row, with a margin of felt around them.</summary>
    public static Rect Felt(Rect level) => CardsBox(level).Inflate(Margin);

    /// <summary>
    /// Whether the felt with its rim, fitted into <paramref name="area"/> (any units, the same shape as on screen),
    /// is held by the area's width (else by its height).
    /// </summary>
    public static bool WidthBinds(Rect felt, float rim, Rect area) =>
        area.Width / MathF.Max(0.01f, felt.Width + 2 * rim) <= area.Height / MathF.Max(0.01f, felt.Height + 2 * rim);

    /// <summary>
    /// How much of the felt the cards take, across the dimension that holds the fit: the share of the felt's width
    /// the cards' box spans when the width binds, of its height when the height does.
    /// </summary>
    public static float Fill(Rect cards, Rect felt, bool widthBinds) =>
        widthBinds ? cards.Width / MathF.Max(0.01f, felt.Width) : cards.Height / MathF.Max(0.01f, felt.Height);

    /// <summary>
    /// Places a camera looking straight down so that the table rectangle <paramref name="table"/> (world x, z on
    /// the plane y = <paramref name="planeY"/>) fills the screen rectangle <paramref name="region"/> as far as it
    /// can, centred in it. Returns the camera's position and the pixels per world unit on that plane.
    /// </summary>
    public static (Vector3 Position, float PixelsPerUnit) FitCamera(Rect table, Rect region, int width, int height, float fieldOfView, float planeY)
    {
        float k = MathF.Min(region.Width / MathF.Max(0.01f, table.Width), region.Height / MathF.Max(0.01f, table.Height));
        k = MathF.Max(k, 0.01f);
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float distance = height / (2f * k * t);
        var c = table.Center;
        var r = region.Center;
        float x = c.X - (r.X - width / 2f) / k;
        float z = c.Y + (r.Y - height / 2f) / k;
        return (new Vector3(x, planeY + distance, z), k);
    }

    /// <summary>
    /// The world rectangle on the plane <paramref name="planeY"/> below a downward camera that is seen exactly
    /// where <paramref name="onTop"/> is seen on the plane <paramref name="topY"/>: the felt lies under the cards,
    /// farther from the camera, so it is drawn larger to look the size the fit chose.
    /// </summary>
    public static Rect Deeper(Rect onTop, Vector3 camera, float topY, float planeY)
    {
        float f = (camera.Y - planeY) / MathF.Max(0.01f, camera.Y - topY);
        return new Rect(camera.X + (onTop.X0 - camera.X) * f, camera.Z + (onTop.Y0 - camera.Z) * f,
            camera.X + (onTop.X1 - camera.X) * f, camera.Z + (onTop.Y1 - camera.Z) * f);
    }
}
