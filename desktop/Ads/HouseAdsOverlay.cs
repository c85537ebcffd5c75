using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Ads;

/// <summary>
/// Draws the house ads and the consent dialog over the game, in the game's own window, and takes their input:
/// while a full-screen ad or the dialog shows, every click and key goes to it and none to the game. The banner
/// takes only the clicks that land on it.
/// </summary>
public sealed class HouseAdsOverlay
{
    private static readonly RColor Ink = new(52, 40, 34, 255);
    private static readonly RColor Cream = new(252, 246, 232, 255);
    private static readonly RColor Gold = new(236, 190, 84, 255);
    private static readonly RColor Berry = new(196, 84, 64, 255);
    private static readonly RColor Blue = new(70, 110, 170, 255);
    private static readonly RColor Night = new(38, 30, 44, 255);
    private const double BannerSlide = 0.3;

    private readonly Engine _engine;
    private readonly HouseAdService _ads;
    private readonly HouseConsentService _consent;
    private readonly HouseTexts _texts;
    private readonly double _closeDelay;
    private readonly Action _openPrivacy;
    private readonly Action _openFullVersion;
    private int _focus = 1;
    private Vector2 _mouse;

    /// <param name="openFullVersion">Opens the game's Full version panel: where the ad's button and the banner lead.</param>
    public HouseAdsOverlay(Engine engine, HouseAdService ads, HouseConsentService consent, HouseTexts texts, double closeDelay, Action openPrivacy,
        Action? openFullVersion = null)
    {
        _openFullVersion = openFullVersion ?? (() => { });
        _engine = engine;
        _ads = ads;
        _consent = consent;
        _texts = texts;
        _closeDelay = closeDelay;
        _openPrivacy = openPrivacy;
    }

    public bool AdShowing => _ads.Showing is not null;

    /// <summary>
    /// The ad hides the whole scene and cannot close yet, so the scene need not be drawn under it. Once it can
    /// close the scene is drawn again beneath, so the frame after the close finds its caches fresh.
    /// </summary>
    public bool HidesScene => _ads.Showing is { } ad && !ad.CanClose(_engine.Time, _closeDelay - 0.25);

    public bool DialogOpen => _consent.DialogOpen;

    /// <summary>The dialog's focused choice: 0 personalised, 1 non-personalised (the default), 2 the privacy link.</summary>
    public int Focus => _focus;

    /// <summary>The banner slides in: the window must keep drawing until it is in place.</summary>
    public bool NeedsRedraw => !AdShowing && _ads.Banner is { Visible: true } b && _engine.Time - b.ShownAt < BannerSlide + 0.1;

    /// <summary>
    /// Everything the overlay's picture depends on besides the window's size: the ad up and its countdown's
    /// reading, the close button and what the pointer is over, the dialog and its focus, the banner. Two frames
    /// with the same look draw the same overlay, so a still dialog or ad costs no more than a still table.
    /// </summary>
    public readonly record struct OverlayLook(
        HouseFullScreenAd? Ad, int SecondsLeft, bool HidesScene, int Hover, bool Dialog, int Focus, bool Banner);

    public OverlayLook Look(int w, int h)
    {
        int hover = -1, seconds = 0;
        bool hides = false;
        if (DialogOpen)
        {
            var l = LayoutDialog(w, h);
            hover = Hit(l.Personalised) ? 0 : Hit(l.Plain) ? 1 : Hit(l.Privacy) ? 2 : -1;
        }
        else if (_ads.Showing is { } ad)
        {
            seconds = SecondsLeft(ad);
            hides = HidesScene;
            hover = seconds == 0 && Hit(LayoutAd(w, h).Close) ? 0 : -1;
        }
        return new OverlayLook(_ads.Showing, seconds, hides, hover, DialogOpen, _focus, _ads.Banner is { Visible: true } && !AdShowing);
    }

    private bool Hit(Rectangle r) => Raylib.CheckCollisionPointRec(_mouse, r);

    /// <summary>The countdown's reading: whole seconds until the close button shows, 0 once it does.</summary>
    private int SecondsLeft(HouseFullScreenAd ad) => Math.Max(0, (int)Math.Ceiling(_closeDelay - (_engine.Time - ad.ShownAt) - 1e-9));

    /// <summary>The look the overlay last drew with (<see cref="Draw"/>).</summary>
    private OverlayLook? _drawn;

    /// <summary>The picture on screen is not what the overlay would draw now: the next frame must be drawn.</summary>
    public bool Stale(int w, int h) => NeedsRedraw || _drawn != Look(w, h);

