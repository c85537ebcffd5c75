using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>How a deck is printed: the players' choice from the options panel.</summary>
public readonly record struct DeckStyle(bool FourColours, bool LargeIndex)
{
    public static readonly DeckStyle Classic = new(false, false);

    /// <summary>The style stored as one number (bit 0 four colours, bit 1 large index), as the settings keep it.</summary>
    public static DeckStyle FromCode(int code) => new((code & 1) != 0, (code & 2) != 0);
}

/// <summary>
/// Where everything sits on a card face of a given pixel width: the corner indices (rank over suit, top left and
/// turned at the bottom right), the field between them that holds the pips or the court picture, and each pip.
///
/// The field is the middle column between the two index columns, centred on the face, so no pip can ever reach
/// an index, whatever the card's size. The pips stand as a card maker sets them: two columns at the field's sides
/// and a centre column, on seven rows centred on the face and spaced by the pip's size (not stretched to the
/// card's ends), the lower half turned round. The large index is taller and a little wider; its pips are the same
/// arrangement scaled to its narrower field, so the face keeps its proportions.
/// </summary>
public sealed class CardLayout
{
    /// <summary>A card is this much taller than wide (0.9 by 1.3 on the table).</summary>
    public const float Aspect = 370f / 256f;

    // Pip places as (column 0..2, row 0..6) for 2..10, the way printed decks lay them out.
    private static readonly (float C, float R)[][] PipPlaces =
    [
        [],
        [],
        [(1, 0), (1, 6)],
        [(1, 0), (1, 3), (1, 6)],
        [(0, 0), (2, 0), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 3), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (0, 3), (2, 3), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 1.5f), (0, 3), (2, 3), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 1.5f), (0, 3), (2, 3), (1, 4.5f), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (0, 2), (2, 2), (1, 3), (0, 4), (2, 4), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2), (0, 4), (2, 4), (1, 5), (0, 6), (2, 6)],
    ];

    public CardLayout(int width, DeckStyle style)
    {
        Width = width;
        Height = (int)MathF.Round(width * Aspect);
        float w = width;
        Margin = MathF.Max(1.5f, 0.055f * w);
        Corner = MathF.Max(2f, 0.085f * w);
        // Cards are often small on screen: even the classic index is printed larger than on a paper deck. Every rank
        // fills its box's height (a wide one is condensed to the box's width), so the ten's index is as large as
        // the others'.
        float indexWidth = (style.LargeIndex ? 0.21f : 0.17f) * w;
        float rankHeight = (style.LargeIndex ? 0.3f : 0.23f) * w;
        float suitSize = (style.LargeIndex ? 0.18f : 0.14f) * w;
        float gap = MathF.Max(1f, 0.03f * w);
        Gap = MathF.Max(1.5f, 0.04f * w);
        Rank = SKRect.Create(Margin, Margin, indexWidth, rankHeight);
        Suit = SKRect.Create(Margin + (indexWidth - suitSize) / 2, Rank.Bottom + gap * 0.6f, suitSize, suitSize);
        Index = SKRect.Union(Rank, Suit);
        // The field: between the index columns, the full height inside the margin.
        Field = new SKRect(Index.Right + Gap, Margin, Width - Index.Right - Gap, Height - Margin);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Blank border inside the card's edge.</summary>
    public float Margin { get; }

    /// <summary>Blank space between an index and the field.</summary>
    public float Gap { get; }

    /// <summary>Radius of the card's rounded corners.</summary>
    public float Corner { get; }

    /// <summary>The rank's box in the top-left index.</summary>
    public SKRect Rank { get; }

    /// <summary>The suit's box under the rank.</summary>
    public SKRect Suit { get; }

    /// <summary>The whole top-left index; the bottom-right one is this turned half round about the card's centre.</summary>
    public SKRect Index { get; }

    /// <summary>The same index turned half round, at the bottom right.</summary>
    public SKRect TurnedIndex => Turned(Index);

    /// <summary>The middle field that holds pips, the ace and the court pictures.</summary>
    public SKRect Field { get; }

    public SKRect Turned(SKRect r) => new(Width - r.Right, Height - r.Bottom, Width - r.Left, Height - r.Top);

    /// <summary>The seven rows' span, centre to centre, in pips: a card maker's spacing, the ten's column pips well apart.</summary>
    public const float RowSpan = 5.5f;

    /// <summary>The size of a pip: the three columns side by side, a little apart, and the rows' span must fit the field.</summary>
    public float PipSize
    {
        get
        {
            float byWidth = Field.Width / 3.1f;
            float byHeight = Field.Height / (RowSpan + 1f);
            return MathF.Min(byWidth, byHeight);
        }
    }

    /// <summary>The distance between two neighbouring rows' centres.</summary>
    public float RowStep => PipSize * RowSpan / 6f;

    /// <summary>The pips of a number card (2..10): centre, and whether the pip is printed upside down.</summary>
    public IReadOnlyList<(SKPoint Center, bool Turned)> Pips(int rank)
    {
        if (rank is < 2 or > 10) return [];
        float p = PipSize;
        float x0 = Field.Left + p / 2, x1 = Field.Right - p / 2;
        float step = RowStep, middle = Height / 2f;
        var list = new List<(SKPoint, bool)>();
        foreach (var (c, r) in PipPlaces[rank])
            list.Add((new SKPoint(x0 + (x1 - x0) * c / 2, middle + (r - 3) * step), r > 3));
        return list;
    }

    /// <summary>The box a pip fills, centred on its place.</summary>
    public SKRect PipBox(SKPoint center) => SKRect.Create(center.X - PipSize / 2, center.Y - PipSize / 2, PipSize, PipSize);
}
