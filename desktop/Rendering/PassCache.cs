using System.Numerics;
using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// The leading, unchanging part of one camera's pass, painted once into a render texture, and the part of the
/// screen it covers. The planner keeps what it holds and says when it still fits; the pass then blits this
/// instead of painting those items again.
/// </summary>
internal sealed class PassCache : IDisposable
{
    private RenderTexture2D _target;
    private const int Tile = 32;
    private readonly List<Rectangle> _runs = new();
    private bool _opaque;

    public RenderTexture2D Target => _target;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Makes the render texture for this screen size; interface passes need no depth buffer.</summary>
    public void Ensure(int width, int height, bool depth)
    {
        if (_target.Id != 0 && Width == width && Height == height && (_target.Depth.Id != 0) == depth) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = NewTarget(width, height, depth);
        Width = width;
        Height = height;
    }

    private static unsafe RenderTexture2D NewTarget(int width, int height, bool withDepth)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(target.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        target.Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (withDepth)
        {
            uint depth = Gl.NewDepthBuffer(width, height);
            Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            target.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        return target;
    }

    /// <summary>
    /// Remembers what the picture holds. A see-through picture is laid down only where its items are: the screen
    /// is cut into 32-pixel tiles, and the tiles any item touches are blitted as runs along each row, so scattered
    /// buttons in the corners do not cost a whole screen of blending.
    /// </summary>
    public void Record(IReadOnlyList<Vector4> bounds, bool opaque)
    {
        _opaque = opaque;
        _runs.Clear();
        if (opaque) return;
        int cols = (Width + Tile - 1) / Tile, rows = (Height + Tile - 1) / Tile;
        var used = new bool[cols * rows];
        foreach (var b in bounds)
        {
            int x0 = Math.Max(0, (int)(b.X / Tile)), x1 = Math.Min(cols - 1, (int)(b.Z / Tile));
            int y0 = Math.Max(0, (int)(b.Y / Tile)), y1 = Math.Min(rows - 1, (int)(b.W / Tile));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) used[y * cols + x] = true;
        }
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols;)
            {
                if (!used[y * cols + x]) { x++; continue; }
                int start = x;
                while (x < cols && used[y * cols + x]) x++;
                float rx = start * Tile, ry = y * Tile;
                _runs.Add(new Rectangle(rx, ry, Math.Min(Width, x * Tile) - rx, Math.Min(Height, ry + Tile) - ry));
            }
        }
    }

    /// <summary>Lays the cached picture over the screen; render textures lie upside down, so rows are read flipped.</summary>
    public void Blit(int width, int height)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (_opaque)
        {
            // An opaque picture replaces what is below: without blending, software GL need not read the screen back.
            Rlgl.DisableColorBlend();
            Piece(new Rectangle(0, 0, width, height), height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        foreach (var r in _runs) Piece(r, height);
        Rlgl.DrawRenderBatchActive();
    }

    private void Piece(Rectangle r, int height)
    {
        var src = new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height);
        Raylib.DrawTexturePro(_target.Texture, src, r, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
