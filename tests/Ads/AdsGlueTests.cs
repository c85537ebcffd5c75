/*
 * Runs the game against scripted advertising and consent services and checks how the glue between
 * them starts up, asks for consent, and loads, shows, replaces and gives up on ads. Each test
 * makes its own AdsRig, whose callback sets the script for the services. The test then sends
 * commands by name, steps frames, and reads the recorded calls, the log lines and the components'
 * state. Answers can be delayed by a number of frames, at 60 to the second, so delays and waiting
 * times depend on each other and must be changed together.
 */
using CastleKeys.Ads;
using CastleKeys.Platform;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.Ads;

public class AdsGlueTests
{
    /// <summary>
    /// The log text that tells a request which found no ad from one that showed it.
    /// </summary>
    private const string NotReady = "Interstitial ad is not ready yet.";

    /// <summary>
    /// Read through a property, so Cases is looked up when the tests are listed, after the static
    /// field below has been set.
    /// </summary>
    public static TheoryData<string> EdgeCases => new(Cases.Keys);

    /// <summary>
    /// Each key is both the test's name and the way to its code. With this initialiser form a
    /// repeated key replaces the earlier entry without an error, so a case with a copied name would
    /// make the other one vanish.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["closing the message at level index 1 sends nothing, from index 2 on every close sends"] = () =>
        {
            var a = new AdsRig().Ready();
            a.G.PlayLevel(1);
            Assert.Equal(0, a.Logged("show ad"));
            // Index 2 is the lowest that sends a request. A shown ad holds the game, so it is
            // closed before each further step.
            a.G.PlayLevel(2);
            Assert.Equal(1, a.Logged("show ad"));
            Assert.NotNull(a.Ads.Showing);
            a.CloseAd();
            // The same level's message again, and the next level: one request for each close.
            a.G.Command("abre_mensaje");
            a.G.Command("cierra_mensaje");
            a.G.Step();
            // The message was opened and closed again without a new level and still sent a
            // request, so the count follows the closes and not the levels.
            Assert.Equal(2, a.Logged("show ad"));
            a.CloseAd();
            a.G.PlayLevel(3);
            Assert.Equal(3, a.Logged("show ad"));
        },
        ["a request before any ad has loaded shows nothing and starts a load; once loaded, the next request shows it"] = () =>
        {
            // The delay of 30 frames keeps answers away long enough for the first request to find
            // the slot empty.
            var a = new AdsRig(r => r.Ads.AnswerAfterFrames = 30);
            // Records from this point on, so the calls made at start-up stay out of the exact
            // comparison below.
            var calls = a.CallsFromNow();
            a.Send("ensena_publi2");
            Assert.Equal(1, a.Logged(NotReady));
            Assert.Equal(new[] { AdsRig.Load }, calls());
            Assert.Null(a.Ads.Showing);
            Assert.False(a.Covered);
            a.Ready();
            a.Send("ensena_publi2");
            // Still one: the second request found an ad, so the line was not logged again.
            Assert.Equal(1, a.Logged(NotReady));
            Assert.Contains("show", calls());
            Assert.Same(a.Interstitial._interstitialAd, a.Ads.Showing);
        },
        ["after an ad is closed a new one loads at once, before any further request"] = () =>
        {
            var a = new AdsRig().Ready();
            a.Send("ensena_publi2");
            // Kept so that the ad loaded after the close can be told from this one.
            var shown = a.Ads.Showing!;
            var calls = a.CallsFromNow();
            a.CloseAd();
            // The order counts: the old ad is destroyed before the next is asked for. No command
            // was sent in between, so it is the close that starts the load.
            Assert.Equal(new[] { "destroy", AdsRig.Load }, calls());
            Assert.NotSame(shown, a.Interstitial._interstitialAd);
            // The new ad is only held; showing it takes another request.
            Assert.Equal(1, a.Logged("show ad"));
        },
        ["a second start-up and a second completion of consent while initialising do not initialise twice"] = () =>
        {
            // Sixty frames are one second, so initialisation is still unanswered when the privacy
            // reset and the second start-up come in.
            var a = new AdsRig(r => r.Ads.AnswerAfterFrames = 60);
            Assert.True(a.G.Until(() => a.Initialization == AdsInitialization.Started, 1));
            a.Send("ajustesdeprivacidad");
            var again = a.G.Scene.CreateObject("second start-up");
            var second = again.AddComponent<AdsStartupController>();
            // Both controllers share the services and the consent controller, so a second
            // initialise call would show up in the same count.
            second.Services = a.AdsObject.GetRequired<AdsStartupController>().Services;
            second._consentController = a.AdsObject.GetRequired<ConsentController>();
            a.G.Seconds(0.5);
            // Half a second later the answer is still out, and the state must be neither reset nor
            // finished.
            Assert.Equal(AdsInitialization.Started, a.Initialization);
            a.Ready();
            Assert.Equal(1, a.Count("initialize"));
            // Only the second start-up found consent that allows ads (the first ran before any update), and it
            // still did not initialise again.
            Assert.Equal(1, a.Logged("iniciando ads"));
        },
        ["the privacy reset shows the form again where consent is required"] = () =>
        {
            var a = new AdsRig(r => r.Consent.Mode = ScriptedConsent.Required).Ready();
            Assert.Equal(1, a.Consent.FormsShown);
            // Marks the calls made so far, so that Skip leaves only what the reset causes. Take(2)
            // checks the order of the first two and lets others follow.
            int from = a.Consent.Calls.Count;
            a.Send("ajustesdeprivacidad");
            Assert.Equal(new[] { "reset", "update" }, a.Consent.Calls.Skip(from).Take(2));
            Assert.True(a.G.Until(() => a.Consent.FormsShown == 2, 1));
            Assert.True(a.G.Until(() => a.Consent.Status == ConsentStatus.Obtained, 1));
            // Consent was obtained a second time, but the service was already initialised and is
            // not started again.
            Assert.Equal(1, a.Count("initialize"));
        },
        ["the privacy reset leaves the initialised service alone where consent is not required"] = () =>
        {
            var a = new AdsRig().Ready();
            var ad = a.Interstitial._interstitialAd;
            var calls = a.CallsFromNow();
            // Start-up has already asked for updates, so the test counts from here and expects
            // exactly one more.
            int updates = a.Consent.Calls.Count(c => c == "update");
            a.Send("ajustesdeprivacidad");
            a.G.Seconds(0.5);
            Assert.Equal(updates + 1, a.Consent.Calls.Count(c => c == "update"));
            Assert.Contains("reset", a.Consent.Calls);
            Assert.Equal(0, a.Consent.FormsShown);
            // Nothing reached the ad service: no new initialisation, load or destroy. The ad held
            // before is therefore still the same object.
            Assert.Empty(calls());
            Assert.Same(ad, a.Interstitial._interstitialAd);
            Assert.Equal(AdsInitialization.Done, a.Initialization);
        },
    };

    /// <summary>
    /// Runs once for each key. Only the name is passed, so a failure is reported under the sentence
    /// that describes the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Edge_cases_of_the_ads_glue(string name) => Cases[name]();

    /// <summary>
    /// Follows the longest way through start-up, where a form must be answered before advertising
    /// may begin, and checks both what was asked of each service and in which order.
    /// </summary>
    [Fact]
    public void Start_up_sets_the_service_up_then_initialises_once_consent_allows_and_loads_the_first_ad()
    {
        var a = new AdsRig(r => r.Consent.Mode = ScriptedConsent.Required).Ready();
        Assert.True(a.Ads.PauseAppOnBackground);
        Assert.True(a.Ads.RaiseEventsOnMainThread);
        Assert.Equal(new[] { AdsStartupController.SimulatorDevice, "castle-keys-desktop-test" }, a.Ads.RequestConfiguration!.TestDeviceIds);
        // The game's own consent gathering asks with the debug geography off; the form the player answered
        // completes the gathering, so advertising starts in this run. The simpler flow places a test device in
        // the European Economic Area.
        Assert.Equal(2, a.Consent.Updates.Count);
        // The updates are checked by position: index 0 is the game's own gathering and index 1 the
        // simpler flow, so swapping the two at start-up would fail here.
        Assert.Equal(new ConsentDebugSettings(DebugGeography.Disabled, Array.Empty<string>()).Geography, a.Consent.Updates[0].DebugSettings.Geography);
        Assert.Empty(a.Consent.Updates[0].DebugSettings.TestDeviceHashedIds);
        Assert.Equal(DebugGeography.EuropeanEconomicArea, a.Consent.Updates[1].DebugSettings.Geography);
        Assert.Equal(new[] { "8de684192ca4cecdc0e6f84474554438" }, a.Consent.Updates[1].DebugSettings.TestDeviceHashedIds);
        Assert.All(a.Consent.Updates, u => Assert.False(u.TagForUnderAgeOfConsent));
        // Compares the whole list, so an extra, missing or early call fails as well. Configuration
        // comes first, initialisation after it and the first load last.
        Assert.Equal(new[] { "configure SIMULATOR,castle-keys-desktop-test", "legacy configure castle-keys-house", "legacy on", "initialize", AdsRig.Load },
            a.Ads.Calls);
        Assert.DoesNotContain("answer without main-thread events", a.Ads.Calls);
        Assert.Contains(a.G.Host.LogLines, l => l.Text == "Adapter house is Ready");
        // The privacy button works once the update has said a form is available.
        Assert.True(a.G.Scene.FindRequired("privacy").GetRequired<BoxCollider>().Enabled);
    }

    [Fact]
    public void The_slot_holds_none_then_an_ad_which_showing_keeps_and_closing_replaces()
    {
        // Three frames of delay leave a gap after a close in which the slot can be seen empty.
        var a = new AdsRig(r => r.Ads.AnswerAfterFrames = 3);
        Assert.Null(a.Interstitial._interstitialAd);
        a.Ready();
        var first = a.Interstitial._interstitialAd;
        a.Send("ensena_publi2");
        // Showing does not take the ad out of the slot; that happens only once it is closed.
        Assert.Same(first, a.Interstitial._interstitialAd);
        Assert.True(a.Covered);
        a.Ads.CloseShownAd();
        // Closed: the shown ad is destroyed and the slot waits for the fresh load.
        Assert.True(a.G.Until(() => a.Interstitial._interstitialAd is null, 1));
        Assert.True(((ScriptedFullScreenAd)first!).Destroyed);
        a.Ready();
        Assert.NotSame(first, a.Interstitial._interstitialAd);
        Assert.Equal(1, ((ScriptedFullScreenAd)first).TimesClosed);
        // Empties the slot, so both requests below find no ad and each starts a load.
        a.Send("quita_publi");
        Assert.Null(a.Interstitial._interstitialAd);
        // Two requests before any load answers start two loads; the slot still ends with one ad, the other destroyed.
        a.Send("ensena_publi2");
        a.Send("ensena_publi2");
        // Five frames cover the delay of three, so both loads have answered by now.
        a.G.Step(5);
        // Looks through the ads loaded in the whole run, so the earlier ones must be destroyed too
        // and not only the loser of the last two.
        Assert.Single(a.Ads.Loaded, ad => !ad.Destroyed);
        Assert.Same(a.Ads.Loaded.Single(ad => !ad.Destroyed), a.Interstitial._interstitialAd);
    }

    // Each row: the script, the line it costs and how often (no fill: the first load, then the request's), and
    // where the initialisation stands after it.
    public static TheoryData<string, string, int, AdsInitialization> Failures => new()
    {
        { "init fails", "The advertising service could not start.", 1, AdsInitialization.None },
        { "no fill", "Full-screen ad failed to load: No fill.", 2, AdsInitialization.Done },
        { "fails to open", "Full-screen ad failed to open: The ad failed to open.", 1, AdsInitialization.Done },
        { "consent error", "Consent could not be gathered: Consent information could not be updated.", 1, AdsInitialization.None },
        { "form error", "Consent could not be gathered: The form could not be shown.", 1, AdsInitialization.None },
        { "ad service throws", "advertising: set-up failed (InvalidOperationException: scripted failure in 'configure SIMULATOR,castle-keys-desktop-test'); the game plays on without it", 1, AdsInitialization.None },
        { "consent service throws", "advertising: the consent update failed (InvalidOperationException: scripted failure in 'update'); the game plays on without it", 1, AdsInitialization.None },
        { "ad service never answers", "advertising: no answer to initialisation after 10 s; the game plays on without it", 1, AdsInitialization.None },
        { "consent service never answers", "advertising: no answer to the consent update after 10 s; the game plays on without it", 1, AdsInitialization.None },
    };

    /// <summary>
    /// Each script breaks one thing. The expected line must appear exactly the given number of
    /// times, so a missing warning fails the test and so does a repeated one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_service_costs_one_line_shows_nothing_and_the_game_plays_on(string script, string line, int times, AdsInitialization state)
    {
        var a = new AdsRig(r =>
        {
            switch (script)
            {
                case "init fails": r.Ads.InitializeFails = true; break;
                case "no fill": r.Ads.NoFill = true; break;
                case "fails to open": r.Ads.FailsToOpen = true; break;
                case "consent error": r.Consent.Mode = ScriptedConsent.UpdateError; break;
                case "form error": r.Consent.Mode = ScriptedConsent.FormError; break;
                case "ad service throws": r.Ads.Answer = ScriptedAnswer.Throw; break;
                case "consent service throws": r.Consent.Answer = ScriptedAnswer.Throw; break;
                case "ad service never answers": r.Ads.Answer = ScriptedAnswer.Never; break;
                case "consent service never answers": r.Consent.Answer = ScriptedAnswer.Never; break;
            }
        });
        // Eleven seconds go past the ten-second time-out, so a service that never answers has been
        // given up by now. The level then sends an ad request, and the second wait gives that one
        // time to fail too.
        a.G.Seconds(11);
        a.G.PlayLevel(2);
        a.G.Seconds(11);
        Assert.Equal(times, a.Warnings.Count(w => w == line));
        // A gathering that ended with an error writes it into the error popup's text; the popup stays hidden.
        var consent = a.AdsObject.GetRequired<ConsentController>();
        Assert.False(consent._errorPopup!.ActiveSelf);
        // Only the two consent errors carry this prefix. The popup's text is what follows it, such
        // as "The form could not be shown."; for the other scripts it must be empty.
        string expectedText = line.StartsWith("Consent could not be gathered: ", StringComparison.Ordinal) ? line["Consent could not be gathered: ".Length..] : "";
        Assert.Equal(expectedText, consent._errorText!.Text);
        // None where advertising never got started, Done where it started and only an ad failed.
        Assert.Equal(state, a.Initialization);
        Assert.False(a.Covered);
        Assert.Null(a.Ads.Showing);
        // Play goes on: a draw from the stock lands.
        int drawn = a.G.P.num_mazo;
        // Drawing a card raises num_mazo by one, so the rise shows that the failure left the game
        // playable.
        a.G.Command("hit");
        Assert.True(a.G.Until(() => a.G.P.num_mazo == drawn + 1 && a.G.Settled, 2));
    }

    // Each row: which service is slow, and the one line the wait costs at the time-out.
    public static TheoryData<string, string> SlowServices => new()
    {
        { "ad service", "advertising: no answer to initialisation after 10 s; the game plays on without it" },
        { "consent service", "advertising: no answer to the consent update after 10 s; the game plays on without it" },
        { "ad loads", "advertising: no answer to the interstitial load after 10 s; the game plays on without it" },
    };

    /// <summary>
    /// The time-out ends the waiting but does not cancel the request: the warning is written once,
    /// and the answer is still used when it arrives.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlowServices))]
    public void An_answer_after_the_time_out_still_counts_when_it_comes(string slow, string line)
    {
        var a = new AdsRig(r =>
        {
            // Twelve seconds: two past the guard's time-out.
            if (slow == "consent service") r.Consent.AnswerAfterFrames = 12 * 60;
            else r.Ads.AnswerAfterFrames = slow == "ad service" ? 12 * 60 : 1;
        });
        if (slow == "ad loads")
        {
            // Set up and initialised at once; then the slot is emptied and its next load is the slow one.
            a.Ready();
            // Changed only after Ready, so the first load was quick and only loads from here on
            // are slow.
            a.Ads.AnswerAfterFrames = 12 * 60;
            a.Send("quita_publi");
            a.Interstitial.LoadAd();
        }
        // Eleven seconds lie between the time-out at ten and the answer at twelve, so the warning
        // is out and the answer is not yet in.
        a.G.Seconds(11);
        // The game stopped waiting: one line, nothing held yet.
        Assert.Equal(1, a.Warnings.Count(w => w == line));
        Assert.Null(a.Interstitial._interstitialAd);
        // The answer comes at twelve seconds and counts: the service is initialised and (after the load that
        // follows, slow too) an ad is held.
        Assert.True(a.G.Until(() => a.Initialization == AdsInitialization.Done && a.Interstitial._interstitialAd is not null, 15), "the late answer was dropped");
        // With a slow ad service, the wait above needs about 1 second more for initialisation and
        // 12 for the load, 13 in all and within its limit of 15. The late answer must not bring a
        // second initialisation.
        Assert.Equal(1, a.Count("initialize"));
        // A slow load after a slow initialisation can time out too, but that writes a different
        // line, so this count stays at one.
        Assert.Equal(1, a.Warnings.Count(w => w == line));
    }

    [Fact]
    public void An_answer_that_came_ends_its_wait_so_nothing_wakes_a_resting_game_for_it()
    {
        var a = new AdsRig().Ready();
        var scheduler = a.G.Engine.Scene!.Scheduler;
        // Waits are found by owner and name, and a mistyped name would look like a wait that has
        // ended. Further down the interstitial wait is also seen running, which shows that its
        // name is right.
        Assert.False(scheduler.IsRunning(a.AdsObject.GetRequired<AdsStartupController>(), "wait for initialisation"));
        Assert.False(scheduler.IsRunning(a.Interstitial, "wait for the interstitial load"));
        // A load still unanswered keeps its wait (and its time-out) until the answer comes.
        a.Ads.AnswerAfterFrames = 60;
        a.Send("quita_publi");
        a.Interstitial.LoadAd();
        Assert.True(scheduler.IsRunning(a.Interstitial, "wait for the interstitial load"));
        // The answer comes after one second, long before the ten-second time-out, so it is the
        // answer that ends the wait.
        Assert.True(a.G.Until(() => a.Interstitial._interstitialAd is not null, 3));
        Assert.False(scheduler.IsRunning(a.Interstitial, "wait for the interstitial load"));
    }

    [Fact]
    public void A_failed_initialisation_may_be_tried_again_later()
    {
        var a = new AdsRig(r => r.Ads.InitializeFails = true);
        // After the failure the state is back at None, not Started or Done, and this is what
        // allows another attempt.
        Assert.True(a.G.Until(() => a.Count("initialize") == 1 && a.Initialization == AdsInitialization.None, 1));
        a.Ads.InitializeFails = false;
        // The reset runs the consent flow again, which leads to the second initialise call. The
        // service has to be mended before this, or that call would fail too.
        a.Send("ajustesdeprivacidad");
        a.Ready();
        Assert.Equal(2, a.Count("initialize"));
    }

    /// <summary>
    /// The option and the stored setting must each be enough alone, so each row sets only one of
    /// them.
    /// </summary>
    public static TheoryData<bool, bool> FullEditions => new() { { true, false }, { false, true } };

    [Theory]
    [MemberData(nameof(FullEditions))]
    public void The_full_edition_requests_no_advertising_and_shows_the_full_version(bool option, bool stored)
    {
        var store = Runs.Returning(desbloquea: 1);
        if (stored) store.SetInt(principal.Claves.FullEdition, 1);
        // The callback runs when the advertising services are made, so the flag stays false only
        // if they never are.
        bool asked = false;
        var a = new AdsRig(_ => asked = true, store, full: option);
        // Levels 2 and 3 would each send an ad request in the free edition, so this passes through
        // the places where advertising would be asked for.
        a.G.PlayLevel(2);
        a.G.Command("privacidad");
        a.G.PlayLevel(3);
        Assert.False(asked, "the advertising services were made");
        Assert.False(a.G.P.free);
        Assert.Null(a.G.P.GDPR);
        // Entries 0 and 2 belong to the full edition, 1 and 3 to the free one; the next test
        // expects the exact opposite.
        Assert.Equal(new[] { true, false, true, false }, a.G.P.versiones.Select(v => v.ActiveSelf));
        Assert.Single(a.G.Host.Links);
    }

    [Fact]
    public void The_free_edition_shows_the_buy_and_rate_buttons()
    {
        var a = new AdsRig();
        Assert.True(a.G.P.free);
        Assert.Equal(new[] { false, true, false, true }, a.G.P.versiones.Select(v => v.ActiveSelf));
    }

    [Fact]
    public void A_shown_ad_takes_taps_and_keys_and_holds_the_countdown_until_it_closes()
    {
        // The timed level is put at index 2, the first at which closing the message brings up an
        // ad, so the ad covers a game whose countdown is on.
        var clock = Fixtures.Line("Reloj", 2, "1,30", 1, (1, 100, 50), (1, 300, 50), (1, 500, 50));
        var a = new AdsRig(levels: Runs.Levels((2, clock))).Ready();
        a.G.PlayLevel(2);
        Assert.True(a.Covered);
        Assert.True(a.G.P.btiempo);
        // Tuples are equal when all their parts are, so a drawn card, a tick or a change in the
        // displayed time would each break the comparison below.
        var before = (a.G.P.num_mazo, a.G.P.minu, a.G.P.segu, a.G.P.tex_tiempo.Text);
        var stock = a.G.CardAt(a.G.P.carta_actual - 1);
        // The same kind of tap draws a card at the end of the test, so here it is the ad that
        // stops it.
        a.G.Tap(stock);
        a.G.Runner.PressKey(Key.Space);
        a.G.Runner.PressKey(Key.Escape);
        a.G.Seconds(5);
        // Long frames too (longer than the engine's longest frame step) leave the clock where it stood.
        a.G.Runner.FrameTime = 0.5;
        a.G.Step(4);
        // Back to 60 frames a second, or the 1.2 seconds below would run in half-second frames.
        a.G.Runner.FrameTime = 1.0 / 60.0;
        Assert.Equal(before, (a.G.P.num_mazo, a.G.P.minu, a.G.P.segu, a.G.P.tex_tiempo.Text));
        // The Escape pressed under the ad must not have asked the game to quit.
        Assert.False(a.G.Host.QuitRequested);

        a.Ads.CloseShownAd();
        a.G.Step();
        Assert.False(a.Covered);
        // The clock goes on from where it stood: one tick about a second later, not five at once.
        a.G.Seconds(1.2);
        Assert.Equal(before.segu - 1, a.G.P.segu);
        a.G.Tap(a.G.CardAt(a.G.P.carta_actual - 1));
        Assert.True(a.G.Until(() => a.G.P.num_mazo == before.num_mazo + 1, 2));
    }

    [Fact]
    public void The_banner_loads_and_shows_on_each_request_and_the_top_left_group_makes_room()
    {
        var a = new AdsRig().Ready();
        // Read before the request. The group stands at 5 without a banner and at 3.8 with one, so
        // it moves by 1.2.
        float before = a.G.P.UI_Left_UP.Position.Y;
        a.Send("ensena_publi2");
        a.G.Step(2);
        var banner = Assert.Single(a.Ads.Banners);
        Assert.True(banner.Showing);
        Assert.Equal(1, banner.Loads);
        Assert.Contains("banner castle-keys/house/banner Smart Bottom", a.Ads.Calls);
        Assert.Contains("banner load (no extras)", a.Ads.Calls);
        Assert.Equal(5f, before);
        Assert.Equal(3.8f, a.G.P.UI_Left_UP.Position.Y);
        a.CloseAd();
        a.Send("ensena_publi2");
        // The second request uses the same banner again: the list still holds one, and only its
        // load count goes up.
        Assert.Single(a.Ads.Banners);
        Assert.Equal(2, banner.Loads);
        a.Send("quita_publi");
        // Removing the ads destroys the banner and does not just hide it.
        Assert.True(banner.Destroyed);
    }

    /// <summary>
    /// Needs no Ready: the older plugin gets its settings at start-up, without waiting for consent
    /// or a loaded ad.
    /// </summary>
    [Fact]
    public void The_older_banner_plugin_takes_its_settings_and_noads_switches_it_off()
    {
        var a = new AdsRig();
        a.G.Step();
        // Reached through the component's own services, so this is the instance the game talks to;
        // the cast opens what the script recorded.
        var plugin = (ScriptedLegacyBanners)a.AdsObject.GetRequired<BannerPluginSettings>().Services.LegacyBanners;
        Assert.True(plugin.BannersEnabled);
        Assert.Equal(new LegacyBannerSettings("castle-keys-house", "smart", "landscape", "bottom", "center", true,
            "castle-keys-desktop-test", "fade", "fade", 0), plugin.Settings);
        a.Send("noads");
        Assert.False(plugin.BannersEnabled);
    }

    /// <summary>
    /// Two commands are listed twice: ensena_publi2 and quita_publi reach both the full-screen and
    /// the banner controller, so one command drives both. The compiler checks the component names
    /// through nameof, but the commands are plain text and must match as written.
    /// </summary>
    public static TheoryData<string, string> Receivers => new()
    {
        { nameof(AdsStartupController), "ajustesdeprivacidad" },
        { nameof(InterstitialAdController), "ensena_publi2" },
        { nameof(InterstitialAdController), "quita_publi" },
        { nameof(BannerViewController), "ensena_publi2" },
        { nameof(BannerViewController), "quita_publi" },
        { nameof(ConsentController), "cerrar_error" },
        { nameof(ConsentController), "resetea" },
        { nameof(GDPRScript), "resett" },
        { nameof(BannerPluginSettings), "noads" },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void The_ads_object_carries_each_component_and_each_answers_its_commands(string component, string command)
    {
        var a = new AdsRig();
        // Single fails on none and on two, so the component must sit on the object exactly once.
        var c = a.AdsObject.Components.Single(x => x.GetType().Name == component);
        // Asks the dispatcher about the type only. No command is sent, so nothing is shown or
        // reset by this check.
        Assert.True(CommandDispatcher.Answers(c.GetType(), command));
        // Start-up must hold the consent controller of this same object, or the commands would
        // reach one controller while start-up waited on another.
        Assert.Same(a.AdsObject.GetRequired<ConsentController>(), a.AdsObject.GetRequired<AdsStartupController>()._consentController);
        // The start-up controller finds the full-screen one on its own object.
        Assert.Same(a.AdsObject, a.Interstitial.GameObject);
    }
}
