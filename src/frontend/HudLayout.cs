using System.Numerics;

namespace CastleKeys.Frontend;

/// <summary>How the HUD groups stand around the table.</summary>
public enum HudArrangement
{
    /// <summary>Score plate and menu down the left edge, keys and undo down the right: for wide windows and tall layouts.</summary>
    Columns,

    /// <summary>Score plate (laid out as a row) along the top, menu and undo along the bottom: for narrow windows and wide layouts.</summary>
    Bands,
}

/// <summary>
/// The places of the HUD groups in the interface camera's units (half the screen is 5 units high, x runs from
/// -<see cref="HalfWidth"/> to +<see cref="HalfWidth"/>, y up), and the part of the screen left for the table.
/// The groups' sizes are those the interface builder gives them; the score plate's top stands at the banner
/// height, which a command can lower.
/// </summary>
public sealed record HudLayout(HudArrangement Arrangement, float HalfWidth, float Scale, Vector2 ScorePlate, Vector2 Menu,
    Vector2 Keys, Vector2 Undo, Rect TableArea, int Cells)
{
    public const float Edge = 0.2f;

    /// <summary>The most cells the plate holds: level and mission, score, streak, rounds, time.</summary>
    public const int MaxCells = 5;

    /// <summary>The score plate as a column of <paramref name="cells"/> shown cells (relative to its group's origin at the banner height).</summary>
    public static Rect PlateColumnFor(int cells) => new(-0.88f, Cell(HudArrangement.Columns, Math.Max(1, cells) - 1).Y - 0.83f, 0.88f, -0.17f);

    /// <summary>The score plate as a row of <paramref name="cells"/> shown cells.</summary>
    public static Rect PlateRowFor(int cells)
    {
        float w = Math.Max(1, cells) * 1.64f + 0.36f;
        return new Rect(-w / 2, -1.43f, w / 2, -0.07f);
    }

    public static readonly Rect PlateColumn = PlateColumnFor(MaxCells);

    public static readonly Rect PlateRow = PlateRowFor(MaxCells);

    /// <summary>Where the i-th shown cell of the plate stands in each arrangement (for a row of <paramref name="cells"/>).</summary>
    public static Vector2 Cell(HudArrangement arrangement, int i, int cells = MaxCells) => arrangement == HudArrangement.Bands
        ? new Vector2(PlateRowFor(cells).X0 + 1.0f + i * 1.64f, -0.45f)
        : new Vector2(0, i == 0 ? -0.6f : -1.95f - (i - 1) * 1.05f);

    public static readonly Rect KeysBox = new(-0.8f, -0.72f, 0.8f, 0.56f);

    public static readonly Rect ButtonBox = new(-0.8f, -0.35f, 0.8f, 0.35f);

    /// <summary>Undo with the Hint button standing just above it (relative to Undo's centre).</summary>
    public static readonly Rect UndoBox = new(-0.8f, -0.35f, 0.8f, 0.87f);

    /// <summary>
    /// The layout for a window; <paramref name="below"/> is a strip along the bottom edge (a banner, in interface
    /// units) that the table, and keys standing at the bottom middle, keep clear of. The corner buttons stay where
    /// they are: the strip is narrower.
    /// </summary>
    public static HudLayout For(HudArrangement arrangement, int width, int height, float banner, int cells = MaxCells, float below = 0f)
    {
        float a = 5f * width / Math.Max(1, height);
        below = MathF.Max(0f, below);
        return arrangement == HudArrangement.Columns ? Columns(a, banner, cells, below) : Bands(a, banner, cells, below);
    }

    /// <summary>The plate as it stands in this layout.</summary>
    public Rect Plate => Arrangement == HudArrangement.Bands ? PlateRowFor(Cells) : PlateColumnFor(Cells);

    private static HudLayout Columns(float a, float banner, int cells, float below)
    {
        const float s = 1f, m = Edge;
        var column = PlateColumnFor(cells);
        var plate = new Vector2(-a + m - column.X0 * s, banner);
        var menu = new Vector2(-a + m - ButtonBox.X0 * s, -5 + m - ButtonBox.Y0 * s);
        var keys = new Vector2(a - m - KeysBox.X1 * s, 5 - m - KeysBox.Y1 * s);
        var undo = new Vector2(a - m - ButtonBox.X1 * s, -5 + m - ButtonBox.Y0 * s);
        float left = -a + 2 * m + column.Width * s, right = a - 2 * m - KeysBox.Width * s;
        return new HudLayout(HudArrangement.Columns, a, s, plate, menu, keys, undo, new Rect(left, -5 + below + m, right, 5 - m), cells);
    }

    private static HudLayout Bands(float a, float banner, int cells, float below)
    {
        const float m = Edge;
        var row = PlateRowFor(cells);
        float s = MathF.Min(1f, (2 * a - 2 * m) / row.Width);
        var plate = new Vector2(-a + m - row.X0 * s, banner);
        bool keysOnTop = 2 * a - 2 * m >= (row.Width + 0.3f + KeysBox.Width) * s;
        var keys = keysOnTop
            ? new Vector2(a - m - KeysBox.X1 * s, 5 - m - KeysBox.Y1 * s)
            : new Vector2(0, -5 + below + m - KeysBox.Y0 * s);
        var menu = new Vector2(-a + m - ButtonBox.X0 * s, -5 + m - ButtonBox.Y0 * s);
        var undo = new Vector2(a - m - ButtonBox.X1 * s, -5 + m - ButtonBox.Y0 * s);
        float top = banner + row.Y0 * s;
        if (keysOnTop) top = MathF.Min(top, keys.Y + KeysBox.Y0 * s);
        float bottom = keysOnTop ? MathF.Max(-5 + m + UndoBox.Height * s, -5 + below) : MathF.Max(keys.Y + KeysBox.Y1 * s, -5 + m + UndoBox.Height * s);
        return new HudLayout(HudArrangement.Bands, a, s, plate, menu, keys, undo, new Rect(-a + m, bottom + m, a - m, top - m), cells);
    }

    /// <summary>A rectangle in interface units (y up) as screen pixels (y down).</summary>
    public Rect ToPixels(Rect ui, int width, int height) =>
        new((ui.X0 + HalfWidth) / (2 * HalfWidth) * width, (5 - ui.Y1) / 10f * height,
            (ui.X1 + HalfWidth) / (2 * HalfWidth) * width, (5 - ui.Y0) / 10f * height);
}
