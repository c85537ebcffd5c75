using Raylib_cs;

namespace CastleKeys.Desktop.Art;

/// <summary>Rasterizes glyphs of a TrueType face at one size with raylib's font loader, which needs no GL (worker threads).</summary>
internal static unsafe class GlyphLoader
{
    public static GlyphRun Load(byte[] fontFile, int size, string glyphs)
    {
        var codepoints = new SortedSet<int>();
        for (int i = 0; i < glyphs.Length; i += char.IsSurrogatePair(glyphs, i) ? 2 : 1) codepoints.Add(char.ConvertToUtf32(glyphs, i));
        var cps = codepoints.ToArray();
        var result = new Dictionary<int, Glyph>();
        if (fontFile.Length == 0) return new GlyphRun(size, result);
        GlyphInfo* infos;
        fixed (byte* data = fontFile)
        fixed (int* cp = cps)
        {
            infos = Raylib.LoadFontData(data, fontFile.Length, size, cp, cps.Length, FontType.Default);
        }
        if (infos == null) return new GlyphRun(size, result);
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = infos[i];
                int w = g.Image.Width, h = g.Image.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                if (g.Image.Data != null && w > 0 && h > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
                }
                else { w = 0; h = 0; coverage = []; }
                result[g.Value] = new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX, w, h, coverage);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        return new GlyphRun(size, result);
    }
}
