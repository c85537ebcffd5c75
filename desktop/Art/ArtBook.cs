using System.Numerics;
using CastleKeys.Desktop.Art;
using CastleKeys.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Paints every texture the game uses, at start, with our own code: the 52 faces and the joker, the back, the felt,
/// a soft spark for particles, soft and round sprites, and white icons the interface tints (keys in
/// <see cref="IconKeys"/>).
///
/// Start-up is kept short: the per-pixel art is painted on worker threads while the window opens
/// (<see cref="StartBackground"/>); the faces and icons, which need the font and GL, are painted together into one
/// sheet, read back once, cut apart and given their mipmaps on worker threads, then uploaded.
/// </summary>
public static class ArtBook
{
    public const int CardWidth = 256;
    public const int CardHeight = 370;
    public const string Felt = "felt";
    public const string Spark = "spark";
    public const string Soft = "soft";
    public const string Round = "round";
    private const int IconSize = 96;
    private const int SheetColumns = 9;
    private const int SheetCardRows = 6;

    public static readonly string[] IconKeys =
    [
        "icon:undo", "icon:sound", "icon:mute", "icon:music", "icon:star", "icon:lock", "icon:menu", "icon:close",
        "icon:play", "icon:back", "icon:next", "icon:settings", "icon:key", "icon:crown", "icon:heart", "icon:check",
        "icon:joker", "icon:info", "icon:share",
    ];

    private static readonly RColor Cream = new(250, 246, 232, 255);

    /// <summary>The art that needs no GL, painted while the window is being made.</summary>
    public sealed class Background
    {
        internal Background(Task<Dictionary<string, (Picture Picture, bool Repeat)>> work) => Work = work;

        internal Task<Dictionary<string, (Picture Picture, bool Repeat)>> Work { get; }
    }

    public static Background StartBackground() => new(Task.Run(() =>
    {
        var jobs = new (string Key, Func<Picture> Make, bool Repeat)[]
        {
            (CardArt.BackTexture, () => Pixels.Paint(CardWidth, CardHeight, Patterns.Back), false),
            (Felt, () => Pixels.Paint(512, 512, Patterns.Felt), true),
            (Spark, () => Pixels.Paint(64, 64, Patterns.Spark), false),
            (Soft, () => Pixels.Paint(128, 128, Patterns.SoftSquare), false),
            (Round, () => Pixels.Paint(128, 128, Patterns.Disc), false),
            ("card-mask", () => Pixels.Paint(CardWidth, CardHeight, Patterns.CardMask), false),
        };
        var done = new (Picture, bool)[jobs.Length];
        Parallel.For(0, jobs.Length, i => done[i] = (jobs[i].Make(), jobs[i].Repeat));
        var result = new Dictionary<string, (Picture, bool)>();
        for (int i = 0; i < jobs.Length; i++) result[jobs[i].Key] = done[i];
        return result;
    }));

    public static void Paint(TextureStore store, FontSet fonts, Background background)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var pictures = background.Work.GetAwaiter().GetResult();
        Trace("background", sw);
        foreach (var (key, (picture, repeat)) in pictures) store.Add(key, Pixels.Upload(picture, repeat), flipV: false);
        store.TryGet("card-mask", out var maskRef);
        var mask = new Texture2D { Id = maskRef.Id, Width = maskRef.Width, Height = maskRef.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Trace("uploads", sw);
        PaintSheet(store, fonts, mask, sw);
    }

    private static void Trace(string what, System.Diagnostics.Stopwatch sw)
    {
        if (Environment.GetEnvironmentVariable("CASTLE_KEYS_TRACE") == "1") Console.Error.WriteLine($"art {what}: {sw.Elapsed.TotalMilliseconds:F1} ms");
    }

