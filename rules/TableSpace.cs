namespace CastleKeys.RuleBook;

/// <summary>
/// Where the table cards lie and how they cover each other. A level line gives each card a place across
/// (X, 0..1000) and along (Z, -300..300) the table; the screen's shape scales and centres it. Everything is
/// computed in single precision, the way the scene does, so that a card covered in one place is covered in all.
/// </summary>
public static class TableSpace
{
    public const float MinX = 0f, MaxX = 1000f, MinZ = -300f, MaxZ = 300f;

    /// <summary>The depth step between deck positions: position p lies at height -0.02 p.</summary>
    public const float DepthStep = -0.02f;

    /// <summary>The along-the-table scale, the same on every screen.</summary>
    public const float Escy = 0.0135f;

    /// <summary>
    /// Half the footprint of a card across and along, and its box's thickness: the one card size of the game. The
    /// scene's cards are drawn and hit at this size, the cover test uses it, and the table is framed around it.
    /// </summary>
    public const float HalfWidth = 0.45f;
    public const float HalfLength = 0.65f;
    public const float BoxHeight = 0.004f;

    /// <summary>The cover test's rays start this far above the card and reach this far up.</summary>
    public const float RayLift = 0.005f;
    public const float RayLength = 1f;

    /// <summary>Where the cover test's four rays start across and along, relative to the card's place.</summary>
    public static readonly (float X, float Z)[] RayOffsets =
    [
        (0.2f, 0.6f),
        (-0.2f, -0.6f),
        (-0.2f, 0.6f),
        (0.2f, -0.6f),
    ];

    /// <summary>The across scale for a screen of this width-to-height ratio.</summary>
    public static float Escx(float ratio) => (ratio - 1.5f) * 0.0045454544f + 0.012f;

    /// <summary>Where X = 0 lies for a screen of this ratio: the table is centred on a 3:2 screen.</summary>
    public static float CentreX(float ratio) => (1.5f - ratio) / 0.44f;

    /// <summary>The ratio of a screen; a height under 1 counts as 1, so a closed window still lays out.</summary>
    public static float Ratio(float width, float height) => width / Math.Max(1f, height);

    /// <summary>The place of the card at deck position <paramref name="position"/> whose record gives X and Z.</summary>
    public static (float X, float Y, float Z) Place(float ratio, int position, float x, float z) =>
        (CentreX(ratio) + Escx(ratio) * x, DepthStep * position, Escy * z);

    /// <summary>Record r of a level line is dealt to deck position 52 - r.</summary>
    public static int PositionOfRecord(int record) => 52 - record;
}
