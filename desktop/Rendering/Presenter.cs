using System.Runtime.InteropServices;
using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Shows a frame by copying the rectangles that changed from the back buffer to the window
/// (GLX_MESA_copy_sub_buffer) instead of swapping buffers. The back buffer is then never swapped away, so it always
/// holds the whole last picture and the next frame need paint only what changed over it; the window system copies
/// only the changed part as well. Offered by software GL (Mesa's llvmpipe), where every pixel painted and copied
/// costs the processor; with a graphics card frames are swapped and painted whole as usual.
/// </summary>
internal sealed unsafe partial class Presenter
{
    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> _copySubBuffer;

    private Presenter(nint display, nuint drawable, nint copySubBuffer)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copySubBuffer;
    }

    /// <summary>Frames shown so far, and the pixels copied for them (for the statistics).</summary>
    public long Shown { get; private set; }

    public long PixelsCopied { get; private set; }

    /// <summary>The presenter for the current GL context, or null where GL cannot copy part of the back buffer.</summary>
    public static Presenter? ForCurrentContext()
    {
        try
        {
            nint display = glXGetCurrentDisplay();
            nuint drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            nint copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == 0 ? null : new Presenter(display, drawable, copy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Finishes the frame's drawing and copies what <paramref name="damage"/> says changed to the window (all of it for null).</summary>
    public void Show(Damage? damage, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (damage is { None: true }) return;
        Shown++;
        if (damage is null || damage.Whole)
        {
            Copy(new PixelRect(0, 0, width, height), height);
            return;
        }
        foreach (var r in damage.Rects) Copy(r, height);
    }

    /// <summary>
    /// Lets GL take the window's new size: call it when the window changed size, before the frame is painted.
    /// Software GL reads a window's size again only after a buffer swap, and frames shown by copying never swap, so
    /// without one a larger window would be copied from the old, smaller back buffer (an X error that ends the
    /// program) and a smaller one painted into the old buffer, its top rows left as they were. The swap shows the
    /// last picture again, which the window already holds.
    /// </summary>
    public void Resized() => glXSwapBuffers(_display, _drawable);

    private void Copy(PixelRect r, int height)
    {
        // GLX counts rows from the bottom.
        _copySubBuffer(_display, _drawable, r.X, height - r.Bottom, r.Width, r.Height);
        PixelsCopied += r.Area;
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial void glXSwapBuffers(nint display, nuint drawable);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
