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

    /// <summary>
    /// Makes the render texture for this screen size, with the passes' shared depth buffer for a 3D pass that is
    /// painted into it (interface passes, and backdrops painted on the window and copied here, need none).
    /// </summary>
    public void Ensure(int width, int height, SharedDepth? depth)
    {
        uint depthId = depth?.For(width, height) ?? 0;
        if (_target.Id != 0 && Width == width && Height == height && _depthId == depthId) return;
        Unload();
        _target = NewTarget(width, height, depthId);
        _depthId = depthId;
        Width = width;
        Height = height;
    }

    private uint _depthId;

    /// <summary>Whether the picture is already made for this size and depth buffer (it can be painted on in parts).</summary>
    public bool Fits(int width, int height, SharedDepth? depth) =>
        _target.Id != 0 && Width == width && Height == height && _depthId == (depth?.For(width, height) ?? 0);

    internal static unsafe RenderTexture2D NewTarget(int width, int height, uint depth)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        uint color = Gl.LoadTexture(null, width, height, oneChannel: false, 1);
        Rlgl.FramebufferAttach(target.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        target.Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (depth != 0) Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        return target;
    }

    /// <summary>
    /// Takes the picture from the window, where it was painted (whole, or only inside <paramref name="parts"/>): an
    /// opaque backdrop is painted there with the window's own depth buffer, so it keeps none of its own.
    /// </summary>
    public void TakeFromWindow(IReadOnlyList<PixelRect>? parts, int height)
    {
        if (parts is null)
        {
            Gl.CopyToTexture(_target.Texture.Id, 0, 0, Width, Height);
            return;
        }
        foreach (var r in parts) Gl.CopyToTexture(_target.Texture.Id, r.X, height - r.Bottom, r.Width, r.Height);
    }

    /// <summary>Frees the picture; the shared depth buffer is let go first, as raylib would free it with the rest.</summary>
    private void Unload()
    {
        if (_target.Id == 0) return;
        if (_depthId != 0) Rlgl.FramebufferAttach(_target.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Raylib.UnloadRenderTexture(_target);
        _target = default;
        _depthId = 0;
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

    /// <summary>
    /// Lays the cached picture over the screen; render textures lie upside down, so rows are read flipped. An opaque
    /// picture on a single-sampled window is copied straight into <paramref name="copy"/> instead, when given (a
    /// multisampled window cannot take a copy).
    /// </summary>
    public void Blit(int width, int height, PixelRect? copy = null)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (_opaque && copy is PixelRect c)
        {
            // Copied as it is, without shading: cheaper for software GL than a textured square.
            Rlgl.DrawRenderBatchActive();
            Gl.BlitToWindow(_target.Id, c.X, height - c.Bottom, c.Width, c.Height);
            return;
        }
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

    public void Dispose() => Unload();
}

/// <summary>
/// One depth buffer for every 3D pass's cached picture. Depth only matters while a picture is painted, so the
/// pictures take turns with it: one painted on over what it holds needs the depth it was painted with, and when
/// another picture has used the buffer since, it is painted again from clear instead (<see cref="Owner"/>). A
/// window-sized depth buffer is as large as a picture, and the table and the world behind it each keep one.
/// </summary>
internal sealed class SharedDepth : IDisposable
{
    private uint _id;
    private int _width, _height;

    /// <summary>The picture whose painting the buffer holds now.</summary>
    public PassCache? Owner { get; set; }

    /// <summary>The buffer for this size, made again (and owned by none) when the size changed.</summary>
    public uint For(int width, int height)
    {
        if (_id != 0 && _width == width && _height == height) return _id;
        Dispose();
        _id = Gl.NewDepthBuffer(width, height);
        _width = width;
        _height = height;
        return _id;
    }

    public void Dispose()
    {
        // Pictures still holding the old buffer keep its storage until they let go of it (GL frees it then).
        if (_id != 0) Gl.DeleteDepthBuffer(_id);
        _id = 0;
        Owner = null;
    }
}
