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

    /// <summary>
    /// Whether every pixel is fully opaque: a shape showing it hides whatever lies under it, so the renderer need not
    /// paint that (the felt, the panels' paper).
    /// </summary>
    public bool Opaque
    {
        get
        {
            if (_opaque is bool known) return known;
            bool all = AllOpaque(Data.AsSpan(0, Math.Min(Data.Length, Width * Height * 4)));
            _opaque = all;
            return all;
        }
    }

    /// <summary>Whether every RGBA pixel of <paramref name="level0"/> is fully opaque.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> level0)
    {
        for (int i = 3; i < level0.Length; i += 4)
            if (level0[i] != 255) return false;
        return true;
    }

    private bool? _opaque;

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
        var chain = new byte[ChainBytes(p.Width, p.Height)];
        Buffer.BlockCopy(p.Data, 0, chain, 0, p.Width * p.Height * 4);
        p.SetChain(chain, FillChain(chain, p.Width, p.Height));
        return p;
    }

    /// <summary>The bytes of a picture and its whole mipmap chain.</summary>
    public static int ChainBytes(int width, int height)
    {
        long total = (long)width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += (long)width * height * 4;
        }
        return checked((int)total);
    }

    /// <summary>
    /// Makes the smaller levels behind level 0 in <paramref name="chain"/> (sized by <see cref="ChainBytes"/>), in
    /// place; returns the number of levels.
    /// </summary>
    public static int FillChain(Span<byte> chain, int width, int height)
    {
        int pw = width, ph = height, levels = 1, srcOffset = 0, dstOffset = width * height * 4;
        while (pw > 1 || ph > 1)
        {
            int lw = Math.Max(1, pw / 2), lh = Math.Max(1, ph / 2);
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
            pw = lw;
            ph = lh;
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// Drops the largest levels of a mipmap chain while the next one is still at least <paramref name="height"/>
    /// tall: a picture painted large for sharp letters is kept only as large as it is shown.
    /// </summary>
    public static Picture Trim(Picture p, int height)
    {
        int w = p.Width, h = p.Height, offset = 0, levels = p.Levels;
        while (levels > 1 && Math.Max(1, h / 2) >= height)
        {
            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            levels--;
        }
        if (offset == 0) return p;
        var data = p.Data.AsSpan(offset).ToArray();
        var trimmed = new Picture(w, h, data);
        trimmed.SetChain(data, levels);
        return trimmed;
    }

    /// <summary>Uploads a picture (with its chain, if made) as a texture; main thread only.</summary>
    public static Texture2D Upload(Picture p, bool repeat = false)
    {
        fixed (byte* ptr = p.Data) return Upload(ptr, p.Width, p.Height, p.Levels, repeat);
    }

    /// <summary>Uploads RGBA pixels (level 0, then the rest of a chain of <paramref name="levels"/>); main thread only.</summary>
    public static Texture2D Upload(byte* pixels, int width, int height, int levels, bool repeat)
    {
        uint id = Rendering.Gl.LoadTexture(pixels, width, height, oneChannel: false, levels);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }
}
