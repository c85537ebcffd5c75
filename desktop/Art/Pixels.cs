using Raylib_cs;

namespace CastleKeys.Desktop.Art;

/// <summary>An RGBA picture in memory, rows from the top, with its mipmap chain once made.</summary>
internal sealed class Picture
{
    public Picture(int width, int height, byte[] data)
    {
        Width = width;
        Height = height;
        Data = data;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Level 0, then (after <see cref="Pixels.WithMipmaps"/>) every smaller level packed behind it.</summary>
    public byte[] Data { get; private set; }

    public int Levels { get; private set; } = 1;

    internal void SetChain(byte[] data, int levels)
    {
        Data = data;
        Levels = levels;
    }
}

/// <summary>
/// Mipmap chains and the upload to GL. Mipmaps are made here rather than by the GL driver: software GL compiles a
/// shader for its first mipmap pass, which alone costs more than making all chains ourselves, and this work runs on
/// worker threads while the window opens.
/// </summary>
internal static unsafe class Pixels
{
    /// <summary>
    /// Adds the whole mipmap chain, each level half the last (rounded down, as the GL upload expects), averaging
    /// colour weighted by coverage so clear edges do not darken what lies beside them.
    /// </summary>
    public static Picture WithMipmaps(Picture p)
    {
        var sizes = new List<(int W, int H)> { (p.Width, p.Height) };
        int w = p.Width, h = p.Height;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            sizes.Add((w, h));
        }
        long total = 0;
        foreach (var (sw, sh) in sizes) total += (long)sw * sh * 4;
        var chain = new byte[total];
        Buffer.BlockCopy(p.Data, 0, chain, 0, p.Data.Length);
        int srcOffset = 0, dstOffset = p.Data.Length;
        for (int level = 1; level < sizes.Count; level++)
        {
            var (pw, ph) = sizes[level - 1];
            var (lw, lh) = sizes[level];
            for (int y = 0; y < lh; y++)
            {
                int y0 = Math.Min(ph - 1, y * 2), y1 = Math.Min(ph - 1, y * 2 + 1);
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(pw - 1, x * 2), x1 = Math.Min(pw - 1, x * 2 + 1);
                    int a = srcOffset + (y0 * pw + x0) * 4, b = srcOffset + (y0 * pw + x1) * 4;
                    int c = srcOffset + (y1 * pw + x0) * 4, d = srcOffset + (y1 * pw + x1) * 4;
                    int wa = chain[a + 3], wb = chain[b + 3], wc = chain[c + 3], wd = chain[d + 3];
                    int sum = wa + wb + wc + wd;
                    int o = dstOffset + (y * lw + x) * 4;
                    for (int k = 0; k < 3; k++)
                    {
                        chain[o + k] = sum > 0
                            ? (byte)((chain[a + k] * wa + chain[b + k] * wb + chain[c + k] * wc + chain[d + k] * wd + sum / 2) / sum)
                            : (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) / 4);
                    }
                    chain[o + 3] = (byte)((sum + 2) / 4);
                }
            }
            srcOffset = dstOffset;
            dstOffset += lw * lh * 4;
        }
        p.SetChain(chain, sizes.Count);
        return p;
    }

    /// <summary>Uploads a picture (with its chain, if made) as a texture; main thread only.</summary>
    public static Texture2D Upload(Picture p, bool repeat = false)
    {
        uint id;
        fixed (byte* ptr = p.Data) id = Rlgl.LoadTexture(ptr, p.Width, p.Height, PixelFormat.UncompressedR8G8B8A8, p.Levels);
        var tex = new Texture2D { Id = id, Width = p.Width, Height = p.Height, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, p.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }
}
