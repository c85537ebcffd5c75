using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;

namespace CastleKeys.Desktop.Tests;

public class FontsAheadTests
{
    /// <summary>
    /// The glyphs packed while the window is made are those of the sizes the scene's texts will be drawn at: a live
    /// text with words, through a camera whose layers hold it, at the atlas size its line height picks; each size once.
    /// </summary>
    [Fact]
    public void The_sizes_packed_ahead_are_those_the_scenes_live_texts_are_drawn_at()
    {
        // 48 pixels a unit in 480 rows.
        var (_, scene, camera) = SceneRig.WithCamera(640, 480, "fonts ahead");
        camera.CullingMask = 1;
        TextObject Text(string text, float size, bool bold = false, int layer = 0, bool active = true)
        {
            var o = scene.CreateObject(text.Length == 0 ? "empty" : text);
            o.Layer = layer;
            var t = o.AddComponent<TextObject>();
            t.Text = text;
            t.Size = size;
            t.Bold = bold;
            if (!active) o.SetActive(false);
            return t;
        }
        Text("caption", 0.5f); // 24 px: the 28 px atlas
        Text("same size", 0.55f); // 26.4 px: the 28 px atlas again
        Text("title", 1.0f, bold: true); // 48 px: the bold 56 px atlas
        Text("", 2.0f); // nothing to draw yet
        Text("hidden", 1.5f, active: false);
        Text("other layer", 0.3f, layer: 2);
        Text("too small", 0.02f); // under 2 px: never drawn

        using var fonts = new FontSet();
        TextPainter.PrepareFonts(scene, fonts, 640, 480);

        Assert.Equal(new[] { (false, 28), (true, 56) }, fonts.PreparedSizes.OrderBy(k => k.Bold).ToArray());
    }
}