    private static unsafe void PaintSheet(TextureStore store, FontSet fonts, Texture2D mask, System.Diagnostics.Stopwatch sw)
    {
        int sheetW = SheetColumns * CardWidth;
        int iconRowY = SheetCardRows * CardHeight;
        int sheetH = iconRowY + IconSize;
        var painter = new CardPainter(mask, fonts.GetArt(true, 112, "A2345678910JQK"), fonts.GetArt(false, 200, "♠♥♦♣★"), fonts.GetArt(true, 64, "ABCDEFGHIJKLMNOPQRSTUVWXYZ"));
        var iconFont = fonts.GetArt(true, 80, "↺♪★✓♥i×▶◀");

        Trace("fonts", sw);
        var sheet = store.NewCanvas(sheetW, sheetH);
        Raylib.BeginTextureMode(sheet);
        Raylib.ClearBackground(new RColor(Cream.R, Cream.G, Cream.B, (byte)0));
        Raylib.BeginScissorMode(0, iconRowY, sheetW, IconSize);
        Raylib.ClearBackground(new RColor(255, 255, 255, 0));
        Raylib.EndScissorMode();
        BeginArtBlend();
        for (int n = 1; n <= CardArt.JokerNumber; n++)
        {
            var (x, y) = CardCell(n);
            Rlgl.PushMatrix();
            Rlgl.Translatef(x, y, 0);
            painter.Face(CardArt.Describe(n));
            Rlgl.PopMatrix();
        }
        for (int i = 0; i < IconKeys.Length; i++)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(i * IconSize, iconRowY, 0);
            Icons.Draw(IconKeys[i], iconFont);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Trace("painted", sw);
        var pixels = (byte*)Rlgl.ReadTexturePixels(sheet.Texture.Id, sheetW, sheetH, PixelFormat.UncompressedR8G8B8A8);
        Rlgl.UnloadTexture(sheet.Texture.Id); // the faces are cut out of the copy in memory
        Trace("read back", sw);
        var cuts = new (string Key, Picture Picture)[CardArt.JokerNumber + IconKeys.Length];
        try
        {
            Parallel.For(0, cuts.Length, i =>
            {
                if (i < CardArt.JokerNumber)
                {
                    var (x, y) = CardCell(i + 1);
                    cuts[i] = (CardArt.FaceTexture(i + 1), Pixels.WithMipmaps(Pixels.CutUpright(pixels, sheetW, sheetH, x, y, CardWidth, CardHeight)));
                }
                else
                {
                    int k = i - CardArt.JokerNumber;
                    cuts[i] = (IconKeys[k], Pixels.WithMipmaps(Pixels.CutUpright(pixels, sheetW, sheetH, k * IconSize, iconRowY, IconSize, IconSize)));
                }
            });
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        Trace("cut", sw);
        foreach (var (key, picture) in cuts) store.Add(key, Pixels.Upload(picture), flipV: false);
        Trace("uploaded", sw);
    }

    private static (int X, int Y) CardCell(int number) =>
        ((number - 1) % SheetColumns * CardWidth, (number - 1) / SheetColumns * CardHeight);

    /// <summary>
    /// Blending for painting into a transparent canvas: colour mixes as usual while coverage adds up, so soft edges
    /// keep their alpha instead of having it squared.
    /// </summary>
    internal static void BeginArtBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    internal static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, 0f);

    /// <summary>
    /// Draws text centred on a point by the ink of its first glyph (not the line box), optionally turned about
    /// that point, so suit symbols and ranks sit where the eye expects them.
    /// </summary>
    internal static void Centered(Font font, string text, Vector2 center, float size, float rotation, RColor color)
    {
        float scale = size / font.BaseSize;
        var width = Measure(font, text, size).X;
        int cp = char.ConvertToUtf32(text, 0);
        var glyph = Raylib.GetGlyphInfo(font, cp);
        var rec = Raylib.GetGlyphAtlasRec(font, cp);
        float midY = (glyph.OffsetY + rec.Height * 0.5f) * scale;
        var origin = new Vector2(width * 0.5f, midY);
        Raylib.DrawTextPro(font, text, center, origin, rotation, size, 0f, color);
    }
}
