using System.Runtime.InteropServices;

namespace CastleKeys.Desktop.Rendering;

/// <summary>The two OpenGL calls rlgl does not offer: clearing only the depth buffer, and the blend constants.</summary>
internal static partial class Gl
{
    public const int Zero = 0;
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>Clears depth only, so a camera that keeps the picture below it still sorts its own objects.</summary>
    public static void ClearDepth() => GlClear(DepthBufferBit);
}
