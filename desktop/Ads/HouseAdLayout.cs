using System.Numerics;
using Raylib_cs;

namespace CastleKeys.Desktop.Ads;

/// <summary>The width in pixels of one line of words at a size, in the regular or the bold face.</summary>
public delegate float TextMeasure(string text, float px, bool bold);

/// <summary>Words laid out in lines: the first line's top-left corner, the width they are set in, their size.</summary>
public sealed record TextBox(string[] Lines, float X, float Y, float Width, float Px, bool Bold, bool Centred, bool Fits)
{
    public const float LineHeight = 1.2f;

    public float Height => Lines.Length * Px * LineHeight;

    public Rectangle Box => new(X, Y, Width, Height);
}

/// <summary>Where the full-screen house ad's pieces go in a window of some size (words apart: see <see cref="AdWords"/>).</summary>
public sealed record AdGeometry(Rectangle Card, Rectangle Close, Rectangle Cta, Vector2 FanCentre, float FanHeight, Rectangle Words, float Unit, bool Narrow)
{
    /// <summary>The bounds of the three fanned cards as drawn (each turned by up to 14 degrees).</summary>
    public Rectangle Fan => new(FanCentre.X - 0.768f * FanHeight, FanCentre.Y - 0.533f * FanHeight, 1.536f * FanHeight, 1.138f * FanHeight);
}

/// <summary>The ad's words placed: the badge and the countdown along the top, the title and the three lines, the button's words, the hint.</summary>
public sealed record AdWords(TextBox Badge, TextBox Countdown, TextBox Title, TextBox[] Lines, TextBox Cta, TextBox Hint);

public sealed record DialogLayout(Rectangle Panel, Rectangle Personalised, Rectangle Plain, Rectangle Privacy, TextBox Title, TextBox Body, TextBox Hint, float Unit);

/// <summary>
/// The layouts of the house ad, the consent dialog and the banner for any window from the smallest the game allows
/// up: a wide arrangement (the fanned cards beside the words) and a narrow one (the cards above them), and words
/// made smaller, then wrapped, until they fit their boxes. Drawing, hit tests and the layout check all use these.
/// </summary>
public static class HouseAdLayout
{
    /// <summary>Below this a word is no longer read at a glance: a layout that needs smaller words has failed.</summary>
    public const float MinPx = 9.5f;

    // ---- words ---------------------------------------------------------------------------------------

    /// <summary>Breaks words into lines no wider than <paramref name="width"/>; a word wider than that stands alone.</summary>
    public static string[] Wrap(string text, float width, float px, bool bold, TextMeasure measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(tried, px, bold) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = tried;
                }
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>The words in a box: from <paramref name="px"/> down, the first size at which their lines fit it.</summary>
    public static TextBox Fit(string text, Rectangle area, float px, bool bold, bool centred, TextMeasure measure, int maxLines = int.MaxValue)
    {
        for (float size = px; ; size *= 0.94f)
        {
            bool last = size * 0.94f < MinPx;
            var lines = Wrap(text, area.Width, size, bold, measure);
            bool fits = lines.Length <= maxLines && lines.Length * size * TextBox.LineHeight <= area.Height + 0.5f
                && lines.All(l => measure(l, size, bold) <= area.Width + 0.5f);
            if (fits || last) return new TextBox(lines, area.X, area.Y, area.Width, size, bold, centred, fits);
        }
    }

    // ---- the full-screen ad -------------------------------------------------------------------------

