using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// A texture as the renderer samples it. Textures painted into render targets lie upside down. An opaque one has no
/// see-through pixel at all.
/// </summary>
public readonly record struct TexRef(uint Id, int Width, int Height, bool FlipV, bool Opaque = false);

/// <summary>The game's textures by key ("card:12", "back", "felt", "icon:undo"...), all painted by our own code.</summary>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, (TexRef Ref, Texture2D Texture)> _byKey = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts the times a texture was painted again under a key already in use: a picture cached with the old
    /// texture is out of date once this moves.
    /// </summary>
    public int Generation { get; private set; }

    public bool TryGet(string? key, out TexRef texture)
    {
        if (key is not null && _byKey.TryGetValue(key, out var entry))
        {
            texture = entry.Ref;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Adds a texture, or replaces (and frees) the one the key had.</summary>
    public void Add(string key, Texture2D texture, bool flipV, bool opaque = false)
    {
        if (_byKey.TryGetValue(key, out var old))
        {
            Raylib.UnloadTexture(old.Texture);
            Generation++;
        }
        _byKey[key] = (new TexRef(texture.Id, texture.Width, texture.Height, flipV, opaque), texture);
    }

    /// <summary>
    /// Frees a texture that nothing shows any more. Unlike a replacement it leaves <see cref="Generation"/> alone: a
    /// picture that showed it was painted under its own key, and what shows its successor has a key of its own.
    /// </summary>
    public void Remove(string key)
    {
        if (!_byKey.Remove(key, out var old)) return;
        Raylib.UnloadTexture(old.Texture);
    }

    public void Dispose()
    {
        foreach (var (_, t) in _byKey.Values) Raylib.UnloadTexture(t);
        _byKey.Clear();
    }
}
