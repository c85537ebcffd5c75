using System.IO.Compression;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// A painted picture (with its mipmap chain) kept deflated until something shows it. Card faces are mostly flat
/// cream and ink, and pack to a small part of their size, so the whole deck can wait in memory for the few faces
/// a table turns up, and a face let go of by GL can come back without being painted again.
/// </summary>
internal sealed class PackedPicture
{
    private readonly byte[] _packed;
    private readonly int _length;

    private PackedPicture(int width, int height, int levels, bool repeat, bool opaque, int opaqueInset, byte[] packed, int length)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Repeat = repeat;
        Opaque = opaque;
        OpaqueInset = opaqueInset;
        _packed = packed;
        _length = length;
    }

    public int Width { get; }

    public int Height { get; }

    public int Levels { get; }

    /// <summary>Whether the picture tiles (the felt, the grounds) rather than stopping at its edges.</summary>
    public bool Repeat { get; }

    /// <inheritdoc cref="Picture.Opaque"/>
    public bool Opaque { get; }

    /// <summary>
    /// How many pixels in from every edge the picture is fully opaque (0 for an opaque one, a card's round corners for
    /// a card), or -1 when no such inside is worth having: a shape showing it hides what lies under that inside.
    /// </summary>
    public int OpaqueInset { get; }

    /// <summary>The bytes it keeps while it waits.</summary>
    public int PackedBytes => _packed.Length;

    /// <summary>The bytes it takes once unpacked (in GL: every level).</summary>
    public int Bytes => _length;

    /// <summary>Packs a picture; the picture itself can go once this returns.</summary>
    public static PackedPicture Pack(Picture p, bool repeat) => Pack(p.Data, p.Width, p.Height, p.Levels, repeat);

    /// <summary>Packs RGBA pixels: level 0, then the rest of a chain of <paramref name="levels"/>.</summary>
    public static PackedPicture Pack(ReadOnlySpan<byte> data, int width, int height, int levels, bool repeat)
    {
        var level0 = data[..Math.Min(data.Length, width * height * 4)];
        bool opaque = Picture.AllOpaque(level0);
        int inset = opaque ? 0 : repeat ? -1 : Inset(level0, width, height);
        return new PackedPicture(width, height, levels, repeat, opaque, inset, Deflate(data), data.Length);
    }

    /// <summary>
    /// The pixels deflated, in an array of exactly the packed size. They are deflated into native memory first, as
    /// large as the worst case, of which only the pages written are ever resident: a growing managed buffer would
    /// leave a picture's eighth or more of garbage per picture, megabytes for a deck painted while the window opens.
    /// </summary>
    internal static unsafe byte[] Deflate(ReadOnlySpan<byte> data)
    {
        // The fastest deflate codes noise with fixed codes, up to nine bits a byte: a quarter more leaves ample room.
        long capacity = data.Length + data.Length / 4 + 4096;
        byte* scratch = (byte*)NativeMemory.Alloc((nuint)capacity);
        try
        {
            using var output = new UnmanagedMemoryStream(scratch, 0, capacity, FileAccess.Write);
            using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(data);
            return new ReadOnlySpan<byte>(scratch, checked((int)output.Position)).ToArray();
        }
        finally
        {
            NativeMemory.Free(scratch);
        }
    }

    /// <summary>
    /// The least inset from every edge inside which all pixels are opaque: one more than the farthest any see-through
    /// pixel lies from its nearest edge. -1 past a quarter of the shorter side (a picture with a see-through middle).
    /// </summary>
    internal static int Inset(ReadOnlySpan<byte> level0, int width, int height)
    {
        int limit = Math.Min(width, height) / 4, inset = 0;
        if (level0.Length < width * height * 4) return -1;
        for (int y = 0; y < height; y++)
        {
            int fromY = Math.Min(y, height - 1 - y);
            // Only pixels farther from every edge than the inset found so far can widen it.
            if (fromY < inset) continue;
            var row = level0.Slice(y * width * 4, width * 4);
            for (int x = inset; x < width - inset; x++)
            {
                if (row[x * 4 + 3] == 255) continue;
                int d = Math.Min(fromY, Math.Min(x, width - 1 - x));
                if (d < inset) continue;
                inset = d + 1;
                if (inset > limit) return -1;
            }
        }
        return inset;
    }

    /// <summary>
    /// The picture unpacked, for a look at its pixels (tests); <see cref="Upload"/> unpacks into memory of its own
    /// that it frees at once instead.
    /// </summary>
    public Picture Unpack()
    {
        var data = new byte[_length];
        Inflate(data);
        var p = new Picture(Width, Height, data);
        p.SetChain(data, Levels);
        return p;
    }

    /// <summary>Unpacks into native memory, hands that to GL and frees it: no managed copy is made; main thread only.</summary>
    public unsafe Texture2D Upload()
    {
        byte* buffer = (byte*)NativeMemory.Alloc((nuint)_length);
        try
        {
            Inflate(new Span<byte>(buffer, _length));
            return Pixels.Upload(buffer, Width, Height, Levels, Repeat);
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    private void Inflate(Span<byte> into)
    {
        using var inflate = new DeflateStream(new MemoryStream(_packed, writable: false), CompressionMode.Decompress);
        inflate.ReadExactly(into);
    }
}
