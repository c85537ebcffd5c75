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

    private PackedPicture(int width, int height, int levels, bool repeat, bool opaque, byte[] packed, int length)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Repeat = repeat;
        Opaque = opaque;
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

    /// <summary>The bytes it keeps while it waits.</summary>
    public int PackedBytes => _packed.Length;

    /// <summary>The bytes it takes once unpacked (in GL: every level).</summary>
    public int Bytes => _length;

    /// <summary>Packs a picture; the picture itself can go once this returns.</summary>
    public static PackedPicture Pack(Picture p, bool repeat) => Pack(p.Data, p.Width, p.Height, p.Levels, repeat);

    /// <summary>Packs RGBA pixels: level 0, then the rest of a chain of <paramref name="levels"/>.</summary>
    public static PackedPicture Pack(ReadOnlySpan<byte> data, int width, int height, int levels, bool repeat)
    {
        var output = new MemoryStream(data.Length / 8);
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(data);
        bool opaque = Picture.AllOpaque(data[..Math.Min(data.Length, width * height * 4)]);
        return new PackedPicture(width, height, levels, repeat, opaque, output.ToArray(), data.Length);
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
