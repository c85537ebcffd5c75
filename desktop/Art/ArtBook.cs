using System.Runtime.InteropServices;
using CastleKeys.Desktop.Art;
using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Rendering;

/// <summary>What the card art is painted for: the card's width on screen in pixels, and the deck's style.</summary>
public readonly record struct CardRequest(int Width, DeckStyle Style);

/// <summary>
/// Paints every texture the game uses with SkiaSharp: the 52 faces and the joker, the back, the felt, a soft
/// spark for particles, soft and round sprites, white icons the interface tints (keys in <see cref="IconKeys"/>),
/// the title logos and the story world's sky and grounds.
///
/// All of it is painted on the CPU, on worker threads, while the window is being opened
/// (<see cref="StartBackground"/>), mipmaps included, and packed; <see cref="Shelve"/> puts it on the texture
/// store's shelf, from which each picture goes to GL when something first shows it. The cards are painted at the
/// size they are shown at, and again (in the background) when that size or the deck's style changes: see
/// <see cref="CardRefresher"/>.
/// </summary>
public static class ArtBook
{
    public const string Felt = "felt";
    public const string Spark = "spark";
    public const string Soft = "soft";
    public const string Round = "round";

    public static readonly string[] IconKeys =
    [
        "icon:undo", "icon:sound", "icon:mute", "icon:music", "icon:star", "icon:lock", "icon:menu", "icon:close",
        "icon:play", "icon:back", "icon:next", "icon:settings", "icon:key", "icon:crown", "icon:heart", "icon:check",
        "icon:joker", "icon:info", "icon:share",
    ];

    /// <summary>The art being painted on worker threads, each picture packed as soon as it is painted.</summary>
    public sealed class Background
    {
        internal Background(IReadOnlyList<(string Key, Task<PackedPicture> Picture)> pictures, Task work, CardRequest cards)
        {
            Pictures = pictures;
            Work = work;
            Cards = cards;
        }

        /// <summary>Every picture of the batch by key, each done as soon as it is painted and packed.</summary>
        internal IReadOnlyList<(string Key, Task<PackedPicture> Picture)> Pictures { get; }

        /// <summary>Done when every picture is.</summary>
        internal Task Work { get; }

        /// <summary>What the cards in this batch were painted for.</summary>
        public CardRequest Cards { get; }

        public bool IsDone => Work.IsCompleted;
    }

    private static ArtFonts? _fonts;
    private static readonly Lock FontsLock = new();

    internal static ArtFonts Fonts(FontSet fonts)
    {
        lock (FontsLock)
        {
            if (_fonts is not null) return _fonts;
            var (regular, bold) = fonts.Files();
            return _fonts = new ArtFonts(regular, bold);
        }
    }

    /// <summary>Everything, for the start: cards for <paramref name="cards"/>, and the rest at sizes for the screen height.</summary>
    /// <remarks>
    /// <paramref name="adCards"/>: the width of the house ad's three cards in this window (0 in the full edition);
    /// they are shown half again as large as on the table, so they get pictures of their own (<see cref="AdCard"/>).
    /// </remarks>
    public static Background StartBackground(FontSet fonts, CardRequest cards, int screenHeight, int adCards = 0)
    {
        // Each picture is a task of its own: the first frame waits only for the pictures it shows.
        var pictures = Jobs(() => Fonts(fonts), cards, screenHeight, adCards).Select(j => (j.Key, Task.Run(j.Make))).ToList();
        return new Background(pictures, Purged(Task.WhenAll(pictures.Select(p => p.Item2))), cards);
    }

    /// <summary>Every key the book paints (nothing is painted to answer).</summary>
    public static IEnumerable<string> Keys => Jobs(null!, new CardRequest(128, default), 720, 160).Select(j => j.Key);

    /// <summary>The cards the house ad fans out.</summary>
    public static readonly int[] AdCardNumbers = [1, 13, CardArt.JokerNumber];

    /// <summary>The key of the house ad's own picture of card <paramref name="n"/>.</summary>
    public static string AdCard(int n) => "ad:" + CardArt.FaceTexture(n);

    private static List<(string Key, Func<PackedPicture> Make)> Jobs(Func<ArtFonts> f, CardRequest cards, int screenHeight, int adCards)
    {
        var jobs = CardJobs(cards, f);
        if (adCards > 0)
        {
            var layout = new CardLayout(adCards, cards.Style);
            foreach (int n in AdCardNumbers) jobs.Add(FaceJob(AdCard(n), n, layout, cards.Style, f));
        }
        jobs.Add((Felt, () => PaintPacked(512, 512, SKColors.Transparent, Backs.Felt, repeat: true)));
        jobs.Add((Spark, () => PaintPacked(64, 64, SKColors.White.WithAlpha(0), Sprites.Spark)));
        jobs.Add((Soft, () => PaintPacked(128, 128, SKColors.White.WithAlpha(0), Sprites.SoftSquare)));
        jobs.Add((Round, () => PaintPacked(128, 128, SKColors.White.WithAlpha(0), Sprites.Disc)));
        jobs.Add((CardArt.PanelTexture, () => PaintPacked(256, 256, SKColors.Transparent, Sprites.Paper)));
        jobs.Add((CardArt.ButtonTexture, () => PaintPacked(64, 64, SKColors.Transparent, Sprites.Bevel)));
        foreach (var key in IconKeys)
            jobs.Add((key, () => PaintPacked(96, 96, SKColors.White.WithAlpha(0), c => Icons.Draw(c, key, 96))));
        int logoH = Math.Clamp(screenHeight * 170 / 720, 96, 400);
        foreach (var (key, words) in Logo.Words)
            jobs.Add((key, () => PaintPacked(logoH * 64 / 17, logoH, new SKColor(120, 20, 30, 0), c => Logo.Draw(c, words, logoH * 64 / 17, logoH, f()))));
        foreach (var (key, w, h, draw, repeat) in World.Textures)
            jobs.Add((key, () => PaintPacked(w, h, SKColors.Transparent, draw, repeat)));
        return jobs;
    }

