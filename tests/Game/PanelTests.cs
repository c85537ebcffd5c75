/*
 * Checks how the panels share the screen, how the keyboard works them, and how short notices
 * appear. PanelTests sends the commands that buttons send, waits 0.6 seconds for the slides, then
 * compares the panels standing in view with the stack kept in Paneles. Other tests there cover
 * what the stack holds back, namely a pending deal and the mission countdown, and the focus that
 * PanelKeys moves between buttons. The two notice classes read tex_aviso, whose parent object is
 * switched on while a notice shows.
 */
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class PanelTests
{
    private const string Message = "Hola*Hello*0**1*1*0*c*500*0";
    /// <summary>
    /// Mission 2 with the argument "0,30" is a countdown from thirty seconds, over one round with
    /// one card.
    /// </summary>
    private const string Clock = "Reloj*Clock*2*0,30*1*1*0*c*500*0";

    /// <summary>
    /// Each key is also the name Paneles gives the panel, and AtRest is the world height at which
    /// it stands when open. InView counts a panel that is active and within 0.3 of that height, so
    /// one missing from this table would go unnoticed in every test that uses it.
    /// </summary>
    private static readonly Dictionary<string, (Func<principal, SceneObject> Panel, float AtRest)> Panels = new()
    {
        ["menu"] = (p => p.menu, -1.075f),
        ["options"] = (p => p.base_options, 0f),
        ["levels"] = (p => p.base_levels, 0f),
        ["message"] = (p => p.base_mensaje, 0.2f),
        ["buy"] = (p => p.base_buy, 0f),
        ["quit"] = (p => p.base_salir, 0.2f),
        ["statistics"] = (p => p.base_estadisticas, 0f),
        ["reset"] = (p => p.base_borrar_estadisticas, 0.2f),
    };

    /// <summary>The panels standing in view once their slides are over.</summary>
    private static List<string> InView(GameHarness g) =>
        Panels.Where(kv => MathF.Abs(kv.Value.Panel(g.P).Position.Y - kv.Value.AtRest) < 0.3f && kv.Value.Panel(g.P).ActiveInHierarchy)
            .Select(kv => kv.Key).ToList();

    /// <summary>
    /// The stored progress of 5 leaves levels 0 and 1 open to play. The returned game has the
    /// mission message up, so the stack already holds "message" before a test sends its first
    /// command.
    /// </summary>
    private static GameHarness AtMessage()
    {
        var g = new GameHarness(Runs.Levels((0, Message), (1, Clock)), Runs.Returning(nivel: 5));
        g.Deal(0);
        Assert.True(g.P.mensaje_sacado);
        return g;
    }

    // Each step is a command a button sends; after each, exactly the panel named shows (null: none).
    [Theory]
    [InlineData("saca_menu:menu abre_options:options cierra_options:message")]
    [InlineData("saca_menu:menu abre_estadisticas:statistics cierra_estadisticas:message")]
    // Reset statistics asks over the options, and the options come back when it is answered.
    [InlineData("saca_menu:menu abre_options:options pregunta_borrar_estadisticas:reset cierra_borrar_estadisticas:options cierra_options:message")]
    // The level panel closes the mission message (choosing a level needs live play), so nothing comes back under it.
    [InlineData("saca_menu:menu abre_niveles:levels cierra_niveles:-")]
    [InlineData("abre_buy:buy saca_menu:menu saca_menu:buy cierra_buy:message")]
    [InlineData("saca_menu:menu abre_options:options abre_niveles:levels cierra_niveles:menu saca_menu:options cierra_options:-")]
    public void Only_the_panel_opened_last_shows_and_the_one_under_it_comes_back(string steps)
    {
        var g = AtMessage();
        foreach (var step in steps.Split(' '))
        {
            // A step such as "abre_options:options" is the command and then the panel expected,
            // with "-" for none. The command saca_menu works both ways: over the buy panel it
            // brings the menu, and sent again it takes the menu off and buy shows once more.
            var (command, expected) = (step.Split(':')[0], step.Split(':')[1]);
            g.Command(command);
            g.Seconds(0.6);
            // Both views are checked because they can part: InView reads where the objects really
            // stand, while Top reads the order the stack keeps.
            Assert.Equal(expected == "-" ? Array.Empty<string>() : new[] { expected }, InView(g));
            Assert.Equal(expected == "-" ? null : expected, g.P.Paneles!.Top);
        }
    }

    // The window draws a sliding panel from a picture made as the panel looks at the rest its moving group names:
    // the slide must end exactly there, or the panel at rest would be painted from a picture a fraction off.
    [Theory]
    [InlineData("message", "")]
    [InlineData("options", "saca_menu abre_options")]
    [InlineData("statistics", "saca_menu abre_estadisticas")]
    [InlineData("reset", "saca_menu abre_options pregunta_borrar_estadisticas")]
    [InlineData("buy", "abre_buy")]
    public void A_sliding_panel_comes_to_rest_where_its_moving_group_says(string panel, string commands)
    {
        var g = AtMessage();
        // The message row sends no commands, so this wait is what lets its own slide finish.
        g.Seconds(0.6);
        foreach (var command in commands.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            g.Command(command);
            g.Seconds(0.6);
        }
        var o = Panels[panel].Panel(g.P);
        var group = o.GetRequired<MovingGroup>();
        Assert.Equal(panel, Assert.Single(InView(g)));
        // The comparison has no tolerance on purpose: an end position that is merely close would
        // fail here.
        Assert.Equal(group.Rest, o.LocalPosition);
        Assert.Equal(group.RestWorldPosition, o.Position);
    }

    /// <summary>
    /// Closing a result normally leads to the next deal. Here the grid opens over the result, so
    /// that deal has to wait: closing the grid releases it, and choosing a level replaces it.
    /// </summary>
    [Fact]
    public void Levels_over_a_result_shows_the_grid_and_the_next_deal_waits_for_its_choice_or_its_closing()
    {
        var g = AtMessage();
        g.CloseMessage();
        g.P.fin = true; // the level has ended as a win or a loss would end it
        g.Command("abre_mensaje");
        g.Seconds(0.6);
        int deals = g.P.reparto;

        g.Command("saca_menu");
        g.Command("abre_niveles");
        // The wait is far longer than the delay before a deal, so an unchanged count means the
        // deal is being held back and is not just late.
        g.Seconds(1.5);
        Assert.Equal(new[] { "levels" }, InView(g));
        Assert.Equal(deals, g.P.reparto);

        g.Command("cierra_niveles");
        Assert.True(g.Until(() => g.P.reparto > deals, 2), "closing the grid never dealt");
        // The wait above ends at the first increase, so this checks that the count rose by exactly
        // one.
        Assert.True(g.P.reparto == deals + 1, "one deal after the grid closed");

        // With the grid up again over a result, a level button deals that level, once.
        g.Deal(0);
        g.CloseMessage();
        g.P.fin = true;
        g.Command("abre_mensaje");
        g.Seconds(0.6);
        g.Command("abre_niveles");
        g.Seconds(1);
        deals = g.P.reparto;
        g.Command("carga2", 1);
        Assert.True(g.Until(() => g.P.last_played == 1 && !g.P.IsSequenceRunning("carga"), 5));
        g.Seconds(1);
        Assert.Equal(1, g.P.nivel_actual);
        // A deal still marked as pending here would follow the chosen one and replace its table.
        Assert.False(g.P.reparto_pendiente);
    }

    [Theory]
    [InlineData("saca_menu")]
    [InlineData("abre_niveles")]
    [InlineData("options")]
    public void The_countdown_stands_still_while_a_panel_covers_the_table(string cover)
    {
        var g = new GameHarness(Runs.Levels((1, Clock)), Runs.Returning(nivel: 5));
        g.Deal(1);
        g.CloseMessage();
        // The clock runs for a while first, so that the time compared below is one the countdown
        // reached and not its starting value.
        g.Seconds(3.2);
        Assert.True(g.P.btiempo);
        var left = (g.P.minu, g.P.segu);
        if (cover == "options")
        {
            g.Command("saca_menu");
            g.Command("abre_options");
        }
        else
        {
            g.Command(cover);
        }
        g.Seconds(5);
        Assert.Equal(left, (g.P.minu, g.P.segu));
        // Opening options through the menu can leave more than one panel on the stack, so they are
        // closed until none is left; the countdown stands still while any covers the table.
        g.P.Paneles!.CloseTop();
        while (g.P.Paneles.AnyOpen) g.P.Paneles.CloseTop();
        // Slightly over three seconds gives the one-second tick ample time to come round again
        // after the panels go.
        g.Seconds(3.05);
        Assert.NotEqual(left, (g.P.minu, g.P.segu));
    }

    /// <summary>
    /// A queued key takes effect only when a frame runs, so each press costs one frame, which
    /// counts towards the waits around it.
    /// </summary>
    private static void Press(GameHarness g, Key key)
    {
        g.Engine.Input.QueueKey(key);
        g.Step();
    }

    /// <summary>
    /// Escape has three meanings in turn: it closes the top panel, it asks about quitting when no
    /// panel is open, and it answers no when that question is up. The menu that led to the options
    /// does not come back, so the view is empty after the first press.
    /// </summary>
    [Fact]
    public void Escape_closes_the_panel_on_top_and_with_none_asks_before_quitting()
    {
        var g = AtMessage();
        g.CloseMessage();
        g.Command("saca_menu");
        g.Command("abre_options");
        Press(g, Key.Escape);
        g.Seconds(0.6);
        Assert.False(g.P.options_sacado);
        Assert.Empty(InView(g));

        Press(g, Key.Escape);
        g.Seconds(0.6);
        Assert.Equal(new[] { "quit" }, InView(g));
        Assert.Equal("Quit the game?", g.P.tex_salir[0].Text);
        Assert.False(g.Host.QuitRequested);
        Press(g, Key.Escape); // no
        g.Seconds(0.6);
        Assert.Empty(InView(g));
        Assert.False(g.Host.QuitRequested);

        // The focus starts on No: Escape then Enter keeps the game.
        Press(g, Key.Escape);
        // One more frame lets the focus settle on the newly opened question before it is read.
        g.Step();
        Assert.Equal("quit no", g.P.GameObject.GetRequired<PanelKeys>().Focused!.GameObject.Name);
        Press(g, Key.Enter);
        g.Seconds(0.6);
        Assert.Empty(InView(g));
        Assert.False(g.Host.QuitRequested);

        Press(g, Key.Escape);
        // The focus starts on No, so a single move to the left reaches Yes and Enter then quits.
        Press(g, Key.Left); // over to yes
        Press(g, Key.Enter);
        g.Step();
        Assert.True(g.Host.QuitRequested);
    }

    /// <summary>
    /// With no store given, the harness starts on an empty one, which makes this a first run with
    /// the skip button showing. The same focus then passes to the play button, so a player needs no
    /// mouse to get from the intro to a dealt table.
    /// </summary>
    [Fact]
    public void On_a_first_run_enter_skips_the_intro_and_then_presses_play_on_the_title()
    {
        var g = new GameHarness();
        Assert.True(g.P.primera_vez && g.P.UI_skipintro.ActiveSelf);
        var keys = g.P.GameObject.GetRequired<PanelKeys>();
        g.Step();
        Assert.Equal("UI_skipintro", keys.Focused!.GameObject.Name);
        Press(g, Key.Enter);
        Assert.True(g.Until(() => principal.juego_iniciado, 2), "Enter did not skip the intro");
        g.Seconds(0.5);
        Assert.Equal("play button", keys.Focused!.GameObject.Name);
        int deals = g.P.reparto;
        Press(g, Key.Space);
        Assert.True(g.Until(() => g.P.reparto > deals && g.P.hasta > 0 && !g.P.IsSequenceRunning("carga"), 5), "Space on Play did not deal");
    }

    // A player who keeps pressing Space from the title (to start, then to draw) gets one deal and then draws: the
    // title's panel, sliding away, takes no more presses (each one dealt afresh and started the slide over, so
    // presses under half a second apart kept the game from ever starting).
    [Fact]
    public void Space_pressed_again_and_again_from_the_title_deals_once_and_then_draws()
    {
        var g = new GameHarness();
        Press(g, Key.Enter);
        Assert.True(g.Until(() => principal.juego_iniciado, 2), "Enter did not skip the intro");
        g.Seconds(0.5);
        int deals = g.P.reparto;
        // Each turn takes 19 frames, one for the press and 18 for the wait, or about 0.32 seconds.
        // That is shorter than the title panel's half-second slide, so the second press falls
        // inside it.
        for (int i = 0; i < 20; i++)
        {
            Press(g, Key.Space);
            g.Seconds(0.3);
        }
        Assert.True(g.P.mesa_repartida, "the table was never dealt");
        Assert.Equal(deals + 1, g.P.reparto);
        // The first card comes with the start of play, so more than three show that the later
        // presses were taken as draws.
        Assert.True(g.P.num_mazo > 3, $"only {g.P.num_mazo} cards on the base pile");
    }

    [Fact]
    public void The_keyboard_moves_a_ring_over_a_panels_buttons_and_presses_the_one_it_is_on()
    {
        var g = AtMessage();
        g.CloseMessage();
        g.Command("saca_menu");
        g.Command("abre_options");
        g.Seconds(0.6);
        var keys = g.P.GameObject.GetRequired<PanelKeys>();
        var seen = new List<string>();
        // The order is the one Tab follows, so a button added to the options panel must be entered
        // here at its place in the round. Seventeen presses for seventeen buttons bring the focus
        // back to "music".
        var buttons = new[]
        {
            "music", "music down", "music up", "sound", "sound down", "sound up", "language", "full screen", "four colours", "large index",
            "privacy", "rate", "facebook", "twitter", "winnable only", "options close", "reset statistics",
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            seen.Add(keys.Focused!.GameObject.Name);
            Assert.True(keys.Ring.ActiveInHierarchy);
            Assert.Equal(keys.Focused.GameObject.Position.X, keys.Ring.Position.X, 3);
            Press(g, Key.Tab);
        }
        Assert.Equal(buttons, seen);
        Assert.Equal("music", keys.Focused!.GameObject.Name); // round again
        Press(g, Key.Left);
        // The first step left from "music" wraps round to "reset statistics", the last in the
        // list, and the second reaches "options close".
        Press(g, Key.Left); // back to the close button
        Press(g, Key.Space);
        g.Seconds(0.6);
        Assert.False(g.P.options_sacado);
        Assert.False(keys.Ring.ActiveInHierarchy);
    }
}

