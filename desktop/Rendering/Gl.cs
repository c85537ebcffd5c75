using System.Runtime.InteropServices;

namespace CastleKeys.Desktop.Rendering;

/// <summary>The few OpenGL calls rlgl does not offer: clearing colour or depth alone, a depth buffer of a stated precision, blend constants.</summary>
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

    private const uint ColorBufferBit = 0x00004000;

    /// <summary>Clears colour, depth or both (rlgl only clears both together).</summary>
    public static void Clear(bool color, bool depth)
    {
        uint mask = (color ? ColorBufferBit : 0) | (depth ? DepthBufferBit : 0);
        if (mask != 0) GlClear(mask);
    }
}
