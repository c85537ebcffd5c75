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

    private const uint ColorBufferBit = 0x00004000;

    /// <summary>Clears colour, depth or both (rlgl only clears both together).</summary>
    public static void Clear(bool color, bool depth)
    {
        uint mask = (color ? ColorBufferBit : 0) | (depth ? DepthBufferBit : 0);
        if (mask != 0) GlClear(mask);
    }
}
