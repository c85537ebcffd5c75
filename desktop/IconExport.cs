using CastleKeys.Desktop.Art;
using Raylib_cs;
using SkiaSharp;

namespace CastleKeys.Desktop;

/// <summary>
/// Paints the application icon at the sizes a desktop's icon theme asks for and saves them as PNG files in the
/// layout of the hicolor theme (DIR/NxN/apps/NAME.png), for scripts/install.sh and scripts/package-deb.sh. No
/// window is needed.
/// </summary>
internal static class IconExport
{
    /// <summary>The icon's name in the theme: the application's id, as its desktop entry and AppStream file name it.</summary>
    public const string Name = "example.castlekeys.CastleKeys";

    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes every size under <paramref name="directory"/>; 0 when all were written, 1 (with one line) when not.</summary>
    public static int Run(string directory, TextWriter output, TextWriter error)
    {
        try
        {
            foreach (int size in Sizes)
            {
                string path = Path.Combine(directory, $"{size}x{size}", "apps", Name + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Png(size));
                output.WriteLine(path);
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"castle-keys: cannot write the icons to {directory}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Gives the open window the icon too, for a task bar or window switcher that shows the window's own icon
    /// (the window system copies the pixels).
    /// </summary>
    public static unsafe void SetOnWindow(int size = 64)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Logo.DrawIcon(canvas, size);
        }
        var pixels = new byte[size * size * 4];
        fixed (byte* ptr = pixels)
        {
            bitmap.PeekPixels().ReadPixels(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)ptr, size * 4);
            Raylib.SetWindowIcon(new Image { Data = ptr, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>The icon at <paramref name="size"/> px as PNG bytes.</summary>
    public static byte[] Png(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Logo.DrawIcon(canvas, size);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
