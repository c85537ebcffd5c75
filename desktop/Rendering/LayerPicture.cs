using System.Numerics;
using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// One moving group's picture (<see cref="LayerPlanner"/>): a render texture of the group's size on screen, painted
/// as the group looks at rest, laid down as one quad wherever the group stands, on whole pixels: each texel is one
/// pixel, as painted, with its words as sharp in motion as at rest, and software GL reads one texel a pixel.
/// </summary>
internal sealed class LayerPicture : IDisposable
{
    private RenderTexture2D _target;

    public RenderTexture2D Target => _target;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Makes the texture for this size (cleared to nothing by the first parts painted into it).</summary>
    public void Ensure(int width, int height)
    {
        if (_target.Id != 0 && Width == width && Height == height) return;
        Dispose();
        _target = PassCache.NewTarget(width, height, 0);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
    }

    /// <summary>
    /// Lays the picture down with its top-left corner at <paramref name="at"/> (whole screen pixels, top-left origin) over
    /// what is there: it holds premultiplied colour. Inside <paramref name="solid"/> (picture pixels, fully opaque) it
    /// replaces what is there without blending, which software GL need not read back; round it, it is blended.
    /// </summary>
    public void Draw(Vector2 at, PixelRect solid)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        int w = Width, h = Height;
        if (solid.Area == 0)
        {
            Piece(at, new PixelRect(0, 0, w, h));
        }
        else
        {
            Piece(at, new PixelRect(0, 0, w, solid.Y));
            Piece(at, new PixelRect(0, solid.Bottom, w, h - solid.Bottom));
            Piece(at, new PixelRect(0, solid.Y, solid.X, solid.Height));
            Piece(at, new PixelRect(solid.Right, solid.Y, w - solid.Right, solid.Height));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Piece(at, solid);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Part <paramref name="r"/> of the picture where it lies; render textures lie upside down, so rows are read flipped.</summary>
    private void Piece(Vector2 at, PixelRect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var src = new Rectangle(r.X, Height - r.Y - r.Height, r.Width, -r.Height);
        Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(at.X + r.X, at.Y + r.Y, r.Width, r.Height), Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (_target.Id == 0) return;
        Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
