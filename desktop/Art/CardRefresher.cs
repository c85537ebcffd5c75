using System.Numerics;
using CastleKeys.Desktop.Art;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using Mesh = CastleKeys.Platform.Mesh;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Keeps the card art painted at the size the cards are shown at, in the style the player chose. A few times a
/// second (and at once after a resize) it measures the cards on screen; when their width has moved far enough
/// from the painted one, or the deck's style setting changed, the faces and the back are painted again on a worker
/// thread while the old textures stay on screen, and swapped in when they are ready.
/// </summary>
public sealed class CardRefresher
{
    private const int CheckEvery = 15;

    private readonly FontSet _fonts;
    private ArtBook.Background? _pending;
    private int _frame, _width, _height;

    public CardRefresher(FontSet fonts, CardRequest painted)
    {
        _fonts = fonts;
        Painted = painted;
    }

    /// <summary>What the cards on the table were last painted for.</summary>
    public CardRequest Painted { get; private set; }

    /// <summary>The width to paint for cards measured <paramref name="shown"/> pixels wide: a step of 8, within limits.</summary>
    public static int Target(float shown) => Math.Clamp((int)MathF.Ceiling(shown / 8f) * 8, 40, 512);

    /// <summary>Whether cards painted <paramref name="painted"/> wide should be painted again to be shown <paramref name="target"/> wide.</summary>
    public static bool NeedsRepaint(int painted, int target) => MathF.Abs(target - painted) > painted * 0.12f;

    /// <summary>The width a new game's cards will likely be shown at, before there is a table to measure.</summary>
    public static int Guess(int screenHeight) => Target(screenHeight * 0.105f);

    public void Tick(Scene? scene, IIntStore settings, TextureStore textures, int width, int height)
    {
        if (_pending is { IsDone: true })
        {
            ArtBook.Upload(textures, _pending);
            Painted = _pending.Cards;
            _pending = null;
        }
        bool resized = width != _width || height != _height;
        _width = width;
        _height = height;
        if (_pending is not null || scene is null || (++_frame % CheckEvery != 0 && !resized)) return;
        var style = DeckStyle.FromCode(settings.GetInt(CardArt.DeckStyleSetting));
        float? shown = Measure(scene, width, height);
        int target = shown is float s ? Target(s) : Painted.Width;
        if (style != Painted.Style || NeedsRepaint(Painted.Width, target))
            _pending = ArtBook.StartCards(_fonts, new CardRequest(target, style));
    }

    /// <summary>The median on-screen width in pixels of the card faces that a perspective camera shows, if any.</summary>
    public static float? Measure(Scene scene, int width, int height)
    {
        Camera? camera = null;
        var widths = new List<float>();
        foreach (var c in scene.AllComponents)
        {
            if (c is not MeshRenderer { Mesh: Mesh.Card, Visible: true } mr || !mr.IsLive || mr.Texture == CardArt.BackTexture) continue;
            camera ??= CameraFor(scene, mr.GameObject.Layer);
            if (camera is null) continue;
            var m = mr.GameObject.WorldMatrix;
            var a = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(-0.5f, 0, 0), m), width, height);
            var b = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(0.5f, 0, 0), m), width, height);
            if (a.Z <= camera.Near || b.Z <= camera.Near) continue;
            widths.Add(new Vector2(b.X - a.X, b.Y - a.Y).Length());
        }
        if (widths.Count == 0) return null;
        widths.Sort();
        return widths[widths.Count / 2];
    }

    private static Camera? CameraFor(Scene scene, int layer)
    {
        foreach (var cam in scene.Cameras())
            if (!cam.Orthographic && (cam.CullingMask & (1 << layer)) != 0) return cam;
        return null;
    }
}
