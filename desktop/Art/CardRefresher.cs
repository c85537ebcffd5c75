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
/// thread while the old textures stay on screen, and swapped in together when the deck is ready.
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
    public static int Target(float shown) => float.IsNaN(shown) ? MinWidth : Math.Clamp((int)MathF.Ceiling(Math.Clamp(shown, 0f, MaxWidth) / 8f) * 8, MinWidth, MaxWidth);

    public const int MinWidth = 40, MaxWidth = 512;

    /// <summary>
    /// The widest cards a window of this size shows, with room to spare: the table always holds more than one
    /// row of cards and the stock below them, so no card on it is half the window's height (or width) wide.
    /// </summary>
    public static int MostShown(int windowWidth, int windowHeight) => Target(Math.Min(windowWidth, windowHeight) * 0.5f);

    /// <summary>Whether cards painted <paramref name="painted"/> wide should be painted again to be shown <paramref name="target"/> wide.</summary>
    public static bool NeedsRepaint(int painted, int target) => MathF.Abs(target - painted) > painted * 0.12f;

    /// <summary>The width a new game's cards will likely be shown at, before there is a table to measure.</summary>
    public static int Guess(int screenHeight) => Target(screenHeight * 0.105f);

    /// <summary>Settings: the width the cards of the last table were painted for, and the window it was in.</summary>
    public const string WidthSetting = "card_px", WindowWidthSetting = "card_px_w", WindowHeightSetting = "card_px_h";

    /// <summary>
    /// What to paint at start, before there is a table: the last table's width when the window is the size it was
    /// then (the next deal is most likely alike, and a deck painted twice costs memory and a visible swap); in
    /// another window that width grown or shrunk as the window did (the table is framed to fit the window, so its
    /// cards scale with the side that binds), else the guess; in the player's deck style.
    /// </summary>
    public static CardRequest FirstDeck(IIntStore settings, int windowWidth, int windowHeight)
    {
        var style = DeckStyle.FromCode(settings.GetInt(CardArt.DeckStyleSetting));
        int last = settings.GetInt(WidthSetting);
        int lastWidth = settings.GetInt(WindowWidthSetting), lastHeight = settings.GetInt(WindowHeightSetting);
        int most = MostShown(windowWidth, windowHeight);
        // A remembered width the window could never show (a hand-edited file) is read as the widest it can.
        if (last > 0 && lastWidth == windowWidth && lastHeight == windowHeight) return new CardRequest(Math.Min(Target(last), most), style);
        if (last > 0 && lastWidth > 0 && lastHeight > 0)
        {
            double scale = Math.Min(windowWidth / (double)lastWidth, windowHeight / (double)lastHeight);
            return new CardRequest(Math.Min(Target((float)Math.Min(last * scale, MaxWidth)), most), style);
        }
        return new CardRequest(Guess(windowHeight), style);
    }

    /// <summary>Keeps the width the cards at rest measured, for <see cref="FirstDeck"/> next time.</summary>
    private static void Remember(IIntStore settings, int target, int windowWidth, int windowHeight)
    {
        if (settings.GetInt(WidthSetting) == target && settings.GetInt(WindowWidthSetting) == windowWidth && settings.GetInt(WindowHeightSetting) == windowHeight) return;
        settings.SetInt(WidthSetting, target);
        settings.SetInt(WindowWidthSetting, windowWidth);
        settings.SetInt(WindowHeightSetting, windowHeight);
    }

    public void Tick(Scene? scene, IIntStore settings, TextureStore textures, int width, int height)
    {
        if (_pending is { IsDone: true })
        {
            ArtBook.Shelve(textures, _pending);
            Painted = _pending.Cards;
            _pending = null;
            _repainted = true;
        }
        bool resized = width != _width || height != _height;
        _width = width;
        _height = height;
        if (_pending is not null || scene is null || (++_frame % CheckEvery != 0 && !resized)) return;
        var style = DeckStyle.FromCode(settings.GetInt(CardArt.DeckStyleSetting));
        float? shown = MeasureResting(scene, width, height);
        int target = shown is float s ? Target(s) : Painted.Width;
        if (_rule.Check(Painted, target, style) is CardRequest next) _pending = ArtBook.StartCards(_fonts, next);
        if (shown is not null && _rule.Steady) Remember(settings, target, width, height);
    }

    private readonly RepaintRule _rule = new();

    /// <summary>
    /// Whether the refresher has work the loop must come back for: a width measured once that the next check may
    /// confirm (after a resize the table is still, and a resting loop would never make that check), or a deck being
    /// painted that must be swapped in when it is ready.
    /// </summary>
    public bool Busy => _pending is not null || _rule.Waiting;

    /// <summary>
    /// When to paint the deck again, from one check to the next. A window being dragged changes size at every
    /// check: a width counts once two checks in a row agree on it, so the deck is painted once, for the size the
    /// window keeps. A new deck style is painted at once.
    /// </summary>
    public sealed class RepaintRule
    {
        private int _last;

        /// <summary>Whether the last check measured the same width as the one before.</summary>
        public bool Steady { get; private set; }

        /// <summary>Whether the last check measured a width that calls for painting again, once the next check agrees.</summary>
        public bool Waiting { get; private set; }

        /// <summary>What to paint now, if anything, for cards painted as <paramref name="painted"/> and measured <paramref name="target"/> wide.</summary>
        public CardRequest? Check(CardRequest painted, int target, DeckStyle style)
        {
            bool steady = Steady = _last == target;
            _last = target;
            Waiting = false;
            if (style != painted.Style) return new CardRequest(target, style);
            Waiting = !steady && NeedsRepaint(painted.Width, target);
            return steady && NeedsRepaint(painted.Width, target) ? new CardRequest(target, style) : null;
        }
    }

    /// <summary>Whether the cards on the table were painted again since the last call (their old pictures are garbage now).</summary>
    public bool TakeRepainted()
    {
        bool was = _repainted;
        _repainted = false;
        return was;
    }

    private bool _repainted;

    private Dictionary<MeshRenderer, Matrix4x4> _placed = new(), _placedBefore = new();

    /// <summary>
    /// <see cref="Measure"/> over the faces that lie where they lay at the last check: cards in flight (a deal, a
    /// draw) pass close to the camera and would have the deck painted for a size no card keeps.
    /// </summary>
    private float? MeasureResting(Scene scene, int width, int height)
    {
        (_placedBefore, _placed) = (_placed, _placedBefore);
        _placed.Clear();
        return Measure(scene, width, height, (mr, m) =>
        {
            _placed[mr] = m;
            return _placedBefore.TryGetValue(mr, out var before) && before == m;
        });
    }

    /// <summary>The median on-screen width in pixels of the card faces that a perspective camera shows, if any.</summary>
    /// <remarks><paramref name="counts"/> picks the faces that count, from each face and its world matrix.</remarks>
    public static float? Measure(Scene scene, int width, int height, Func<MeshRenderer, Matrix4x4, bool>? counts = null)
    {
        Camera? camera = null;
        var widths = new List<float>();
        foreach (var c in scene.AllComponents)
        {
            if (c is not MeshRenderer { Mesh: Mesh.Card, Visible: true } mr || !mr.IsLive || mr.Texture == CardArt.BackTexture) continue;
            var m = mr.GameObject.WorldMatrix;
            if (counts is not null && !counts(mr, m)) continue;
            camera ??= CameraFor(scene, mr.GameObject.Layer);
            if (camera is null) continue;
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