    public static AdGeometry Ad(int w, int h)
    {
        float cw = MathF.Min(w * 0.9f, 980), ch = MathF.Min(h * 0.88f, 600);
        bool narrow = cw / ch < 1.3f;
        if (narrow)
        {
            cw = MathF.Min(w * 0.92f, 620);
            ch = MathF.Min(h * 0.92f, 880);
        }
        var card = new Rectangle((w - cw) / 2, (h - ch) / 2, cw, ch);
        float unit = MathF.Min(ch / 20f, cw / (narrow ? 14f : 24f));
        float margin = unit * 0.9f;
        float cs = Math.Clamp(unit * 1.6f, 28, 48);
        var close = new Rectangle(card.X + cw - margin - cs, card.Y + margin * 0.6f, cs, cs);
        float top = close.Y + cs + unit * 0.5f;
        float hintRoom = unit * 1.6f;
        Rectangle fanArea, words, cta;
        if (narrow)
        {
            float ctaH = MathF.Max(40, ch * 0.085f);
            cta = new Rectangle(card.X + cw * 0.1f, card.Y + ch - hintRoom - ctaH, cw * 0.8f, ctaH);
            fanArea = new Rectangle(card.X + margin, top, cw - 2 * margin, ch * 0.3f);
            words = new Rectangle(card.X + margin, fanArea.Y + fanArea.Height + unit * 0.6f, cw - 2 * margin, 0);
            words.Height = cta.Y - unit * 0.6f - words.Y;
        }
        else
        {
            float ctaH = MathF.Max(36, ch * 0.12f);
            float x = card.X + cw * 0.42f;
            cta = new Rectangle(x, card.Y + ch - hintRoom - ctaH, card.X + cw - margin - x, ctaH);
            fanArea = new Rectangle(card.X + margin, top, cw * 0.4f - margin, cta.Y + ctaH - top);
            words = new Rectangle(x, top, cta.Width, cta.Y - unit * 0.6f - top);
        }
        float fan = MathF.Min(fanArea.Width / 1.536f, fanArea.Height / 1.138f);
        var centre = new Vector2(fanArea.X + fanArea.Width / 2, fanArea.Y + (fanArea.Height - 1.138f * fan) / 2 + 0.533f * fan);
        return new AdGeometry(card, close, cta, centre, fan, words, unit, narrow);
    }

    public static AdWords AdText(AdGeometry g, HouseTexts texts, int secondsLeft, TextMeasure measure)
    {
        var c = g.Card;
        float unit = g.Unit, margin = unit * 0.9f;
        // Along the top: the badge at the left, the countdown at the right where the close button comes.
        float topPx = MathF.Max(MinPx, MathF.Min(unit * 0.8f, g.Close.Height * 0.5f));
        var strip = new Rectangle(c.X + margin, g.Close.Y + (g.Close.Height - topPx * TextBox.LineHeight) / 2, c.Width - 2 * margin, topPx * TextBox.LineHeight);
        string countdown = secondsLeft > 0 ? texts.CloseIn(secondsLeft) : "";
        float badgeRoom = strip.Width * 0.4f;
        var badge = Fit(texts["ad_badge"], strip with { Width = badgeRoom }, topPx, false, false, measure, 1);
        var rightRoom = strip with { X = strip.X + badgeRoom + unit * 0.5f, Width = strip.Width - badgeRoom - unit * 0.5f };
        var count = Fit(countdown, rightRoom, topPx, false, false, measure, 1);
        float countWidth = countdown.Length == 0 ? 0 : measure(count.Lines[0], count.Px, false);
        count = count with { X = strip.X + strip.Width - countWidth, Width = countWidth };

        // The title and the three lines share the words' box: one size for all, made smaller until they fit.
        var w = g.Words;
        TextBox title = null!;
        var lines = new TextBox[3];
        for (float s = 1; ; s *= 0.94f)
        {
            float titlePx = unit * 1.5f * s, linePx = unit * 0.95f * s;
            bool smallest = linePx * 0.94f < MinPx;
            var titleLines = Wrap(texts["ad_title"], w.Width, titlePx, true, measure);
            title = new TextBox(titleLines, w.X, w.Y, w.Width, titlePx, true, g.Narrow, true);
            float y = w.Y + title.Height + unit * 0.6f * s;
            float indent = linePx * 1.3f;
            bool fits = titleLines.All(l => measure(l, titlePx, true) <= w.Width + 0.5f);
            for (int i = 0; i < 3; i++)
            {
                var wrapped = Wrap(texts[$"ad_line{i + 1}"], w.Width - indent, linePx, false, measure);
                lines[i] = new TextBox(wrapped, w.X + indent, y, w.Width - indent, linePx, false, false, true);
                fits &= wrapped.All(l => measure(l, linePx, false) <= w.Width - indent + 0.5f);
                y += lines[i].Height + unit * 0.4f * s;
            }
            fits &= y - unit * 0.4f * s <= w.Y + w.Height + 0.5f;
            if (fits || smallest)
            {
                if (!fits) title = title with { Fits = false };
                break;
            }
        }
        var ctaWords = Fit(texts["ad_cta"], Inset(g.Cta, g.Cta.Width * 0.05f, g.Cta.Height * 0.12f), unit * 0.85f, true, true, measure, 2);
        float hintPx = MathF.Max(MinPx, unit * 0.7f);
        // The hint under the button, centred on it.
        float hintTop = g.Cta.Y + g.Cta.Height + unit * 0.3f;
        var hint = Fit(texts["ad_close_hint"], new Rectangle(g.Cta.X, hintTop, g.Cta.Width, c.Y + c.Height - unit * 0.3f - hintTop), hintPx, false, true, measure, 1);
        return new AdWords(badge, count, title, lines, ctaWords, hint);
    }

