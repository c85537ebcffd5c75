/*
 * Drives the options panel's music button through queued pointer input, checking when it acts and
 * how it looks. Each test opens the panel, projects the button to a screen point and steps the
 * engine after each input, since the effects are read only once a step has run.
 */
using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class ButtonReleaseTests
{
    /// <summary>
    /// Projects through the camera chosen for the object's layer, giving the point in the screen
    /// coordinates the input queue takes.
    /// </summary>
    private static Vector2 OnScreen(GameHarness g, SceneObject o)
    {
        var cam = ScreenBoxes.CameraFor(g.Scene, o.Layer);
        var s = cam.WorldToScreenPoint(o.Position, g.Engine.ScreenWidth, g.Engine.ScreenHeight);
        return new Vector2(s.X, s.Y);
    }

    private static GameHarness WithOptions()
    {
        var g = new GameHarness(store: Runs.Returning());
        g.Command("saca_menu");
        g.Command("abre_options");
        g.Seconds(0.6);
        return g;
    }

    // Where the press is let go, in button sizes from the music button's centre, and whether the music toggles.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.3f, 0.2f, true)]
    [InlineData(0f, 1.5f, false)]
    [InlineData(3f, 0f, false)]
    public void A_button_acts_when_let_go_over_itself_and_not_at_the_press(float dx, float dy, bool acts)
    {
        var g = WithOptions();
        var music = g.Scene.FindRequired("music");
        var at = OnScreen(g, music);
        // Scales the release offset: dy of 1.5 lands one and a half heights from the centre,
        // beyond the edge at half a height.
        var size = ScreenBoxes.Of(music, g.Engine)!.Value;
        int before = g.P.musica;

        g.Engine.Input.QueueTap(at);
        g.Step();
        Assert.Equal(before, g.P.musica); // held down: nothing yet
        Assert.Equal(music, g.Scene.Pressed);

        g.Engine.Input.QueueRelease(at + new Vector2(dx * size.Width, dy * size.Height));
        g.Step();
        // The setting is 0 or 1, so 1 - before is its toggled value.
        Assert.Equal(acts ? 1 - before : before, g.P.musica);
        Assert.Null(g.Scene.Pressed);
    }

    [Fact]
    public void A_button_under_the_pointer_looks_lighter_and_held_down_looks_pressed()
    {
        var g = WithOptions();
        var music = g.Scene.FindRequired("music");
        var r = music.GetRequired<MeshRenderer>();
        // Read before the pointer moves onto the button, as the baseline for the hover and final
        // checks.
        var normal = r.Current!.Color;
        var at = OnScreen(g, music);

        g.Engine.Input.Pointer = at;
        g.Step();
        Assert.True(r.Current!.Color.R > normal.R && r.Current.Color.G > normal.G, $"hover {r.Current.Color} against {normal}");
        Assert.Equal(music.GetRequired<boton_fuck>(), g.P.GameObject.GetRequired<ButtonHover>().Over);

        g.Engine.Input.QueueTap(at);
        g.Step();
        Assert.Equal(music.GetRequired<boton_fuck>().mate[1].Color, r.Current!.Color);

        // The pointer must leave as well as release, or the hover colour would remain instead of
        // the normal one.
        g.Engine.Input.Pointer = new Vector2(2, 2);
        g.Engine.Input.QueueRelease(new Vector2(2, 2));
        g.Step();
        Assert.Equal(normal, r.Current!.Color);
    }
}
