using System.Numerics;
using CastleKeys.Platform;
using Raylib_cs;
using Camera = CastleKeys.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Rendering;

/// <summary>
/// Lays out and draws a <see cref="TextObject"/> in screen pixels: its line height (Size, in world units) turned
/// into pixels at its distance from the camera, split at "\n" and wrapped at Width world units. The first line is
/// centred on the object's projected place (so a one-line caption sits in the middle of its button) and further
/// lines run down from it, like a paragraph hanging from its first line; each line is aligned left, centre or
/// right on that place.
/// </summary>
internal sealed class TextPainter
{
    private readonly FontSet _fonts;
    private readonly Dictionary<TextObject, Layout> _layouts = new(ReferenceEqualityComparer.Instance);

    public TextPainter(FontSet fonts) => _fonts = fonts;

    private sealed record Layout(string Text, float Pixels, float WrapPixels, bool Bold, Font Font, string[] Lines, float[] Widths);

    /// <summary>Draws the text standing at <paramref name="at"/> (its place, or where a picture of its group has it), moved by whole pixels <paramref name="shift"/>.</summary>
    public void Draw(TextObject t, Vector3 at, Camera cam, int width, int height, Vector2 shift = default)
    {
        if (!Place(t, at, cam, width, height, out var origin, out var layout)) return;
        origin += shift;
        float px = layout.Pixels;
        var color = SceneRenderer.ToRaylib(t.Color);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        float y = origin.Y - px * 0.5f;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float x = t.Align switch
            {
                TextAlign.Left => origin.X,
                TextAlign.Right => origin.X - layout.Widths[i],
                _ => origin.X - layout.Widths[i] * 0.5f,
            };
            var corner = new Vector2(MathF.Round(x), MathF.Round(y));
            if (t.Shadow)
            {
                float off = MathF.Max(1f, px * 0.06f);
                Raylib.DrawTextEx(layout.Font, layout.Lines[i], corner + new Vector2(off, off), px, 0f, shadow);
            }
            Raylib.DrawTextEx(layout.Font, layout.Lines[i], corner, px, 0f, color);
            y += px;
        }
    }

    /// <summary>The screen rectangle the text covers (x0, y0, x1, y1), for the caches' bookkeeping.</summary>
    public Vector4 Bounds(TextObject t, Camera cam, int width, int height) => Bounds(t, t.GameObject.Position, cam, width, height);

    /// <summary>The screen rectangle the text would cover standing at <paramref name="at"/>.</summary>
    public Vector4 Bounds(TextObject t, Vector3 at, Camera cam, int width, int height)
    {
        if (!Place(t, at, cam, width, height, out var origin, out var layout)) return Vector4.Zero;
        float w = 0;
        foreach (var lw in layout.Widths) w = MathF.Max(w, lw);
        float x0 = t.Align switch { TextAlign.Left => origin.X, TextAlign.Right => origin.X - w, _ => origin.X - w * 0.5f };
        float h = layout.Lines.Length * layout.Pixels;
        float pad = layout.Pixels * 0.2f + 2;
        return new Vector4(x0 - pad, origin.Y - layout.Pixels * 0.5f - pad, x0 + w + pad, origin.Y - layout.Pixels * 0.5f + h + pad);
    }

    private bool Place(TextObject t, Vector3 at, Camera cam, int width, int height, out Vector2 origin, out Layout layout)
    {
        origin = default;
        layout = null!;
        if (!LinePixels(t, at, cam, width, height, out var s, out float ppu)) return false;
        float px = t.Size * ppu;
        float wrap = t.Width > 0 ? t.Width * ppu : 0;
        if (!_layouts.TryGetValue(t, out var l) || l.Text != t.Text || MathF.Abs(l.Pixels - px) > 0.01f || MathF.Abs(l.WrapPixels - wrap) > 0.5f || l.Bold != t.Bold)
        {
            l = MakeLayout(t.Text, px, wrap, t.Bold);
            _layouts[t] = l;
        }
        origin = new Vector2(s.X, s.Y);
        layout = l;
        return true;
    }

    /// <summary>
    /// Where the text standing at <paramref name="at"/> lands on screen and how many pixels a world unit is there;
    /// false when it is not drawn (behind the camera, or too small or too large to read).
    /// </summary>
    private static bool LinePixels(TextObject t, Vector3 at, Camera cam, int width, int height, out Vector3 screen, out float ppu)
    {
        screen = cam.WorldToScreenPoint(at, width, height);
        ppu = 0;
        if (!cam.Orthographic && screen.Z <= cam.Near) return false;
        ppu = cam.PixelsPerUnit(screen.Z, height);
        float px = t.Size * ppu;
        return px >= 2f && px <= 4 * height;
    }

    /// <summary>
    /// Asks <paramref name="fonts"/> to rasterize ahead the sizes the scene's live texts are drawn at in a window of
    /// <paramref name="width"/> x <paramref name="height"/>, through each camera that shows them (see
    /// <see cref="FontSet.Prepare"/>).
    /// </summary>
    public static void PrepareFonts(Scene scene, FontSet fonts, int width, int height)
    {
        var cameras = scene.Cameras();
        foreach (var c in scene.AllComponents)
        {
            if (c is not TextObject { Text.Length: > 0, IsLive: true } t) continue;
            foreach (var cam in cameras)
            {
                if ((cam.CullingMask & (1 << t.GameObject.Layer)) == 0) continue;
                if (LinePixels(t, t.GameObject.Position, cam, width, height, out _, out float ppu)) fonts.Prepare(t.Bold, t.Size * ppu);
            }
        }
    }

    private Layout MakeLayout(string text, float px, float wrap, bool bold)
    {
        var font = _fonts.Get(bold, px);
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            if (wrap <= 0) { lines.Add(raw); continue; }
            Wrap(raw, font, px, wrap, lines);
        }
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++) widths[i] = Raylib.MeasureTextEx(font, lines[i], px, 0f).X;
        return new Layout(text, px, wrap, bold, font, lines.ToArray(), widths);
    }

    /// <summary>Greedy word wrap; a word longer than the width gets a line of its own.</summary>
    private static void Wrap(string line, Font font, float px, float wrap, List<string> into)
    {
        var words = line.Split(' ');
        string current = "";
        foreach (var word in words)
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, 0f).X > wrap)
            {
                into.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }
        into.Add(current);
    }

    public void Forget() => _layouts.Clear();
}
