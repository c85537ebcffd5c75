using System.Runtime.InteropServices;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not offer: clearing colour or depth alone, a depth buffer of a stated precision,
/// blend constants, textures given their whole mipmap chain at once.
/// </summary>
internal static partial class Gl
{
    public const int Zero = 0;
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;
    private const uint DepthBufferBit = 0x00000100;

    private const uint Renderbuffer = 0x8D41;
    private const uint DepthComponent24 = 0x81A6;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static unsafe partial void GlGenRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static partial void GlBindRenderbuffer(uint target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorage")]
    private static partial void GlRenderbufferStorage(uint target, uint format, int width, int height);

    /// <summary>
    /// A 24-bit depth renderbuffer. raylib asks for an unsized one, which software GL may make 16-bit, and the
    /// story's ground planes a hundredth apart would then fight in stripes.
    /// </summary>
    public static unsafe uint NewDepthBuffer(int width, int height)
    {
        uint id;
        GlGenRenderbuffers(1, &id);
        GlBindRenderbuffer(Renderbuffer, id);
        GlRenderbufferStorage(Renderbuffer, DepthComponent24, width, height);
        GlBindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static unsafe partial void GlDeleteRenderbuffers(int n, uint* ids);

    public static unsafe void DeleteDepthBuffer(uint id) => GlDeleteRenderbuffers(1, &id);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void GlTexParameteriv(uint target, uint name, int* values);

    private const uint Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46;
    private const int Red = 0x1903;

    /// <summary>A one-channel texture samples as white, its channel the alpha (a glyph atlas's coverage).</summary>
    public static unsafe void SampleAsCoverage(uint texture)
    {
        int* swizzle = stackalloc int[] { One, One, One, Red };
        GlBindTexture(Texture2D, texture);
        GlTexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        GlBindTexture(Texture2D, 0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static unsafe partial void GlGenTextures(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(uint target, uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static unsafe partial void GlTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    private const uint TextureBaseLevel = 0x813C, TextureMaxLevel = 0x813D, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;
    private const uint TextureWrapS = 0x2802, TextureWrapT = 0x2803, UnpackAlignment = 0x0CF5, UnsignedByte = 0x1401;
    private const int Nearest = 0x2600, Repeat = 0x2901, Rgba8 = 0x8058, R8 = 0x8229;
    private const uint Rgba = 0x1908;

    /// <summary>
    /// A texture of <paramref name="levels"/> mipmap levels (level 0, then each half the last, rounded down, packed
    /// one after another in <paramref name="pixels"/>; null leaves them unset), RGBA or one byte a pixel.
    /// The texture is told how many levels it has before the first is given: a driver that cannot know keeps a
    /// picture of level 0 alone beside the whole chain it makes once level 1 arrives (software GL keeps both until
    /// the texture is first drawn, and clears every byte of each), so the deck would take half as much again.
    /// Sampled as rlgl's own textures are until told otherwise: nearest, repeating.
    /// </summary>
    public static unsafe uint LoadTexture(byte* pixels, int width, int height, bool oneChannel, int levels)
    {
        uint id;
        GlGenTextures(1, &id);
        GlBindTexture(Texture2D, id);
        GlPixelStorei(UnpackAlignment, 1);
        GlTexParameteri(Texture2D, TextureBaseLevel, 0);
        GlTexParameteri(Texture2D, TextureMaxLevel, Math.Max(0, levels - 1));
        int bytes = oneChannel ? 1 : 4;
        for (int level = 0; level < Math.Max(1, levels); level++)
        {
            GlTexImage2D(Texture2D, level, oneChannel ? R8 : Rgba8, width, height, 0, oneChannel ? (uint)Red : Rgba, UnsignedByte, pixels);
            if (pixels is not null) pixels += (long)width * height * bytes;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        GlTexParameteri(Texture2D, TextureWrapS, Repeat);
        GlTexParameteri(Texture2D, TextureWrapT, Repeat);
        GlTexParameteri(Texture2D, TextureMagFilter, Nearest);
        GlTexParameteri(Texture2D, TextureMinFilter, Nearest);
        GlBindTexture(Texture2D, 0);
        return id;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static partial void GlCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    /// <summary>
    /// Copies a rectangle of the framebuffer painted now (rows counted from the bottom, as GL does) into the same
    /// place of a window-sized texture.
    /// </summary>
    public static void CopyToTexture(uint texture, int x, int y, int width, int height)
    {
        GlBindTexture(Texture2D, texture);
        GlCopyTexSubImage2D(Texture2D, 0, x, y, x, y, width, height);
        GlBindTexture(Texture2D, 0);
    }

    private const uint ColorBufferBit = 0x00004000;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void GlBindFramebuffer(uint target, uint fb);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    /// <summary>
    /// Copies a rectangle (rows counted from the bottom) of a framebuffer's picture to the same place in the window's
    /// back buffer, pixel for pixel; the window's framebuffer is bound again after.
    /// </summary>
    public static void BlitToWindow(uint framebuffer, int x, int y, int width, int height)
    {
        GlBindFramebuffer(ReadFramebuffer, framebuffer);
        GlBindFramebuffer(DrawFramebuffer, 0);
        GlBlitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, ColorBufferBit, Nearest);
        GlBindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Clears colour, depth or both (rlgl only clears both together).</summary>
    public static void Clear(bool color, bool depth)
    {
        uint mask = (color ? ColorBufferBit : 0) | (depth ? DepthBufferBit : 0);
        if (mask != 0) GlClear(mask);
    }
}