    /// <summary>
    /// Only the card faces and the back, for a new card size or deck style: painted one after another on one
    /// worker (a repaint comes in play, and the frames being drawn want the other cores), then put on the shelf in
    /// one go by <see cref="Shelve"/> once all are done, so the old deck stays on screen until the new one is whole.
    /// </summary>
    public static Background StartCards(FontSet fonts, CardRequest cards)
    {
        var jobs = CardJobs(cards, () => Fonts(fonts));
        var pictures = jobs.Select(j => (j.Key, Picture: new TaskCompletionSource<PackedPicture>(TaskCreationOptions.RunContinuationsAsynchronously))).ToList();
        var work = Task.Run(() =>
        {
            for (int i = 0; i < jobs.Count; i++)
            {
                try
                {
                    pictures[i].Picture.SetResult(jobs[i].Make());
                }
                catch (Exception ex)
                {
                    pictures[i].Picture.SetException(ex);
                    throw;
                }
            }
        });
        return new Background(pictures.Select(p => (p.Key, p.Picture.Task)).ToList(), Purged(work), cards);
    }

    /// <summary>
    /// Puts the batch's pictures on the store's shelf (main thread); a key painted before is replaced, and goes to GL
    /// again when next shown. Pictures still being painted are shelved as they are: the first to ask waits for them.
    /// </summary>
    public static void Shelve(TextureStore store, Background background)
    {
        foreach (var (key, picture) in background.Pictures) store.Shelve(key, picture);
    }

    private static List<(string Key, Func<PackedPicture> Make)> CardJobs(CardRequest cards, Func<ArtFonts> f)
    {
        var layout = new CardLayout(cards.Width, cards.Style);
        var jobs = new List<(string, Func<PackedPicture>)>
        {
            (CardArt.BackTexture, () => PaintPacked(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => Backs.Back(c, layout), mipmaps: false)),
        };
        for (int n = 1; n <= CardArt.JokerNumber; n++) jobs.Add(FaceJob(CardArt.FaceTexture(n), n, layout, cards.Style, f));
        return jobs;
    }

    /// <summary>Card <paramref name="n"/>'s face painted under <paramref name="key"/>.</summary>
    private static (string Key, Func<PackedPicture> Make) FaceJob(string key, int n, CardLayout layout, DeckStyle style, Func<ArtFonts> f)
    {
        var look = CardArt.Describe(n);
        return (key, () => PaintPacked(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => CardFaces.Paint(c, look, layout, style, f()), mipmaps: false));
    }

    /// <summary>
    /// Lets go of the glyphs and shader pictures Skia keeps after a batch of painting (a few megabytes the game
    /// would carry for good, as nothing is painted again until the deck's size or style changes).
    /// </summary>
    private static Task Purged(Task painting) =>
        painting.ContinueWith(done =>
        {
            SKGraphics.PurgeAllCaches();
            done.GetAwaiter().GetResult();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>
    /// Paints into a fresh bitmap and returns straight (not premultiplied) RGBA with its mipmap chain. Fully clear
    /// pixels take <paramref name="ground"/>'s colour so filtering at the edges keeps the picture's own colour.
    /// </summary>
    internal static Picture Paint(int width, int height, SKColor ground, Action<SKCanvas> draw)
    {
        var bytes = new byte[Pixels.ChainBytes(width, height)];
        var picture = new Picture(width, height, bytes);
        picture.SetChain(bytes, PaintInto(bytes, width, height, ground, draw));
        return picture;
    }

    /// <summary>
    /// <see cref="Paint"/>, packed at once: the pixels are made in native memory that is freed as soon as they are
    /// packed, so the painting leaves no picture-sized garbage behind for the collector.
    /// </summary>
    /// <remarks>
    /// Cards go without mipmaps (<paramref name="mipmaps"/> false): they are painted at the width they are shown at
    /// (<see cref="CardRefresher"/>), never shown at half of it, and the chain would be a third more memory.
    /// </remarks>
    internal static unsafe PackedPicture PaintPacked(int width, int height, SKColor ground, Action<SKCanvas> draw, bool repeat = false, bool mipmaps = true)
    {
        int length = mipmaps ? Pixels.ChainBytes(width, height) : width * height * 4;
        byte* buffer = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            var bytes = new Span<byte>(buffer, length);
            int levels = PaintInto(bytes, width, height, ground, draw, mipmaps);
            return PackedPicture.Pack(bytes, width, height, levels, repeat);
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    /// <summary>
    /// Paints level 0 into <paramref name="bytes"/> (sized by <see cref="Pixels.ChainBytes"/>, or for level 0 alone
    /// without <paramref name="mipmaps"/>) and makes the chain behind it; returns the levels.
    /// </summary>
    private static unsafe int PaintInto(Span<byte> bytes, int width, int height, SKColor ground, Action<SKCanvas> draw, bool mipmaps = true)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Level 0 is read straight into the buffer that will hold the whole chain: no second copy of the picture.
        var straight = info.WithAlphaType(SKAlphaType.Unpremul);
        fixed (byte* ptr = bytes) bitmap.PeekPixels().ReadPixels(straight, (nint)ptr, width * 4);
        for (int i = 0; i < width * height * 4; i += 4)
        {
            if (bytes[i + 3] != 0) continue;
            bytes[i] = ground.Red;
            bytes[i + 1] = ground.Green;
            bytes[i + 2] = ground.Blue;
        }
        return mipmaps ? Pixels.FillChain(bytes, width, height) : 1;
    }
}