    // ---- the consent dialog -------------------------------------------------------------------------

    public static DialogLayout Dialog(int w, int h, HouseTexts? texts = null, TextMeasure? measure = null)
    {
        float pw = MathF.Min(w * 0.88f, 760), ph = MathF.Min(h * 0.92f, 440);
        var panel = new Rectangle((w - pw) / 2, (h - ph) / 2, pw, ph);
        float unit = MathF.Min(ph / 16f, pw / 26f);
        bool stacked = pw < 560;
        float gap = unit * 0.5f, bh = MathF.Max(36, unit * 2.2f);
        float hintPx = MathF.Max(MinPx, unit * 0.6f);
        float hintY = panel.Y + ph - unit * 0.6f - hintPx * TextBox.LineHeight;
        var privacy = new Rectangle(panel.X + pw * 0.2f, hintY - gap - unit * 1.4f, pw * 0.6f, unit * 1.4f);
        Rectangle personalised, plain;
        if (stacked)
        {
            float bw = pw * 0.8f, x = panel.X + (pw - bw) / 2;
            plain = new Rectangle(x, privacy.Y - gap - bh, bw, bh);
            personalised = new Rectangle(x, plain.Y - gap - bh, bw, bh);
        }
        else
        {
            float bw = pw * 0.42f, y = privacy.Y - gap - bh;
            personalised = new Rectangle(panel.X + pw * 0.05f, y, bw, bh);
            plain = new Rectangle(panel.X + pw * 0.95f - bw, y, bw, bh);
        }
        measure ??= (text, px, _) => text.Length * px * 0.5f;
        float titlePx = unit * 1.3f;
        var title = Fit(texts?["consent_title"] ?? "", new Rectangle(panel.X + pw * 0.06f, panel.Y + unit * 0.8f, pw * 0.88f, titlePx * TextBox.LineHeight), titlePx, true, true, measure, 1);
        float bodyTop = title.Y + title.Height + unit * 0.5f;
        var body = Fit(texts?["consent_body"] ?? "", new Rectangle(panel.X + pw * 0.06f, bodyTop, pw * 0.88f, personalised.Y - unit * 0.6f - bodyTop), unit * 0.9f, false, false, measure);
        var hint = Fit(texts?["consent_hint"] ?? "", new Rectangle(panel.X + pw * 0.05f, hintY, pw * 0.9f, hintPx * TextBox.LineHeight), hintPx, false, true, measure, 1);
        return new DialogLayout(panel, personalised, plain, privacy, title, body, hint, unit);
    }

    // ---- the banner ---------------------------------------------------------------------------------

    /// <summary>
    /// Along the bottom edge between Menu and Undo, which stand a fifth of the window's height in from each side
    /// (the interface counts ten units up the window; each button is 1.6 wide with a margin of 0.2 on each side),
    /// centred in that room and at most 560 px long. <paramref name="slide"/> 0 is below the window, 1 in place.
    /// </summary>
    public static Rectangle Banner(int w, int h, float slide)
    {
        float bh = HouseBanner.HeightFor(h);
        float left = h * 0.2f + w * 0.01f, right = w - h * 0.2f - w * 0.01f;
        float bw = MathF.Max(0, MathF.Min(560, right - left));
        return new Rectangle((left + right - bw) / 2, h - bh * slide, bw, bh);
    }

    /// <summary>The banner's words: on one line, or on two at a smaller size when one would be too small to read.</summary>
    public static TextBox BannerText(Rectangle r, string text, TextMeasure measure)
    {
        float px = r.Height * 0.42f;
        var area = new Rectangle(r.X + px * 1.6f, r.Y + 2, MathF.Max(0, r.Width - px * 2.1f), r.Height - 4);
        var one = Fit(text, area, px, true, true, measure, 1);
        if (one.Fits && one.Px >= MathF.Max(MinPx + 1, px * 0.75f)) return Centre(one, area);
        var two = Fit(text, area, MathF.Min(px, area.Height / (2 * TextBox.LineHeight)), true, true, measure, 2);
        return Centre(two.Fits || !one.Fits ? two : one, area);
    }