    /// <summary>
    /// Engine time at which the look changes by itself (the countdown's next second, the scene coming back under
    /// the ad before it can close), or +infinity when it only changes on input. A resting loop wakes by then.
    /// </summary>
    public double NextChange()
    {
        if (DialogOpen || _ads.Showing is not { } ad) return double.PositiveInfinity;
        double shown = ad.ShownAt, now = _engine.Time, next = double.PositiveInfinity;
        int left = SecondsLeft(ad);
        if (left > 0) next = shown + _closeDelay - (left - 1);
        double under = shown + _closeDelay - 0.25;
        if (under > now) next = Math.Min(next, under);
        return next;
    }

    // ---- layout (shared by drawing and hit tests) ------------------------------------------------------

    public readonly record struct AdLayout(Rectangle Card, Rectangle Close, Rectangle Cta);

    public static AdLayout LayoutAd(int w, int h)
    {
        float cw = MathF.Min(w * 0.86f, 980), ch = MathF.Min(h * 0.84f, 600);
        var card = new Rectangle((w - cw) / 2, (h - ch) / 2, cw, ch);
        float cs = MathF.Max(34, ch * 0.085f);
        var close = new Rectangle(card.X + cw - cs * 1.35f, card.Y + cs * 0.35f, cs, cs);
        var cta = new Rectangle(card.X + cw * 0.42f, card.Y + ch * 0.72f, cw * 0.52f, ch * 0.12f);
        return new AdLayout(card, close, cta);
    }

    public readonly record struct DialogLayout(Rectangle Panel, Rectangle Personalised, Rectangle Plain, Rectangle Privacy);

    public static DialogLayout LayoutDialog(int w, int h)
    {
        float pw = MathF.Min(w * 0.8f, 760), ph = MathF.Min(h * 0.72f, 410);
        var panel = new Rectangle((w - pw) / 2, (h - ph) / 2, pw, ph);
        float bw = pw * 0.42f, bh = MathF.Max(40, ph * 0.13f), by = panel.Y + ph * 0.58f;
        var personalised = new Rectangle(panel.X + pw * 0.05f, by, bw, bh);
        var plain = new Rectangle(panel.X + pw * 0.95f - bw, by, bw, bh);
        var privacy = new Rectangle(panel.X + pw * 0.25f, by + bh + ph * 0.05f, pw * 0.5f, ph * 0.08f);
        return new DialogLayout(panel, personalised, plain, privacy);
    }

    public static Rectangle LayoutBanner(int w, int h, float slide)
    {
        // Right of the middle: the stock and its count sit left of it along the bottom edge. It ends short of the
        // Undo button in the corner, a fifth of the window's height from the right edge (the interface counts ten
        // units up the window; the button is 1.6 wide, with a margin of 0.2 on each side).
        float bh = HouseBanner.HeightFor(h), x = w * 0.47f;
        float bw = MathF.Max(0, MathF.Min(MathF.Min(w * 0.4f, 560), w - h * 0.2f - x));
        return new Rectangle(x, h - bh * slide, bw, bh);
    }

    /// <summary>
    /// Loads the font sizes the dialog and the ads will draw with at this window size, so their first frame does
    /// not pay for packing glyphs.
    /// </summary>
    public static void WarmFonts(FontSet fonts, int w, int h)
    {
        float ad = LayoutAd(w, h).Card.Height / 20f, dialog = LayoutDialog(w, h).Panel.Height / 16f;
        float bannerPx = HouseBanner.HeightFor(h) * 0.42f;
        foreach (var px in new[] { ad * 0.8f, ad * 0.95f, ad * 0.7f, dialog * 0.72f, dialog * 0.7f, dialog * 0.55f, bannerPx * 0.7f }) fonts.Get(false, px);
        foreach (var px in new[] { ad * 1.55f, ad * 0.85f, dialog * 1.3f, LayoutDialog(w, h).Plain.Height * 0.36f, bannerPx, LayoutAd(w, h).Close.Height * 0.8f }) fonts.Get(true, px);
    }

    // ---- input ---------------------------------------------------------------------------------------

    /// <summary>
    /// Reads this frame's clicks and keys. True when the overlay took them all (a full-screen ad or the dialog
    /// shows), in which case the game must get none of them.
    /// </summary>
    public bool TakeInput(OverlayInput input, int w, int h)
    {
        _mouse = input.Mouse;
        if (DialogOpen)
        {
            DialogInput(LayoutDialog(w, h), input);
            return true;
        }
        if (_ads.Showing is { } ad)
        {
            AdInput(ad, LayoutAd(w, h), input);
            return true;
        }
        if (input.Click && _ads.Banner is { Visible: true } banner && Raylib.CheckCollisionPointRec(_mouse, LayoutBanner(w, h, 1)))
        {
            banner.Click();
            _openFullVersion();
            return true;
        }
        return false;
    }