/// <summary>
/// The host is told beforehand whether links open. It records the request either way, so one entry
/// in Links shows that the command asked once, and only a refusal brings up the notice.
/// </summary>
public class LinkNoticeTests
{
    [Theory]
    [InlineData("mifacebook", false)]
    [InlineData("privacidad", false)]
    [InlineData("mitwitter", true)]
    public void A_link_that_cannot_be_opened_is_said_on_screen(string command, bool opens)
    {
        var g = new GameHarness(store: Runs.Returning());
        g.Host.LinksOpen = opens;
        g.Command(command);
        g.Step(2);
        Assert.Single(g.Host.Links);
        var notice = g.P.tex_aviso.GameObject.Parent!;
        Assert.Equal(!opens, notice.ActiveSelf);
        if (!opens) Assert.Equal("This link could not be opened", g.P.tex_aviso.Text);
        // Together with the two frames above, this outlasts the notice, which must take itself
        // away without any input.
        g.Seconds(2.5);
        Assert.False(notice.ActiveSelf); // a short notice
    }
}

/// <summary>
/// The key is handled in the first frame, where the picture is taken with the notice still off; the
/// notice comes on in the second. Showing it in the same frame would put it into the saved picture.
/// </summary>
public class ScreenshotNoticeTests
{
    [Fact]
    public void Key_a_saves_a_screenshot_and_says_so_from_the_next_frame_so_the_picture_does_not_show_it()
    {
        var g = new GameHarness(store: Runs.Returning());
        var notice = g.P.tex_aviso.GameObject.Parent!;
        g.Engine.Input.QueueKey(Key.A);
        g.Step();
        Assert.Equal(new[] { "Screenshot.png" }, g.Host.Screenshots);
        Assert.False(notice.ActiveSelf);
        g.Step();
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Screenshot saved", g.P.tex_aviso.Text);
    }
}
