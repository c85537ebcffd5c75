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
/// (<see cref="StartBackground"/>); once the window is there, <see cref="BeginUpload"/> only hands the finished
/// pictures, mipmaps included, to GL. The cards are painted at the size they are shown at, and again (in the background)
/// when that size or the deck's style changes: see <see cref="CardRefresher"/>.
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

    /// <summary>The art being painted on worker threads.</summary>
    public sealed class Background
    {
        internal Background(Task<List<Painted>> work, CardRequest cards)
        {
            Work = work;
            Cards = cards;
        }

        internal Task<List<Painted>> Work { get; }

        /// <summary>What the cards in this batch were painted for.</summary>
        public CardRequest Cards { get; }

        public bool IsDone => Work.IsCompleted;
    }

    internal sealed record Painted(string Key, Picture Picture, bool Repeat);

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
    public static Background StartBackground(FontSet fonts, CardRequest cards, int screenHeight, int adCards = 0) =>
        new(Task.Run(() => Run(Jobs(Fonts(fonts), cards, screenHeight, adCards))), cards);

    /// <summary>Every key the book paints (nothing is painted to answer).</summary>
    public static IEnumerable<string> Keys => Jobs(null!, new CardRequest(128, default), 720, 160).Select(j => j.Key);

    /// <summary>The cards the house ad fans out.</summary>
    public static readonly int[] AdCardNumbers = [1, 13, CardArt.JokerNumber];

    /// <summary>The key of the house ad's own picture of card <paramref name="n"/>.</summary>
    public static string AdCard(int n) => "ad:" + CardArt.FaceTexture(n);

    private static List<(string Key, Func<Picture> Make, bool Repeat)> Jobs(ArtFonts f, CardRequest cards, int screenHeight, int adCards)
    {
        var jobs = CardJobs(cards, f);
        if (adCards > 0)
        {
            var layout = new CardLayout(adCards, cards.Style);
            foreach (int n in AdCardNumbers) jobs.Add(FaceJob(AdCard(n), n, layout, cards.Style, f));
        }
        jobs.Add((Felt, () => Paint(512, 512, SKColors.Transparent, Backs.Felt), true));
        jobs.Add((Spark, () => Paint(64, 64, SKColors.White.WithAlpha(0), Sprites.Spark), false));
        jobs.Add((Soft, () => Paint(128, 128, SKColors.White.WithAlpha(0), Sprites.SoftSquare), false));
        jobs.Add((Round, () => Paint(128, 128, SKColors.White.WithAlpha(0), Sprites.Disc), false));
        jobs.Add((CardArt.PanelTexture, () => Paint(256, 256, SKColors.Transparent, Sprites.Paper), false));
        jobs.Add((CardArt.ButtonTexture, () => Paint(64, 64, SKColors.Transparent, Sprites.Bevel), false));
        foreach (var key in IconKeys)
            jobs.Add((key, () => Paint(96, 96, SKColors.White.WithAlpha(0), c => Icons.Draw(c, key, 96)), false));
        int logoH = Math.Clamp(screenHeight * 170 / 720, 96, 400);
        foreach (var (key, words) in Logo.Words)
            jobs.Add((key, () => Paint(logoH * 64 / 17, logoH, new SKColor(120, 20, 30, 0), c => Logo.Draw(c, words, logoH * 64 / 17, logoH, f)), false));
        foreach (var (key, w, h, draw, repeat) in World.Textures)
            jobs.Add((key, () => Paint(w, h, SKColors.Transparent, draw), repeat));
        return jobs;
    }

    /// <summary>
    /// Only the card faces and the back, for a new card size or deck style: painted one after another on one
    /// worker (a repaint comes in play, and the frames being drawn want the other cores), then handed to GL in one
    /// go by <see cref="Upload"/>. Pictures trickling in over several frames cost each of those frames a repaint of
    /// the cached passes, and software GL more memory than the whole deck at once.
    /// </summary>
    public static Background StartCards(FontSet fonts, CardRequest cards) =>
        new(Task.Run(() => Purged(CardJobs(cards, Fonts(fonts)).Select(j => new Painted(j.Key, j.Make(), j.Repeat)).ToList())), cards);

    /// <summary>Hands the painted pictures to GL (main thread, after the window exists); a key painted before is replaced.</summary>
    public static void Upload(TextureStore store, Background background)
    {
        var pictures = background.Work.GetAwaiter().GetResult();
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            store.Add(p.Key, Pixels.Upload(p.Picture, p.Repeat), flipV: false, p.Picture.Opaque);
            // GL keeps its own copy: let ours go as we go, so the two sets are never all in memory at once.
            pictures[i] = null!;
        }
        pictures.Clear();
    }

    private static List<(string Key, Func<Picture> Make, bool Repeat)> CardJobs(CardRequest cards, ArtFonts f)
    {
        var layout = new CardLayout(cards.Width, cards.Style);
        var jobs = new List<(string, Func<Picture>, bool)>
        {
            (CardArt.BackTexture, () => Paint(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => Backs.Back(c, layout)), false),
        };
        for (int n = 1; n <= CardArt.JokerNumber; n++) jobs.Add(FaceJob(CardArt.FaceTexture(n), n, layout, cards.Style, f));
        return jobs;
    }

    /// <summary>Card <paramref name="n"/>'s face painted under <paramref name="key"/>.</summary>
    private static (string Key, Func<Picture> Make, bool Repeat) FaceJob(string key, int n, CardLayout layout, DeckStyle style, ArtFonts f)
    {
        var look = CardArt.Describe(n);
        return (key, () => Paint(layout.Width, layout.Height, CardFaces.Cream.WithAlpha(0), c => CardFaces.Paint(c, look, layout, style, f)), false);
    }

    private static List<Painted> Run(List<(string Key, Func<Picture> Make, bool Repeat)> jobs)
    {
        var done = new Painted[jobs.Count];
        Parallel.For(0, jobs.Count, i => done[i] = new Painted(jobs[i].Key, jobs[i].Make(), jobs[i].Repeat));
        return Purged(done.ToList());
    }

    /// <summary>
    /// Lets go of the glyphs and shader pictures Skia keeps after a batch of painting (a few megabytes the game
    /// would carry for good, as nothing is painted again until the deck's size or style changes).
    /// </summary>
    private static List<Painted> Purged(List<Painted> painted)
    {
        SKGraphics.PurgeAllCaches();
        return painted;
    }

    /// <summary>
    /// Hands GL the pictures in <paramref name="first"/> (what the first screen shows) now; the others wait for
    /// <see cref="ArtUpload.UploadSome"/>, a few a frame, so the first picture is not held up by art it does not show.
    /// </summary>
    public static ArtUpload BeginUpload(TextureStore store, Background background, ISet<string> first)
    {
        var pictures = background.Work.GetAwaiter().GetResult();
        var upload = new ArtUpload(store, new Queue<Painted>(pictures.Where(p => !first.Contains(p.Key))));
        foreach (var p in pictures.Where(p => first.Contains(p.Key))) upload.Add(p);
        pictures.Clear();
        return upload;
    }

    /// <summary>Pictures painted and not yet in GL.</summary>
    public sealed class ArtUpload
    {
        private readonly TextureStore _store;
        private readonly Queue<Painted> _waiting;

        internal ArtUpload(TextureStore store, Queue<Painted> waiting)
        {
            _store = store;
            _waiting = waiting;
        }

        public bool Done => _waiting.Count == 0;

        /// <summary>
        /// Past this many bytes handed to GL since the last sweep, our copies are swept away at once: GL's and
        /// ours together would otherwise be the start's peak (a 4K deck is about 45 MB each).
        /// </summary>
        private const long SweepEvery = 8 << 20;

        private long _handed;

        internal void Add(Painted p)
        {
            _store.Add(p.Key, Pixels.Upload(p.Picture, p.Repeat), flipV: false, p.Picture.Opaque);
            _handed += p.Picture.Data.Length;
        }

        /// <summary>Sweeps the copies already in GL once enough of them are; call between uploads.</summary>
        private void SweepIfDue()
        {
            if (_handed < SweepEvery) return;
            _handed = 0;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        /// <summary>
        /// Uploads at once the waiting pictures among <paramref name="shown"/> (what the scene shows now: a table
        /// dealt before the deck has all trickled in); true when there was any.
        /// </summary>
        public bool UploadShown(ISet<string> shown)
        {
            if (_waiting.Count == 0 || !_waiting.Any(p => shown.Contains(p.Key))) return false;
            int count = _waiting.Count;
            for (int i = 0; i < count; i++)
            {
                var p = _waiting.Dequeue();
                if (shown.Contains(p.Key))
                {
                    Add(p);
                    SweepIfDue();
                }
                else
                {
                    _waiting.Enqueue(p);
                }
            }
            return true;
        }

        /// <summary>Uploads up to <paramref name="count"/> waiting pictures; false when there were none.</summary>
        public bool UploadSome(int count)
        {
            if (_waiting.Count == 0) return false;
            // GL keeps its own copy: ours goes as soon as it is handed over.
            for (int i = 0; i < count && _waiting.TryDequeue(out var p); i++) Add(p);
            SweepIfDue();
            return true;
        }
    }

    /// <summary>
    /// Paints into a fresh bitmap and returns straight (not premultiplied) RGBA with its mipmap chain. Fully clear
    /// pixels take <paramref name="ground"/>'s colour so filtering at the edges keeps the picture's own colour.
    /// </summary>
    internal static Picture Paint(int width, int height, SKColor ground, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Level 0 is read straight into the buffer that will hold the whole chain: no second copy of the picture.
        var bytes = new byte[Pixels.ChainBytes(width, height)];
        var straight = info.WithAlphaType(SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* ptr = bytes) bitmap.PeekPixels().ReadPixels(straight, (nint)ptr, width * 4);
        }
        for (int i = 0; i < width * height * 4; i += 4)
        {
            if (bytes[i + 3] != 0) continue;
            bytes[i] = ground.Red;
            bytes[i + 1] = ground.Green;
            bytes[i + 2] = ground.Blue;
        }
        var picture = new Picture(width, height, bytes);
        picture.SetChain(bytes, Pixels.FillChain(bytes, width, height));
        return picture;
    }
}