    /// <summary>The box centred vertically in <paramref name="area"/>.</summary>
    private static TextBox Centre(TextBox t, Rectangle area) => t with { Y = area.Y + (area.Height - t.Height) / 2 };

    private static Rectangle Inset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width - 2 * dx, r.Height - 2 * dy);

    // ---- checking -----------------------------------------------------------------------------------

    /// <summary>
    /// What is wrong with the ad, the dialog and the banner at this window size, in words: a box outside the
    /// window or its panel, two boxes on each other, words that do not fit, the banner on one of
    /// <paramref name="keepClear"/> (the table, Menu, Undo) or too short to read.
    /// </summary>
    public static List<string> Problems(int w, int h, HouseTexts texts, TextMeasure measure, IEnumerable<(string Name, Rectangle Box)>? keepClear = null)
    {
        var problems = new List<string>();
        var screen = new Rectangle(0, 0, w, h);

        var g = Ad(w, h);
        foreach (int seconds in new[] { 2, 0 })
        {
            var words = AdText(g, texts, seconds, measure);
            var boxes = new List<(string, Rectangle)> { ("badge", words.Badge.Box), ("title", words.Title.Box), ("fanned cards", g.Fan), ("button", g.Cta), ("hint", words.Hint.Box) };
            boxes.Add(seconds > 0 ? ("countdown", words.Countdown.Box) : ("close button", g.Close));
            for (int i = 0; i < 3; i++) boxes.Add(($"line {i + 1}", words.Lines[i].Box));
            Check("the ad", screen, g.Card, boxes, problems);
            foreach (var (name, t) in new[] { ("title and lines", words.Title), ("badge", words.Badge), ("countdown", words.Countdown), ("button", words.Cta), ("hint", words.Hint) })
            {
                if (!t.Fits) problems.Add($"the ad's {name} do not fit at {MinPx} px or more");
            }
            if (!Inside(words.Cta.Box, g.Cta)) problems.Add("the ad's button words leave the button");
        }

        var d = Dialog(w, h, texts, measure);
        Check("the consent dialog", screen, d.Panel, new List<(string, Rectangle)>
        {
            ("title", d.Title.Box), ("text", d.Body.Box), ("personalised button", d.Personalised), ("non-personalised button", d.Plain),
            ("privacy link", d.Privacy), ("hint", d.Hint.Box),
        }, problems);
        foreach (var (name, t) in new[] { ("title", d.Title), ("text", d.Body), ("hint", d.Hint) })
        {
            if (!t.Fits) problems.Add($"the consent dialog's {name} does not fit at {MinPx} px or more");
        }
        foreach (var (key, r) in new[] { ("consent_personalised", d.Personalised), ("consent_plain", d.Plain) })
        {
            if (measure(texts[key], MinPx, true) > r.Width * 0.92f) problems.Add($"the consent dialog's {key} words do not fit their button");
        }

        var banner = Banner(w, h, 1);
        var words2 = BannerText(banner, texts["banner"], measure);
        if (!Inside(banner, screen)) problems.Add($"the banner {Show(banner)} leaves the window");
        if (!words2.Fits) problems.Add($"the banner's words do not fit it at {MinPx} px or more");
        foreach (var (name, box) in keepClear ?? Array.Empty<(string, Rectangle)>())
        {
            if (Overlap(banner, box)) problems.Add($"the banner {Show(banner)} lies on {name} {Show(box)}");
        }
        return problems;
    }

    private static void Check(string what, Rectangle screen, Rectangle panel, List<(string Name, Rectangle Box)> boxes, List<string> problems)
    {
        if (!Inside(panel, screen)) problems.Add($"{what} {Show(panel)} leaves the window");
        for (int i = 0; i < boxes.Count; i++)
        {
            if (!Inside(boxes[i].Box, panel)) problems.Add($"{what}: its {boxes[i].Name} {Show(boxes[i].Box)} leaves it {Show(panel)}");
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (Overlap(boxes[i].Box, boxes[j].Box)) problems.Add($"{what}: its {boxes[i].Name} {Show(boxes[i].Box)} and {boxes[j].Name} {Show(boxes[j].Box)} overlap");
            }
        }
    }

    private static bool Inside(Rectangle a, Rectangle b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0
        && a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static string Show(Rectangle r) => $"({r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0})";
}
