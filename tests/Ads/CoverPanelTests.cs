using CastleKeys.Platform;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.Ads;

/// <summary>A full-screen ad and the consent dialog are panels of the game's stack: on top, alone, and the only ones the keys reach.</summary>
public class CoverPanelTests
{
    private const string Message = "Hola*Hello*0**1*1*0*c*500*0";
    private const string Clock = "Reloj*Clock*2*1,30*1*1*0*c*500*0";

    private static bool InView(SceneObject panel, float atRest) =>
        panel.ActiveInHierarchy && MathF.Abs(panel.Position.Y - atRest) < 0.3f;

    private static bool MessageInView(GameHarness g) => InView(g.P.base_mensaje, 0.2f);

    private static bool OptionsInView(GameHarness g) => InView(g.P.base_options, 0f);

    private static void Press(GameHarness g, Key key)
    {
        g.Engine.Input.QueueKey(key);
        g.Step();
    }

    /// <summary>The consent service asks every time it is asked, and the scripted player waits to be told to answer.</summary>
    private static void AsksAndWaits(AdsRig a)
    {
        a.Consent.Mode = ScriptedConsent.Required;
        a.Consent.PlayerAnswersAfterFrames = 0;
    }

    [Fact]
    public void On_a_first_run_the_consent_question_comes_alone_and_the_mission_message_follows_its_answer()
    {
        var store = Runs.Returning(desbloquea: 1);
        var a = new AdsRig(a =>
        {
            AsksAndWaits(a);
            a.Consent.AnswerAfterFrames = 30;
        }, store, Runs.Levels((3, Message)), startLevel: "4");
        // Out of view the message stands above the window; any frame lower than that it would show beside the question.
        float away = a.G.P.base_mensaje.Position.Y;
        int together = 0;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            a.G.Step();
            if (a.Consent.FormShowing && a.G.P.base_mensaje.Position.Y < away) together++;
        }
        Assert.Equal(1, a.Consent.FormsShown);
        Assert.True(a.Consent.FormShowing);
        Assert.Equal(0, together);
        var stack = a.G.P.Paneles!;
        Assert.Equal("consent", stack.Top);
        Assert.True(stack.InputTaken);
        // The deal's message has opened meanwhile; it waits under the question, open but out of view.
        Assert.True(a.G.P.mensaje_sacado);
        Assert.Equal(new[] { "message", "consent" }, stack.Open);

        a.Consent.AnswerForm();
        a.G.Seconds(0.8);
        Assert.Equal("message", stack.Top);
        Assert.True(MessageInView(a.G));
        Assert.False(a.Covered);
    }

    public static TheoryData<string, string> Covers => new()
    {
        // what covers, what lay beneath it
        { "ad", "options" },
        { "ad", "none" },
        { "consent", "message" },
        { "consent", "options" },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_cover_is_the_top_panel_the_one_beneath_waits_out_of_view_and_the_keys_reach_only_the_cover(string cover, string beneath)
    {
        var a = new AdsRig(levels: Runs.Levels((2, Clock))).Ready();
        a.G.PlayLevel(2);
        if (a.Ads.Showing is not null) a.CloseAd();
        var g = a.G;
        var stack = g.P.Paneles!;
        if (beneath == "options")
        {
            g.Command("saca_menu");
            g.Command("abre_options");
        }
        else if (beneath == "message")
        {
            g.Command("abre_mensaje");
        }
        g.Seconds(0.6);
        var under = beneath == "none" ? Array.Empty<string>() : new[] { beneath };
        Assert.Equal(under, stack.Open);

        if (cover == "ad")
        {
            a.Send("ensena_publi2");
        }
        else
        {
            AsksAndWaits(a);
            a.Send("ajustesdeprivacidad");
            Assert.True(g.Until(() => a.Consent.FormShowing, 2), "the consent question never showed");
        }
        var time = (g.P.minu, g.P.segu);
        g.Seconds(0.6);
        Assert.Equal(cover, stack.Top);
        Assert.True(stack.InputTaken);
        Assert.Equal(under.Append(cover), stack.Open);
        Assert.False(OptionsInView(g) || MessageInView(g), "a panel stands beside the cover");

        // Escape, Tab and Enter reach neither the panel beneath, nor the quit question, nor the table.
        foreach (var key in new[] { Key.Escape, Key.Tab, Key.Enter, Key.Space, Key.Escape })
        {
            Press(g, key);
            g.Seconds(0.3);
        }
        g.Seconds(3);
        Assert.Equal(under.Append(cover), stack.Open);
        Assert.False(g.Host.QuitRequested);
        Assert.Equal(time, (g.P.minu, g.P.segu));

        if (cover == "ad") a.CloseAd();
        else a.Consent.AnswerForm();
        g.Seconds(0.6);
        Assert.Equal(under, stack.Open);
        Assert.Equal(beneath == "options", OptionsInView(g));
        Assert.Equal(beneath == "message", MessageInView(g));

        // With the cover gone, Escape is the game's again: it closes the panel that came back, else asks to quit.
        Press(g, Key.Escape);
        g.Seconds(0.6);
        // Closing the message goes on as ever: at this level the house ad shows.
        var next = beneath switch { "none" => new[] { "quit" }, "message" => new[] { "ad" }, _ => Array.Empty<string>() };
        Assert.Equal(next, stack.Open);
    }
}
