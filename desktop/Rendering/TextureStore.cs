using CastleKeys.Desktop.Art;
using Raylib_cs;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// A texture as the renderer samples it. Textures painted into render targets lie upside down. An opaque one has no
/// see-through pixel at all.
/// </summary>
public readonly record struct TexRef(uint Id, int Width, int Height, bool FlipV, bool Opaque = false);

/// <summary>
/// The game's textures by key ("card:12", "back", "felt", "icon:undo"...), all painted by our own code.
///
/// Painted art waits packed on a shelf (<see cref="Shelve"/>) and goes to GL the first time something asks for it,
/// so GL holds what the screen shows (a dealt table's face-up cards and the back, not the whole deck); what nothing
/// shows any more can be let go of (<see cref="LetGo"/>) and comes back from the shelf when asked for again.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, (TexRef Ref, Texture2D Texture)> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<PackedPicture>> _shelf = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts the times a texture was painted again under a key already in use: a picture cached with the old
    /// texture is out of date once this moves.
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>Pictures handed to GL from the shelf so far (again after being let go of, too).</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// The texture for a key. A shelved picture not in GL yet is uploaded now (waiting for its painting if that is
    /// still going on): whoever asks is about to draw it.
    /// </summary>
    public bool TryGet(string? key, out TexRef texture)
    {
        texture = default;
        if (key is null) return false;
        if (_byKey.TryGetValue(key, out var entry))
        {
            texture = entry.Ref;
            return true;
        }
        if (!_shelf.TryGetValue(key, out var waiting)) return false;
        var picture = waiting.GetAwaiter().GetResult();
        var uploaded = picture.Upload();
        Uploads++;
        texture = new TexRef(uploaded.Id, uploaded.Width, uploaded.Height, false, picture.Opaque);
        _byKey[key] = (texture, uploaded);
        return true;
    }

    /// <summary>Whether the key's picture is fully opaque, without sending a shelved one to GL.</summary>
    public bool IsOpaque(string key) =>
        _byKey.TryGetValue(key, out var entry) ? entry.Ref.Opaque : _shelf.TryGetValue(key, out var waiting) && waiting.GetAwaiter().GetResult().Opaque;

    /// <summary>
    /// How far in from its edges the key's picture is drawn wholly opaque, as shares of its width and height (zero for
    /// an opaque one): its opaque inset and a texel and a half more, which linear filtering mixes with the texels
    /// outside it; null when it has no such inside or is not known.
    /// </summary>
    public System.Numerics.Vector2? OpaqueInside(string key)
    {
        if (_shelf.TryGetValue(key, out var waiting))
        {
            var p = waiting.GetAwaiter().GetResult();
            if (p.Opaque) return System.Numerics.Vector2.Zero;
            float k = p.OpaqueInset + 1.5f;
            return p.OpaqueInset < 0 ? null : new System.Numerics.Vector2(k / p.Width, k / p.Height);
        }
        return _byKey.TryGetValue(key, out var entry) && entry.Ref.Opaque ? System.Numerics.Vector2.Zero : null;
    }

    /// <summary>Whether GL holds the key's texture now (rather than only the shelf).</summary>
    public bool InGl(string key) => _byKey.ContainsKey(key);

    /// <summary>Adds a texture, or replaces (and frees) the one the key had.</summary>
    public void Add(string key, Texture2D texture, bool flipV, bool opaque = false)
    {
        _shelf.Remove(key);
        if (_byKey.TryGetValue(key, out var old))
        {
            Raylib.UnloadTexture(old.Texture);
            Generation++;
        }
        _byKey[key] = (new TexRef(texture.Id, texture.Width, texture.Height, flipV, opaque), texture);
    }

    /// <summary>
    /// Puts a painted picture (or one still being painted) on the shelf under a key. A texture the key had is freed
    /// and counts as painted again (<see cref="Generation"/>): the new picture goes to GL when next asked for.
    /// </summary>
    internal void Shelve(string key, Task<PackedPicture> picture)
    {
        if (_byKey.Remove(key, out var old))
        {
            Raylib.UnloadTexture(old.Texture);
            Generation++;
        }
        _shelf[key] = picture;
    }

    /// <summary>
    /// Frees GL's copy of each shelved picture not in <paramref name="keep"/>; it stays on the shelf and goes to GL
    /// again when next asked for. Textures added whole (not shelved) are kept. Returns the bytes freed.
    /// </summary>
    public long LetGo(ISet<string> keep)
    {
        List<string>? gone = null;
        long freed = 0;
        foreach (var (key, entry) in _byKey)
        {
            if (keep.Contains(key) || !_shelf.TryGetValue(key, out var shelved) || !shelved.IsCompletedSuccessfully) continue;
            (gone ??= new List<string>()).Add(key);
            Raylib.UnloadTexture(entry.Texture);
            freed += shelved.Result.Bytes;
        }
        if (gone is not null) foreach (var key in gone) _byKey.Remove(key);
        return freed;
    }

    /// <summary>What the store holds, for the start-up trace.</summary>
    public string Summary
    {
        get
        {
            long packed = 0;
            foreach (var t in _shelf.Values) if (t.IsCompletedSuccessfully) packed += t.Result.PackedBytes;
            return $"{_byKey.Count} textures in GL, {_shelf.Count} pictures shelved ({packed / 1024} KB packed), {Uploads} uploads";
        }
    }

    /// <summary>Frees a texture that nothing shows any more, and its picture on the shelf.</summary>
    /// <remarks>
    /// Unlike a replacement it leaves <see cref="Generation"/> alone: a picture that showed it was painted under its
    /// own key, and what shows its successor has a key of its own.
    /// </remarks>
    public void Remove(string key)
    {
        _shelf.Remove(key);
        if (!_byKey.Remove(key, out var old)) return;
        Raylib.UnloadTexture(old.Texture);
    }

    public void Dispose()
    {
        foreach (var (_, t) in _byKey.Values) Raylib.UnloadTexture(t);
        _byKey.Clear();
        _shelf.Clear();
    }
}
