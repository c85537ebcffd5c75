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
    private readonly Func<HouseTexts> _textsNow;

    /// <summary>The texts in the language the game speaks now.</summary>
    private HouseTexts Texts => _textsNow();
    private readonly double _closeDelay;
    private readonly Action _openPrivacy;
    private readonly Action _openFullVersion;
    private int _focus = 1;
    private Vector2 _mouse;

    /// <param name="openFullVersion">Opens the game's Full version panel: where the ad's button and the banner lead.</param>
    public HouseAdsOverlay(Engine engine, HouseAdService ads, HouseConsentService consent, Func<HouseTexts> texts, double closeDelay, Action openPrivacy,
        Action? openFullVersion = null)
    {
        _openFullVersion = openFullVersion ?? (() => { });
        _engine = engine;
        _ads = ads;
        _consent = consent;
        _textsNow = texts;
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
        HouseFullScreenAd? Ad, int SecondsLeft, bool HidesScene, int Hover, bool Dialog, int Focus, bool Banner, HouseTexts Texts);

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
        return new OverlayLook(_ads.Showing, seconds, hides, hover, DialogOpen, _focus, _ads.Banner is { Visible: true } && !AdShowing, Texts);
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

    // ---- layout (shared by drawing and hit tests: see HouseAdLayout) ---------------------------------

    public static AdGeometry LayoutAd(int w, int h) => HouseAdLayout.Ad(w, h);

    public static Rectangle LayoutBanner(int w, int h, float slide) => HouseAdLayout.Banner(w, h, slide);

    /// <summary>The dialog's buttons for hit tests (their places do not depend on the words).</summary>
    public static DialogLayout LayoutDialog(int w, int h) => HouseAdLayout.Dialog(w, h);

    /// <summary>Measures with the fonts the overlay draws with.</summary>
    public static TextMeasure Measure(FontSet fonts) => (text, px, bold) => Raylib.MeasureTextEx(fonts.Get(bold, px), text, px, 0).X;

    /// <summary>Whether the banner is up: only then do the table and the HUD make room for it.</summary>
    public bool BannerShown => _ads.Banner is { Visible: true };

    /// <summary>
    /// What is wrong with the ad's, the dialog's and the banner's layout at this size, in this edition's words; the
    /// banner must keep clear of <paramref name="keepClear"/>.
    /// </summary>
    public List<string> LayoutProblems(int w, int h, FontSet fonts, IEnumerable<(string Name, Rectangle Box)>? keepClear) =>
        HouseAdLayout.Problems(w, h, Texts, Measure(fonts), keepClear);

    /// <summary>
    /// Starts packing the font sizes the dialog and the ads will draw with at this window size (see
    /// <see cref="FontSet.Prepare"/>), so their first frame does not pay for packing glyphs.
    /// </summary>
    public static void PrepareFonts(FontSet fonts, int w, int h)
    {
        var ad = LayoutAd(w, h);
        float unit = ad.Unit, dialog = LayoutDialog(w, h).Unit, bannerPx = HouseBanner.HeightFor(h) * 0.42f;
        foreach (var px in new[] { unit * 0.8f, unit * 0.95f, unit * 0.7f, dialog * 0.72f, dialog * 0.6f, bannerPx * 0.7f }) fonts.Prepare(false, px);
        foreach (var px in new[] { unit * 1.5f, unit * 0.85f, dialog * 1.3f, LayoutDialog(w, h).Plain.Height * 0.36f, bannerPx, ad.Close.Height * 0.8f }) fonts.Prepare(true, px);
    }

    // ---- input ---------------------------------------------------------------------------------------

    /// <summary>
    /// Reads a frame's input step by step (see FrameInput.ForOverlay): every click in the order it came, so a
    /// second quick click within the frame reaches the button it was on. Returns how many of the frame's steps
    /// are the game's: none when the overlay took the first (a full-screen ad or the dialog shows, or the first
    /// click was on the banner), even where an earlier click closed the overlay; otherwise those before a click
    /// on the banner, which opens a panel over the table and so takes the rest of the frame.
    /// </summary>
    public int TakeInput(IReadOnlyList<OverlayInput> frame, int w, int h)
    {
        if (frame.Count == 0) return 0;
        if (TakeInput(frame[0], w, h))
        {
            for (int i = 1; i < frame.Count && TakeInput(frame[i], w, h); i++) { }
            return 0;
        }
        for (int i = 1; i < frame.Count; i++)
            if (TakeInput(frame[i], w, h)) return i;
        return frame.Count;
    }

    /// <summary>
    /// Reads one step of a frame's clicks and keys. True when the overlay took them all (a full-screen ad or the dialog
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

    private void AdInput(HouseFullScreenAd ad, AdGeometry layout, OverlayInput input)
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
        DrawWords(fonts, HouseAdLayout.BannerText(r, Texts["banner"], Measure(fonts)), Cream);
    }

    private static readonly RColor Muted = new(120, 100, 90, 255);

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

        int left = SecondsLeft(ad);
        var words = HouseAdLayout.AdText(l, Texts, left, Measure(fonts));
        DrawWords(fonts, words.Badge, Muted);
        DrawCardFan(art, l.FanCentre, l.FanHeight);
        DrawWords(fonts, words.Title, Ink);
        foreach (var line in words.Lines)
        {
            Raylib.DrawTextEx(fonts.Get(false, line.Px), "★", new Vector2(line.X - line.Px * 1.3f, line.Y), line.Px, 0, Gold);
            DrawWords(fonts, line, Ink);
        }
        Raylib.DrawRectangleRounded(l.Cta, 0.35f, 8, Berry);
        DrawWords(fonts, words.Cta with { Y = l.Cta.Y + (l.Cta.Height - words.Cta.Height) / 2 }, Cream);
        if (left > 0)
        {
            DrawWords(fonts, words.Countdown, Muted);
        }
        else
        {
            var r = l.Close;
            bool hover = Raylib.CheckCollisionPointRec(_mouse, r);
            Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2, hover ? Berry : Ink);
            Centered(fonts.Get(true, r.Height * 0.8f), "×", new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Height * 0.8f, Cream);
            DrawWords(fonts, words.Hint, Muted);
        }
    }

    /// <summary>The width to paint the ad's own card pictures at for a window this size.</summary>
    public static int FanCardWidth(int w, int h) => CardRefresher.Target(LayoutAd(w, h).FanHeight * 256f / 370f);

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
        var l = HouseAdLayout.Dialog(w, h, Texts, Measure(fonts));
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
        DrawWords(fonts, l.Title, Ink);
        DrawWords(fonts, l.Body, Ink);
        ChoiceButton(l.Personalised, Texts["consent_personalised"], Blue, _focus == 0, fonts);
        ChoiceButton(l.Plain, Texts["consent_plain"], Berry, _focus == 1, fonts);
        float linkPx = MathF.Max(HouseAdLayout.MinPx, l.Unit * 0.7f);
        var linkText = Texts["consent_privacy"];
        var link = fonts.Get(false, linkPx);
        var size = Raylib.MeasureTextEx(link, linkText, linkPx, 0);
        if (size.X > l.Privacy.Width)
        {
            linkPx *= l.Privacy.Width / size.X;
            link = fonts.Get(false, linkPx);
            size = Raylib.MeasureTextEx(link, linkText, linkPx, 0);
        }
        var at = new Vector2(l.Privacy.X + (l.Privacy.Width - size.X) / 2, l.Privacy.Y + (l.Privacy.Height - size.Y) / 2);
        var linkColour = _focus == 2 || Raylib.CheckCollisionPointRec(_mouse, l.Privacy) ? Berry : Blue;
        Raylib.DrawTextEx(link, linkText, at, linkPx, 0, linkColour);
        Raylib.DrawRectangle((int)at.X, (int)(at.Y + size.Y), (int)size.X, 2, linkColour);
        DrawWords(fonts, l.Hint, Muted);
    }

    private void ChoiceButton(Rectangle r, string text, RColor colour, bool focused, FontSet fonts)
    {
        bool hover = Raylib.CheckCollisionPointRec(_mouse, r);
        Raylib.DrawRectangleRounded(r, 0.35f, 8, colour);
        if (focused || hover) Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 8, 3, Gold);
        Fitted(fonts, text, r, MathF.Max(HouseAdLayout.MinPx, r.Height * 0.36f), Cream);
    }

    /// <summary>Draws laid-out words, each line at the left of its box or centred in it.</summary>
    private static void DrawWords(FontSet fonts, TextBox t, RColor colour)
    {
        var font = fonts.Get(t.Bold, t.Px);
        float y = t.Y;
        foreach (var line in t.Lines)
        {
            float x = t.X;
            if (t.Centred) x += (t.Width - Raylib.MeasureTextEx(font, line, t.Px, 0).X) / 2;
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), t.Px, 0, colour);
            y += t.Px * TextBox.LineHeight;
        }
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
}

/// <summary>
/// What the overlay reads of one frame's input: the pointer (at a click, the click's place), a click, and the keys
/// that went down (see FrameInput, which reads them from the window event by event).
/// </summary>
public readonly record struct OverlayInput(Vector2 Mouse, bool Click, IReadOnlySet<KeyboardKey> Keys)
{
    public bool Pressed(KeyboardKey key) => Keys.Contains(key);
}
