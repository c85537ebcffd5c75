using System.Numerics;
using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// The leading, unchanging part of one camera's pass, painted once into a render texture: which items it holds
/// (each with the signature of how it looked), the camera and screen it was painted for, and the part of the
/// screen it covers. While those items stay the same and still come first, the pass blits this instead of
/// painting them again.
/// </summary>
internal sealed class PassCache : IDisposable
{
    private readonly List<(Component Component, long Sig)> _content = new();
    private RenderTexture2D _target;
    private long _camSig;
    private Vector4 _bounds;
    private bool _opaque;

    public RenderTexture2D Target => _target;

    public long BuiltFrame { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Ensure(int width, int height)
    {
        if (_target.Id != 0 && Width == width && Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = NewTarget(width, height);
        Width = width;
        Height = height;
    }

    public IReadOnlyList<(Component Component, long Sig)> Content => _content;

    private static unsafe RenderTexture2D NewTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Gl.NewDepthBuffer(width, height);
        Rlgl.FramebufferAttach(target.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        target.Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        target.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return target;
    }

    /// <summary>Whether the picture was painted for this camera placement and screen size.</summary>
    public bool Fits(long camSig, int width, int height) => _target.Id != 0 && camSig == _camSig && width == Width && height == Height;

    public void Record(IReadOnlyList<(Component Component, long Sig)> content, long camSig, long frame, Vector4 bounds, bool opaque)
    {
        _content.Clear();
        _content.AddRange(content);
        _camSig = camSig;
        BuiltFrame = frame;
        _bounds = bounds;
        _opaque = opaque;
    }

    /// <summary>Lays the cached picture over the screen; render textures lie upside down, so rows are read flipped.</summary>
    public void Blit(int width, int height)
    {
        var b = _opaque ? new Vector4(0, 0, width, height) : _bounds;
        float w = b.Z - b.X, h = b.W - b.Y;
        if (w <= 0 || h <= 0) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // An opaque picture replaces what is below: without blending, software GL need not read the screen back.
        if (_opaque) Rlgl.DisableColorBlend();
        var src = new Rectangle(b.X, height - b.Y - h, w, -h);
        var dst = new Rectangle(b.X, b.Y, w, h);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (_opaque) Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
