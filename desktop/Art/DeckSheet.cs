using CastleKeys.Desktop.Rendering;
using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The deck painted to PNG files for a look at the card art (<c>--paint-deck DIR</c>): the thirteen ranks of a
/// suit side by side on the felt's green, at the widths a table shows cards at, in both index styles, each sheet
/// also enlarged pixel for pixel so the small sizes can be judged up close.
/// </summary>
internal static class DeckSheet
{
    public static readonly int[] Widths = [60, 100, 200];

    /// <summary>Writes the sheets into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Write(string folder, FontSet fonts)
    {
        Directory.CreateDirectory(folder);
        var (regular, bold) = fonts.Files();
        using var art = new ArtFonts(regular, bold);
        var written = new List<string>();
        foreach (var (name, style) in new[] { ("classic", DeckStyle.Classic), ("large-index", new DeckStyle(false, true)) })
        {
            foreach (int width in Widths)
            {
                foreach (var suit in new[] { Suit.Spades, Suit.Hearts })
                {
                    using var sheet = Sheet(art, width, style, suit);
                    int zoom = width < 100 ? 3 : width < 200 ? 2 : 1;
                    string file = Path.Combine(folder, $"deck-{name}-{suit.ToString().ToLowerInvariant()}-{width}px.png");
                    Save(sheet, zoom, file);
                    written.Add(file);
                }
            }
        }
        return written;
    }

    /// <summary>Ace to king of <paramref name="suit"/> in one row, a card's tenth of felt between them.</summary>
    public static SKBitmap Sheet(ArtFonts fonts, int width, DeckStyle style, Suit suit)
    {
        var layout = new CardLayout(width, style);
        int gap = Math.Max(4, width / 10);
        var bitmap = new SKBitmap(new SKImageInfo(13 * (width + gap) + gap, layout.Height + 2 * gap, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(24, 96, 56));
        for (int rank = 1; rank <= 13; rank++)
        {
            canvas.Save();
            canvas.Translate(gap + (rank - 1) * (width + gap), gap);
            canvas.ClipRect(SKRect.Create(0, 0, layout.Width, layout.Height));
            CardFaces.Paint(canvas, CardArt.Describe(Number(rank, suit)), layout, style, fonts);
            canvas.Restore();
        }
        return bitmap;
    }

    /// <summary>The card number of a rank (1 ace .. 13 king) in a suit, as the game numbers its deck.</summary>
    private static int Number(int rank, Suit suit)
    {
        for (int n = 1; n < CardArt.JokerNumber; n++)
        {
            var look = CardArt.Describe(n);
            if (look.Suit == suit && look.Rank == RankText(rank)) return n;
        }
        throw new ArgumentException($"no card {rank} of {suit}");
    }

    private static string RankText(int rank) => rank switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static void Save(SKBitmap sheet, int zoom, string file)
    {
        using var scaled = zoom == 1 ? null : sheet.Resize(new SKImageInfo(sheet.Width * zoom, sheet.Height * zoom), new SKSamplingOptions(SKFilterMode.Nearest));
        using var image = SKImage.FromBitmap(scaled ?? sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