    private void AdInput(HouseFullScreenAd ad, AdLayout layout, OverlayInput input)
    {
        bool closable = ad.CanClose(_engine.Time, _closeDelay);
        bool keys = input.Pressed(KeyboardKey.Escape) || input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter);
        if (closable && (keys || (input.Click && Raylib.CheckCollisionPointRec(_mouse, layout.Close))))
        {
            ad.Close();
            return;
        }
        if (input.Click && Raylib.CheckCollisionPointRec(_mouse, layout.Cta))
        {
            // The call to action leads to the game's Full version panel: the ad has done its work and goes.
            ad.Click();
            ad.Close();
            _openFullVersion();
        }
    }

    private void DialogInput(DialogLayout layout, OverlayInput input)
    {
        if (input.Pressed(KeyboardKey.Left)) _focus = (_focus + 2) % 3;
        if (input.Pressed(KeyboardKey.Right) || input.Pressed(KeyboardKey.Tab)) _focus = (_focus + 1) % 3;
        if (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter)) Activate(_focus);
        if (!input.Click) return;
        if (Raylib.CheckCollisionPointRec(_mouse, layout.Personalised)) Activate(0);
        else if (Raylib.CheckCollisionPointRec(_mouse, layout.Plain)) Activate(1);
        else if (Raylib.CheckCollisionPointRec(_mouse, layout.Privacy)) Activate(2);
    }

    private void Activate(int choice)
    {
        _focus = choice;
        if (choice == 2) _openPrivacy();
        else _consent.Choose(choice == 0 ? HouseConsentService.Personalised : HouseConsentService.NonPersonalised);
    }

    // ---- drawing -------------------------------------------------------------------------------------

    /// <summary>The overlay's picture for this look is on screen now (drawing calls it).</summary>
    public void Drawn(int w, int h) => _drawn = Look(w, h);

    public void Draw(int w, int h, TextureStore art, FontSet fonts)
    {
        Drawn(w, h);
        if (_ads.Banner is { Visible: true } banner && !AdShowing) DrawBanner(banner, w, h, fonts);
        if (_ads.Showing is { } ad) DrawAd(ad, w, h, art, fonts);
        if (DialogOpen) DrawDialog(w, h, fonts);
    }

    private void DrawBanner(HouseBanner banner, int w, int h, FontSet fonts)
    {
        float slide = (float)Math.Clamp((_engine.Time - banner.ShownAt) / BannerSlide, 0, 1);
        var r = LayoutBanner(w, h, 1 - (1 - slide) * (1 - slide));
        Raylib.DrawRectangleRounded(r, 0.25f, 6, Night);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 6, 2, Gold);
        float px = r.Height * 0.42f;
        var badge = fonts.Get(false, px * 0.7f);
        Raylib.DrawTextEx(badge, "★", new Vector2(r.X + px * 0.5f, r.Y + (r.Height - px) / 2), px, 0, Gold);
        Fitted(fonts, _texts["banner"], new Rectangle(r.X + px * 1.6f, r.Y, r.Width - px * 2f, r.Height), px, Cream);
    }

    private void DrawAd(HouseFullScreenAd ad, int w, int h, TextureStore art, FontSet fonts)
    {
        var l = LayoutAd(w, h);
        var c = l.Card;
        // The backdrop is drawn around the card, not under it: software GL pays for every pixel it fills, and the
        // card covers most of the window. Small squares fill behind the card's rounded corners.
        int x0 = (int)c.X, y0 = (int)c.Y, x1 = (int)MathF.Ceiling(c.X + c.Width), y1 = (int)MathF.Ceiling(c.Y + c.Height);
        Raylib.DrawRectangle(0, 0, w, y0, Night);
        Raylib.DrawRectangle(0, y1, w, h - y1, Night);
        Raylib.DrawRectangle(0, y0, x0, y1 - y0, Night);
        Raylib.DrawRectangle(x1, y0, w - x1, y1 - y0, Night);
        int corner = (int)MathF.Ceiling(MathF.Min(c.Width, c.Height) * 0.06f / 2) + 1;
        foreach (var (cx, cy) in new[] { (x0, y0), (x1 - corner, y0), (x0, y1 - corner), (x1 - corner, y1 - corner) })
            Raylib.DrawRectangle(cx, cy, corner, corner, Night);
        Raylib.DrawRectangleRounded(c, 0.06f, 8, Cream);
        Raylib.DrawRectangleRoundedLinesEx(c, 0.06f, 8, MathF.Max(3, c.Height * 0.008f), Gold);

        float unit = c.Height / 20f;
        var small = fonts.Get(false, unit * 0.8f);
        Raylib.DrawTextEx(small, _texts["ad_badge"], new Vector2(c.X + unit, c.Y + unit * 0.7f), unit * 0.8f, 0, new RColor(120, 100, 90, 255));

        DrawCardFan(art, new Vector2(c.X + c.Width * 0.22f, c.Y + c.Height * 0.55f), FanHeight(w, h));

        float x = c.X + c.Width * 0.42f;
        float titlePx = unit * 1.55f;
        Wrapped(fonts.Get(true, titlePx), _texts["ad_title"], new Vector2(x, c.Y + unit * 2.6f), c.Width * 0.54f, titlePx, Ink);
        float linePx = unit * 0.95f;
        var regular = fonts.Get(false, linePx);
        float y = c.Y + unit * 7.2f;
        foreach (var key in new[] { "ad_line1", "ad_line2", "ad_line3" })
        {
            Raylib.DrawTextEx(regular, "★", new Vector2(x, y), linePx, 0, Gold);
            y = Wrapped(regular, _texts[key], new Vector2(x + linePx * 1.3f, y), c.Width * 0.54f - linePx * 1.3f, linePx, Ink) + unit * 0.5f;
        }

        Raylib.DrawRectangleRounded(l.Cta, 0.35f, 8, Berry);
        Fitted(fonts, _texts["ad_cta"], l.Cta, unit * 0.85f, Cream);

        int left = SecondsLeft(ad);
        var hintFont = fonts.Get(false, unit * 0.7f);
        if (left > 0)
        {
            string wait = _texts.CloseIn(left);
            var size = Raylib.MeasureTextEx(hintFont, wait, unit * 0.7f, 0);
            Raylib.DrawTextEx(hintFont, wait, new Vector2(c.X + c.Width - size.X - unit, c.Y + unit * 0.7f), unit * 0.7f, 0, new RColor(120, 100, 90, 255));
        }
        else
        {
            var r = l.Close;
            bool hover = Raylib.CheckCollisionPointRec(_mouse, r);
            Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2, hover ? Berry : Ink);
            Centered(fonts.Get(true, r.Height * 0.8f), "×", new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Height * 0.8f, Cream);
            Centered(hintFont, _texts["ad_close_hint"], new Vector2(c.X + c.Width / 2, c.Y + c.Height - unit * 0.9f), unit * 0.7f, new RColor(120, 100, 90, 255));
        }
    }

    /// <summary>The height of the ad's fanned cards in a window this size.</summary>
    private static float FanHeight(int w, int h) => LayoutAd(w, h).Card.Height * 0.4f;

    /// <summary>The width to paint the ad's own card pictures at for a window this size.</summary>
    public static int FanCardWidth(int w, int h) => CardRefresher.Target(FanHeight(w, h) * 256f / 370f);

    /// <summary>Three of the game's own cards fanned out: an ace, a king and the joker, in pictures painted for this size.</summary>
    private static void DrawCardFan(TextureStore art, Vector2 centre, float height)
    {
        float width = height * 256f / 370f;
        var cards = new[] { (ArtBook.AdCardNumbers[0], -14f, -0.45f), (ArtBook.AdCardNumbers[1], 0f, 0f), (ArtBook.AdCardNumbers[2], 14f, 0.45f) };
        foreach (var (n, angle, shift) in cards)
        {
            if (!art.TryGet(ArtBook.AdCard(n), out var t) && !art.TryGet(CardArt.FaceTexture(n), out t)) continue;
            var tex = new Texture2D { Id = t.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var src = new Rectangle(0, t.FlipV ? t.Height : 0, t.Width, t.FlipV ? -t.Height : t.Height);
            var dest = new Rectangle(centre.X + shift * width, centre.Y + MathF.Abs(shift) * height * 0.08f, width, height);
            Raylib.DrawTexturePro(tex, src, dest, new Vector2(width / 2, height / 2), angle, RColor.White);
        }
    }

    private void DrawDialog(int w, int h, FontSet fonts)
    {
        var l = LayoutDialog(w, h);
        var p = l.Panel;
        // A soft shadow around the panel rather than a dimmed window: software GL pays for every blended pixel.
        for (int i = 1; i <= 3; i++)
        {
            float grow = i * 5;
            var ring = new Rectangle(p.X - grow, p.Y - grow + 3, p.Width + 2 * grow, p.Height + 2 * grow);
            Raylib.DrawRectangleRoundedLinesEx(ring, 0.07f, 8, 5, new RColor(20, 14, 18, 110 - i * 30));
        }
        Raylib.DrawRectangleRounded(p, 0.06f, 8, Cream);
        Raylib.DrawRectangleRoundedLinesEx(p, 0.06f, 8, 3, Gold);
        float unit = p.Height / 16f;
        Centered(fonts.Get(true, unit * 1.3f), _texts["consent_title"], new Vector2(p.X + p.Width / 2, p.Y + unit * 1.5f), unit * 1.3f, Ink);
        Wrapped(fonts.Get(false, unit * 0.72f), _texts["consent_body"], new Vector2(p.X + p.Width * 0.06f, p.Y + unit * 3f), p.Width * 0.88f, unit * 0.72f, Ink);
        ChoiceButton(l.Personalised, _texts["consent_personalised"], Blue, _focus == 0, fonts);
        ChoiceButton(l.Plain, _texts["consent_plain"], Berry, _focus == 1, fonts);
        var link = fonts.Get(false, unit * 0.7f);
        var linkText = _texts["consent_privacy"];
        var size = Raylib.MeasureTextEx(link, linkText, unit * 0.7f, 0);
        var at = new Vector2(l.Privacy.X + (l.Privacy.Width - size.X) / 2, l.Privacy.Y + (l.Privacy.Height - size.Y) / 2);
        var linkColour = _focus == 2 || Raylib.CheckCollisionPointRec(_mouse, l.Privacy) ? Berry : Blue;
        Raylib.DrawTextEx(link, linkText, at, unit * 0.7f, 0, linkColour);
        Raylib.DrawRectangle((int)at.X, (int)(at.Y + size.Y), (int)size.X, 2, linkColour);
        Centered(fonts.Get(false, unit * 0.55f), _texts["consent_hint"], new Vector2(p.X + p.Width / 2, p.Y + p.Height - unit * 0.8f), unit * 0.55f, new RColor(120, 100, 90, 255));
    }

    private void ChoiceButton(Rectangle r, string text, RColor colour, bool focused, FontSet fonts)
    {
        bool hover = Raylib.CheckCollisionPointRec(_mouse, r);
        Raylib.DrawRectangleRounded(r, 0.35f, 8, colour);
        if (focused || hover) Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 8, 3, Gold);
        float px = r.Height * 0.36f;
        Centered(fonts.Get(true, px), text, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), px, Cream);
    }

    /// <summary>One line centred in a box, made smaller until it fits its width.</summary>
    private static void Fitted(FontSet fonts, string text, Rectangle box, float px, RColor colour)
    {
        var font = fonts.Get(true, px);
        float width = Raylib.MeasureTextEx(font, text, px, 0).X, room = box.Width * 0.92f;
        if (width > room) px *= room / width;
        Centered(fonts.Get(true, px), text, new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), px, colour);
    }

    private static void Centered(Font font, string text, Vector2 centre, float px, RColor colour)
    {
        var size = Raylib.MeasureTextEx(font, text, px, 0);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(centre.X - size.X / 2), MathF.Round(centre.Y - size.Y / 2)), px, 0, colour);
    }

    /// <summary>Draws a paragraph wrapped at <paramref name="width"/>; returns the y below its last line.</summary>
    private static float Wrapped(Font font, string text, Vector2 at, float width, float px, RColor colour)
    {
        float y = at.Y;
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, tried, px, 0).X > width)
            {
                Raylib.DrawTextEx(font, line, new Vector2(at.X, y), px, 0, colour);
                y += px * 1.2f;
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0)
        {
            Raylib.DrawTextEx(font, line, new Vector2(at.X, y), px, 0, colour);
            y += px * 1.2f;
        }
        return y;
    }
}

/// <summary>
/// What the overlay reads of one frame's input: the pointer (at a click, the click's place), a click, and the keys
/// that went down (see FrameInput, which reads them from the window event by event).
/// </summary>
public readonly record struct OverlayInput(Vector2 Mouse, bool Click, IReadOnlySet<KeyboardKey> Keys)
{
    public bool Pressed(KeyboardKey key) => Keys.Contains(key);
}
