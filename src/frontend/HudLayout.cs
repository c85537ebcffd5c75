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
    Vector2 Keys, Vector2 Undo, Rect TableArea)
{
    public const float Edge = 0.2f;

    /// <summary>The score plate as a column (relative to its group's origin at the banner height).</summary>
    public static readonly Rect PlateColumn = new(-0.88f, -5.98f, 0.88f, -0.17f);

    /// <summary>The score plate as a row of five cells.</summary>
    public static readonly Rect PlateRow = new(-4.1f, -1.43f, 4.1f, -0.07f);

    /// <summary>Where the plate's cells stand (level, score, streak, rounds, time) in each arrangement.</summary>
    public static Vector2 Cell(HudArrangement arrangement, int i) => arrangement == HudArrangement.Bands
        ? new Vector2(-3.28f + i * 1.64f, -0.45f)
        : new Vector2(0, i == 0 ? -0.6f : -1.95f - (i - 1) * 1.05f);

    public static readonly Rect KeysBox = new(-0.8f, -0.66f, 0.8f, 0.5f);

    public static readonly Rect ButtonBox = new(-0.8f, -0.35f, 0.8f, 0.35f);

    public static HudLayout For(HudArrangement arrangement, int width, int height, float banner)
    {
        float a = 5f * width / Math.Max(1, height);
        return arrangement == HudArrangement.Columns ? Columns(a, banner) : Bands(a, banner);
    }

    private static HudLayout Columns(float a, float banner)
    {
        const float s = 1f, m = Edge;
        var plate = new Vector2(-a + m - PlateColumn.X0 * s, banner);
        var menu = new Vector2(-a + m - ButtonBox.X0 * s, -5 + m - ButtonBox.Y0 * s);
        var keys = new Vector2(a - m - KeysBox.X1 * s, 5 - m - KeysBox.Y1 * s);
        var undo = new Vector2(a - m - ButtonBox.X1 * s, -5 + m - ButtonBox.Y0 * s);
        float left = -a + 2 * m + PlateColumn.Width * s, right = a - 2 * m - KeysBox.Width * s;
        return new HudLayout(HudArrangement.Columns, a, s, plate, menu, keys, undo, new Rect(left, -5 + m, right, 5 - m));
    }

    private static HudLayout Bands(float a, float banner)
    {
        const float m = Edge;
        float s = MathF.Min(1f, (2 * a - 2 * m) / PlateRow.Width);
        var plate = new Vector2(-a + m - PlateRow.X0 * s, banner);
        bool keysOnTop = 2 * a - 2 * m >= (PlateRow.Width + 0.3f + KeysBox.Width) * s;
        var keys = keysOnTop
            ? new Vector2(a - m - KeysBox.X1 * s, 5 - m - KeysBox.Y1 * s)
            : new Vector2(0, -5 + m - KeysBox.Y0 * s);
        var menu = new Vector2(-a + m - ButtonBox.X0 * s, -5 + m - ButtonBox.Y0 * s);
        var undo = new Vector2(a - m - ButtonBox.X1 * s, -5 + m - ButtonBox.Y0 * s);
        float top = banner + PlateRow.Y0 * s;
        if (keysOnTop) top = MathF.Min(top, keys.Y + KeysBox.Y0 * s);
        float bottom = keysOnTop ? -5 + m + ButtonBox.Height * s : keys.Y + KeysBox.Y1 * s;
        return new HudLayout(HudArrangement.Bands, a, s, plate, menu, keys, undo, new Rect(-a + m, bottom + m, a - m, top - m));
    }

    /// <summary>A rectangle in interface units (y up) as screen pixels (y down).</summary>
    public Rect ToPixels(Rect ui, int width, int height) =>
        new((ui.X0 + HalfWidth) / (2 * HalfWidth) * width, (5 - ui.Y1) / 10f * height,
            (ui.X1 + HalfWidth) / (2 * HalfWidth) * width, (5 - ui.Y0) / 10f * height);
}
