using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>A texture as the renderer samples it. Textures painted into render targets lie upside down.</summary>
public readonly record struct TexRef(uint Id, int Width, int Height, bool FlipV);

/// <summary>The game's textures by key ("card:12", "back", "felt", "icon:undo"...), all painted by our own code.</summary>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, TexRef> _byKey = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();

    public bool TryGet(string? key, out TexRef texture)
    {
        if (key is not null && _byKey.TryGetValue(key, out texture)) return true;
        texture = default;
        return false;
    }

    public void Add(string key, Texture2D texture, bool flipV)
    {
        _byKey[key] = new TexRef(texture.Id, texture.Width, texture.Height, flipV);
        _textures.Add(texture);
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _byKey.Clear();
    }
}
