using CastleKeys.Desktop.Art;
using CastleKeys.Scenes;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Paints every texture the game uses, at start, with our own code: each picture the scenes name in
/// <see cref="TextureKeys"/> (the 52 faces and the joker, the back, the felt, the title's plate), a soft spark for
/// particles, soft and round sprites, and white icons the interface tints (keys in <see cref="IconKeys"/>).
///
/// All of it is painted on the CPU, on worker threads, while the window is being opened
/// (<see cref="StartBackground"/>); once the window is there, <see cref="Upload"/> only hands the finished pictures,
/// mipmaps included, to GL.
/// </summary>
public static class ArtBook
{
    public const int CardWidth = 256;
    public const int CardHeight = 370;
    public static readonly string Felt = TextureKeys.Felt;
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
        internal Background(Task<List<(string Key, Picture Picture, bool Repeat)>> work) => Work = work;

        internal Task<List<(string Key, Picture Picture, bool Repeat)>> Work { get; }
    }

    /// <summary>
    /// Starts painting. <paramref name="cardHeight"/> is the most pixels a card needs for the window it is for
    /// (a card is shown well under a quarter of the window's height): the faces and back are painted large, for
    /// sharp letters, and kept only as large as that.
    /// </summary>
    public static Background StartBackground(FontSet fonts, int cardHeight = CardHeight) => new(Task.Run(() =>
    {
        var (regular, bold) = fonts.Files();
        var runs = new (byte[] File, int Size, string Glyphs)[]
        {
            (bold, 100, "A23456789JQK"), (bold, 64, "10"), (bold, 104, "JQK"), (bold, 48, "JOKER"),
            (regular, 62, "♠♥♦♣"), (regular, 52, "♠♥♦♣"), (regular, 210, "♠♥♦♣"), (regular, 58, "♠♥♦♣"),
            (regular, 200, "★"), (regular, 40, "★"),
            (bold, 84, "↺♪✓"), (bold, 88, "★♥"), (bold, 96, "×"), (bold, 76, "▶"), (bold, 60, "i"), (bold, 56, "★"),
        };
        var loaded = new GlyphRun[runs.Length];
        Parallel.For(0, runs.Length, i => loaded[i] = GlyphLoader.Load(runs[i].File, runs[i].Size, runs[i].Glyphs));
        var cardFonts = new CardFonts(loaded[0], loaded[1], loaded[2], loaded[3], loaded[4], loaded[5], loaded[6], loaded[7], loaded[8], loaded[9]);
        var iconFonts = new IconFonts(loaded[10], loaded[11], loaded[12], loaded[13], loaded[14], loaded[15]);

        var pool = System.Buffers.ArrayPool<float>.Create(CardWidth * CardHeight * 4, 64);
        var jobs = Jobs(cardFonts, iconFonts, pool, cardHeight);
        var done = new (string, Picture, bool)[jobs.Count];
        // A few painters at a time: each holds a large scratch canvas, and the window opening beside them needs CPU too.
        var painters = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) };
        Parallel.For(0, jobs.Count, painters, i => done[i] = (jobs[i].Key, jobs[i].Make(), jobs[i].Repeat));
        return done.ToList();
    }));

    /// <summary>Every key the book paints, in the order it paints them.</summary>
    public static IEnumerable<string> Keys => Jobs(null!, null!, null!, CardHeight).Select(j => j.Key);

    /// <summary>One job per picture: its key, how to paint it, and whether it tiles.</summary>
    private static List<(string Key, Func<Picture> Make, bool Repeat)> Jobs(CardFonts cardFonts, IconFonts iconFonts, System.Buffers.ArrayPool<float> pool, int cardHeight)
    {
        var jobs = new List<(string Key, Func<Picture> Make, bool Repeat)>();
        foreach (var key in TextureKeys.All)
        {
            if (CardNumber(key.Name) is int n)
            {
                var look = CardArt.Describe(n);
                jobs.Add((key.Name, () => Pixels.Trim(Finish(CardPainter.Face(look, cardFonts, pool), CardPainter.CreamGround), cardHeight), false));
                continue;
            }
            (Func<Picture> make, bool repeat) = key.Name switch
            {
                "back" => (() => Pixels.Trim(Pixels.Paint(CardWidth, CardHeight, Patterns.Back), cardHeight), false),
                "felt" => (() => Pixels.Paint(512, 512, Patterns.Felt), true),
                "logo:es" or "logo:en" => ((Func<Picture>)(() => Pixels.Paint(Patterns.LogoWidth, Patterns.LogoHeight, Patterns.LogoPlate)), false),
                _ => throw new InvalidOperationException($"no painter for the picture '{key}'"),
            };
            jobs.Add((key.Name, make, repeat));
        }
        jobs.Add((Spark, () => Pixels.Paint(64, 64, Patterns.Spark), false));
        jobs.Add((Soft, () => Pixels.Paint(128, 128, Patterns.SoftSquare), false));
        jobs.Add((Round, () => Pixels.Paint(128, 128, Patterns.Disc), false));
        foreach (var key in IconKeys)
            jobs.Add((key, () => Finish(Icons.Draw(key, iconFonts, pool), new Canvas.Paint(1, 1, 1)), false));
        return jobs;
    }

    private static int? CardNumber(string key)
    {
        for (int n = 1; n <= CardArt.JokerNumber; n++)
            if (key == TextureKeys.Face(n).Name) return n;
        return null;
    }

    /// <summary>Hands the painted pictures to GL at once (main thread, after the window exists).</summary>
    public static void Upload(TextureStore store, Background background)
    {
        var upload = BeginUpload(store, background, first: new HashSet<string>());
        while (upload.UploadSome(int.MaxValue)) { }
    }

    /// <summary>
    /// Hands GL the pictures in <paramref name="first"/> (what the first screen shows) now; the others wait for
    /// <see cref="ArtUpload.UploadSome"/>, a few a frame, so the first picture is not held up by cards it does not show.
    /// </summary>
    public static ArtUpload BeginUpload(TextureStore store, Background background, ISet<string> first)
    {
        var pictures = background.Work.GetAwaiter().GetResult();
        var upload = new ArtUpload(store, new Queue<(string, Picture, bool)>(pictures.Where(p => !first.Contains(p.Key))));
        foreach (var p in pictures.Where(p => first.Contains(p.Key))) upload.Add(p);
        pictures.Clear();
        return upload;
    }

    /// <summary>Pictures painted and not yet in GL.</summary>
    public sealed class ArtUpload
    {
        private readonly TextureStore _store;
        private readonly Queue<(string Key, Picture Picture, bool Repeat)> _waiting;

        internal ArtUpload(TextureStore store, Queue<(string, Picture, bool)> waiting)
        {
            _store = store;
            _waiting = waiting;
        }

        public bool Done => _waiting.Count == 0;

        internal void Add((string Key, Picture Picture, bool Repeat) p) => _store.Add(p.Key, Pixels.Upload(p.Picture, p.Repeat), flipV: false);

        /// <summary>Uploads up to <paramref name="count"/> waiting pictures; false when there were none.</summary>
        public bool UploadSome(int count)
        {
            if (_waiting.Count == 0) return false;
            // GL keeps its own copy: ours goes as soon as it is handed over.
            for (int i = 0; i < count && _waiting.TryDequeue(out var p); i++) Add(p);
            return true;
        }
    }

    private static Picture Finish(Canvas canvas, Canvas.Paint ground)
    {
        using (canvas) return Pixels.WithMipmaps(new Picture(canvas.Width, canvas.Height, canvas.ToBytes(ground)));
    }
}
