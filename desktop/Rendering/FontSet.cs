using System.Diagnostics;
using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// The game's fonts: the system's sans-serif face (DejaVu Sans on Debian) in regular and bold, at a few pixel
/// sizes so small and large texts both stay sharp. Every atlas carries ASCII, Latin-1 (the Spanish letters and
/// ¿ ¡), the four suits, stars and a little typography. An atlas is made the first time a text of its size is
/// drawn (rasterizing every size up front costs tens of megabytes for sizes a screen may never use). Without a
/// font file the game falls back to raylib's built-in pixel font, which covers Latin-1 as well.
///
/// The glyphs of a size the first frame will draw can be rasterized ahead on the thread pool
/// (<see cref="Prepare"/>, while the window is being made); only the texture is made on the GL thread, when the
/// size is first drawn, or for the sizes the first frame did not draw, once it is shown (<see cref="LoadPrepared"/>).
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Task<string?> _regularPath;
    private readonly Task<string?> _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly Dictionary<(bool Bold, int Size), Task<Packed?>> _prepared = new();
    private readonly Task<(byte[] Regular, byte[] Bold)> _files;
    private bool _warned;

    /// <summary>
    /// Glyphs and their atlas, ready for GL: the pointers belong to raylib's allocator (the font frees them); a
    /// grey-and-alpha atlas comes as its coverage alone (<see cref="Coverage"/>, <see cref="Rows"/> rows) and its image
    /// is freed already.
    /// </summary>
    private sealed record Packed(IntPtr Glyphs, IntPtr Recs, Image Atlas, byte[]? Coverage, int Width, int Rows);

    public FontSet()
    {
        // fc-match takes a few tens of milliseconds; ask while the window is being made.
        _regularPath = Task.Run(() => Locate("sans-serif") ?? Known("DejaVuSans.ttf"));
        _boldPath = Task.Run(() => Locate("sans-serif:bold") ?? Known("DejaVuSans-Bold.ttf"));
        _files = Task.Run(Files);
    }

    /// <summary>Rasterizes and packs one size's glyphs; no GL, so any thread may.</summary>
    private static Packed? Pack(byte[] file, int size)
    {
        if (file.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = Codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, Codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        // The same padding raylib's own loader uses, so glyphs sample cleanly when scaled.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, 4, 0);
        // Each glyph's own picture is only for painting text into images, which the game never does.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return new Packed((IntPtr)glyphs, (IntPtr)recs, atlas, null, atlas.Width, atlas.Height);
        int rows = UsedRows(new ReadOnlySpan<Rectangle>(recs, Codepoints.Length), 4, atlas.Height);
        var coverage = Coverage(atlas, rows);
        int width = atlas.Width;
        Raylib.UnloadImage(atlas);
        return new Packed((IntPtr)glyphs, (IntPtr)recs, default, coverage, width, rows);
    }

    /// <summary>
    /// The first <paramref name="rows"/> rows of a grey-and-alpha atlas as one byte of coverage a pixel: a texture of
    /// them samples as white with that coverage as alpha, what the atlas says at half its memory (its grey is white
    /// throughout). Only the rows the glyphs use are kept (<see cref="UsedRows"/>): raylib makes the atlas a power
    /// of two tall.
    /// </summary>
    private static byte[] Coverage(Image atlas, int rows)
    {
        int n = atlas.Width * rows;
        var coverage = new byte[n];
        var src = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) coverage[i] = src[i * 2 + 1];
        return coverage;
    }

    /// <summary>The packed atlas as a texture (a one-byte coverage texture where it came as coverage).</summary>
    private static Texture2D AtlasTexture(Packed packed)
    {
        if (packed.Coverage is null) return Raylib.LoadTextureFromImage(packed.Atlas);
        uint id;
        fixed (byte* c = packed.Coverage) id = Gl.LoadTexture(c, packed.Width, packed.Rows, oneChannel: true, 1);
        Gl.SampleAsCoverage(id);
        return new Texture2D { Id = id, Width = packed.Width, Height = packed.Rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// The rows of an atlas <paramref name="height"/> tall that glyphs placed at <paramref name="recs"/> reach,
    /// their padding and a row to spare for filtering included; text drawn from the shorter texture samples the
    /// same pixels (raylib takes each glyph's place over the texture's own size).
    /// </summary>
    internal static int UsedRows(ReadOnlySpan<Rectangle> recs, int padding, int height)
    {
        float bottom = 0;
        foreach (var r in recs) bottom = MathF.Max(bottom, r.Y + r.Height);
        return Math.Clamp((int)MathF.Ceiling(bottom) + padding + 1, 1, height);
    }

    /// <summary>The regular and bold font files' bytes (empty when there is none); waits for fc-match.</summary>
    public (byte[] Regular, byte[] Bold) Files()
    {
        static byte[] Read(string? path)
        {
            try { return path is null ? [] : File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
        }
        var regular = Read(Path(false));
        var bold = Read(Path(true) ?? Path(false));
        return (regular, bold.Length > 0 ? bold : regular);
    }

    /// <summary>The atlas to draw a text of <paramref name="pixels"/> line height with.</summary>
    public Font Get(bool bold, float pixels)
    {
        int size = SizeFor(pixels);
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        font = Load(bold, size);
        _fonts[(bold, size)] = font;
        return font;
    }

    /// <summary>The atlas size a text of <paramref name="pixels"/> line height is drawn from.</summary>
    internal static int SizeFor(float pixels)
    {
        foreach (var s in Sizes)
        {
            if (s >= pixels * 0.95f) return s;
        }
        return Sizes[^1];
    }

    /// <summary>
    /// Starts rasterizing, on the thread pool, the glyphs <see cref="Get"/> will want for a text of
    /// <paramref name="pixels"/> line height; needs no GL. Called from the thread that calls <see cref="Get"/>.
    /// </summary>
    public void Prepare(bool bold, float pixels)
    {
        var key = (bold, SizeFor(pixels));
        if (_fonts.ContainsKey(key) || _prepared.ContainsKey(key)) return;
        _prepared[key] = Task.Run(() =>
        {
            var files = _files.GetAwaiter().GetResult();
            return Pack(bold ? files.Bold : files.Regular, key.Item2);
        });
    }

    /// <summary>The sizes prepared and not drawn yet.</summary>
    internal IReadOnlyCollection<(bool Bold, int Size)> PreparedSizes => _prepared.Keys;

    /// <summary>How many sizes are prepared and not drawn yet (for the start-up trace).</summary>
    public int PreparedCount => _prepared.Count;

    private int _packedAhead, _packedHere;

    /// <summary>For the start-up trace: the atlases made, and how many of them were packed ahead or on the GL thread.</summary>
    public string Summary => $"{_fonts.Count} font atlases ({_packedAhead} packed ahead, {_packedHere} on the GL thread, {_prepared.Count} waiting)";

    /// <summary>Makes the textures of the sizes prepared and not drawn yet (on the GL thread, once the first frame is shown).</summary>
    public void LoadPrepared()
    {
        foreach (var key in _prepared.Keys.ToArray()) _fonts[key] = Load(key.Bold, key.Size);
    }

    private static void Free(Packed? packed)
    {
        if (packed is null) return;
        Raylib.UnloadImage(packed.Atlas);
        Raylib.UnloadFontData((GlyphInfo*)packed.Glyphs, Codepoints.Length);
        Raylib.MemFree((void*)packed.Recs);
    }

    private Font Load(bool bold, int size)
    {
        Packed? packed;
        if (_prepared.Remove((bold, size), out var ready))
        {
            packed = ready.GetAwaiter().GetResult();
            _packedAhead++;
        }
        else
        {
            _packedHere++;
            var files = _files.GetAwaiter().GetResult();
            packed = Pack(bold ? files.Bold : files.Regular, size);
        }
        if (packed is not null && (packed.Coverage is not null || packed.Atlas.Data != null))
        {
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = 4,
                Texture = AtlasTexture(packed),
                Recs = (Rectangle*)packed.Recs,
                Glyphs = (GlyphInfo*)packed.Glyphs,
            };
            Raylib.UnloadImage(packed.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        Free(packed);
        if (!_warned)
        {
            _warned = true;
            Console.Error.WriteLine("castle-keys: no TrueType font found (fc-match sans-serif); using the built-in pixel font");
        }
        return Raylib.GetFontDefault();
    }

    private string? Path(bool bold)
    {
        var task = bold ? _boldPath : _regularPath;
        return task.Wait(TimeSpan.FromSeconds(5)) ? task.Result : null;
    }

    /// <summary>Where Debian and most others put DejaVu, for a machine with the font but without fontconfig's tools.</summary>
    private static string? Known(string file)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
        {
            var path = System.IO.Path.Combine(dir, file);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string? Locate(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine.
        }
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([
            0x2660, 0x2663, 0x2665, 0x2666, // ♠ ♣ ♥ ♦
            0x2661, 0x2662, 0x2664, 0x2667, // outlined suits
            0x2605, 0x2606, // ★ ☆
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, // – — ‘ ’ “ ” • … €
            0x2190, 0x2191, 0x2192, 0x2193, 0x21BA, 0x21BB, // arrows, ↺ ↻
            0x2713, 0x2717, 0x266A, 0x266B, 0x25B6, 0x25C0, 0x2764, 0x00D7, // ✓ ✗ ♪ ♫ ▶ ◀ ❤
        ]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var task in _prepared.Values) Free(task.GetAwaiter().GetResult());
        _prepared.Clear();
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
