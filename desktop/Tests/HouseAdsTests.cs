using System.Numerics;
using CastleKeys.Ads;
using CastleKeys.Desktop.Ads;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using Raylib_cs;
using Xunit.Abstractions;

namespace CastleKeys.Desktop.Tests;

/// <summary>The desktop's house ads and consent in the real game scene, headless, with the settings file on disk.</summary>
public class HouseAdsTests(ITestOutputHelper output)
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>One run of the game on a settings file: the real scene, the house services, a manual clock.</summary>
    private sealed class Run
    {
        public readonly HeadlessHost Host = new(1280, 720, "en");
        public readonly Engine Engine;
        public readonly HeadlessRunner Runner;
        public readonly HouseAds House;
        public readonly List<string> Opened = new();

        /// <summary>A run on the settings file; unless <paramref name="firstSession"/>, the player has played before (no first wait for ads).</summary>
        public Run(string settingsFile, string? startLevel = null, string? content = null, bool firstSession = false)
        {
            var store = FileIntStore.Open(settingsFile, (_, _) => { });
            if (!firstSession) store.SetInt(HouseAdCap.SeenKey, 1);
            Engine = new Engine(Host, store, new SeededRandom(3));
            Runner = new HeadlessRunner(Engine, Host);
            House = new HouseAds(content ?? Content, "en", Opened.Add);
            GameSetup.Boot(Engine, new GameOptions { ContentDirectory = content ?? Content, SkipLoadingScene = true, StartLevel = startLevel, Advertising = House.Create });
            Step(Settle);
        }

        /// <summary>Frames for the consent update to answer and what follows it to happen.</summary>
        public const int Settle = HouseConsentService.UpdateFrames + 10;

        public HouseConsentService Consent => House.Consent!;

        public SceneObject Ads => GameSceneBuilder.Controller(Engine.Scene!).GDPR!;

        public AdsInitialization Initialization => AdsAppState.Of(House.Ads!).Initialization;

        public void Step(int frames)
        {
            Runner.Step(frames);
            Assert.Null(Runner.FirstFault);
        }

        public bool Logged(string text) => Host.LogLines.Any(l => l.Text == text);

        public principal Game => GameSceneBuilder.Controller(Engine.Scene!);

        /// <summary>One frame in which the player pressed <paramref name="key"/>: true when the overlay took it from the game.</summary>
        public bool Press(KeyboardKey key)
        {
            bool taken = House.Overlay!.TakeInput(new OverlayInput(Vector2.Zero, false, new HashSet<KeyboardKey> { key }), Host.ScreenWidth, Host.ScreenHeight);
            Step(1);
            return taken;
        }
    }

    /// <summary>
    /// The desktop loop's draw-or-rest rule over the real game: a pass draws when the overlay's picture is stale or
    /// the rest policy asks; a pass that draws nothing on a still engine sleeps until the next step or the
    /// overlay's next change (the clock jumps there). Counts the passes that drew.
    /// </summary>
    private sealed class LoopModel(Run run)
    {
        private readonly RestPolicy _policy = new(enabled: true);

        /// <summary>Passes that drew, and those of them the overlay asked for.</summary>
        public int Draws, OverlayDraws;

        public bool LastDrew;

        /// <summary>One pass; a rest ends by <paramref name="until"/> at the latest (the player's next input).</summary>
        public void Pass(double until = double.PositiveInfinity)
        {
            var host = run.Host;
            run.Engine.Frame(host.Now);
            Assert.Null(run.Runner.FirstFault);
            var overlay = run.House.Overlay!;
            bool overlayStale = overlay.Stale(host.ScreenWidth, host.ScreenHeight);
            LastDrew = overlayStale || _policy.ShouldDraw(run.Engine.Activity, false, false, false);
            if (overlayStale) OverlayDraws++;
            if (LastDrew)
            {
                overlay.Drawn(host.ScreenWidth, host.ScreenHeight);
                Draws++;
            }
            bool rests = !LastDrew && run.Engine.Activity.Still && run.Engine.MainThread.Count == 0;
            double wake = Math.Min(until, Math.Min(run.Engine.Activity.NextStep, overlay.NextChange()));
            host.Now = rests ? Math.Max(host.Now + 1e-4, wake) : host.Now + 1.0 / 60;
        }

        /// <summary>Passes for <paramref name="seconds"/> of the clock; how many of them drew.</summary>
        public int For(double seconds)
        {
            int before = Draws;
            double end = run.Host.Now + seconds;
            for (int i = 0; i < 100_000 && run.Host.Now < end; i++) Pass(end);
            return Draws - before;
        }

        /// <summary>One pass in which the player pressed <paramref name="key"/>.</summary>
        public void Press(KeyboardKey key)
        {
            var host = run.Host;
            Assert.True(run.House.Overlay!.TakeInput(new OverlayInput(Vector2.Zero, false, new HashSet<KeyboardKey> { key }), host.ScreenWidth, host.ScreenHeight));
            Pass(run.Host.Now + 1.0 / 60);
        }
    }

    private static string ReturningPlayer(DirectoryInfo dir)
    {
        var file = Path.Combine(dir.FullName, "settings.txt");
        File.WriteAllText(file, "# castle-keys settings 1\nrecien=1\ndesbloquea=1\nnivel=3\nlast_played=0\n# end 4\n");
        return file;
    }

    [Fact]
    public void The_frame_after_an_ad_or_the_dialog_closes_is_drawn_and_a_still_ad_dialog_or_banner_draws_only_when_it_changes()
    {
        var run = new Run(ReturningPlayer(Directory.CreateTempSubdirectory("ck-house-")), startLevel: "2");
        var loop = new LoopModel(run);
        // The dialog asks over the dealt table. Once it is up and the table has settled, ten seconds of nobody
        // touching anything draw nothing; a change of focus draws once; the answer draws the table back at once.
        Assert.True(run.Consent.DialogOpen);
        loop.For(3);
        Assert.Equal(0, loop.For(10));
        loop.Press(KeyboardKey.Left);
        Assert.True(loop.LastDrew, "a new focus was not drawn");
        Assert.Equal(0, loop.For(10));
        loop.Press(KeyboardKey.Enter);
        Assert.False(run.Consent.DialogOpen);
        Assert.True(loop.LastDrew, "the frame after the dialog's answer was not drawn");
        loop.For(3);

        // The ad: drawn as it opens, then once per second of its countdown and once as the scene returns beneath it
        // and as the close button shows, and nothing more while it waits for the player.
        var delay = AdsSettings.Load(Content, _ => { }).CloseDelay;
        Assert.True(delay >= 1);
        loop.Pass(until: run.Host.Now);
        run.Ads.SendCommand("ensena_publi2");
        Assert.NotNull(run.House.Ads!.Showing);
        int before = loop.OverlayDraws;
        loop.For(delay + 0.1);
        Assert.InRange(loop.OverlayDraws - before, (int)Math.Ceiling(delay) + 1, (int)Math.Ceiling(delay) + 2);
        Assert.Equal(0, loop.For(10));
        loop.Press(KeyboardKey.Escape);
        Assert.Null(run.House.Ads.Showing);
        Assert.True(loop.LastDrew, "the frame after the ad's close was not drawn: the ad stays on screen");

        // The banner slides in, then rests.
        loop.For(3);
        Assert.True(run.House.Ads.Banner!.Visible);
        Assert.Equal(0, loop.For(10));
    }

    [Fact]
    public void The_ads_speak_the_language_the_player_picks_in_the_options_and_the_picture_follows_at_once()
    {
        var run = new Run(ReturningPlayer(Directory.CreateTempSubdirectory("ck-house-")));
        var overlay = run.House.Overlay!;
        string Personalised(string language) => HouseTexts.Load(Content, language, _ => { })["consent_personalised"];
        Assert.NotEqual(Personalised("en"), Personalised("es"));
        Assert.Equal(Personalised("en"), overlay.Look(1280, 720).Texts["consent_personalised"]);
        overlay.Drawn(1280, 720);
        Assert.False(overlay.Stale(1280, 720));

        run.Game.GameObject.SendCommand("idioma");
        run.Step(1);

        Assert.True(run.Game.lengua);
        Assert.Equal(Personalised("es"), overlay.Look(1280, 720).Texts["consent_personalised"]);
        Assert.True(overlay.Stale(1280, 720));
    }

    [Fact]
    public void Each_content_warning_of_the_free_edition_is_logged_once()
    {
        var content = Directory.CreateTempSubdirectory("ck-content-");
        foreach (var f in Directory.GetFiles(Content)) File.Copy(f, Path.Combine(content.FullName, Path.GetFileName(f)));
        File.Delete(Path.Combine(content.FullName, "links.txt"));
        File.AppendAllText(Path.Combine(content.FullName, "ads.txt"), "close_delay=never\n");
        File.AppendAllText(Path.Combine(content.FullName, "house.en.txt"), "ad_close_in=Close in {1} s\n");
        var run = new Run(ReturningPlayer(Directory.CreateTempSubdirectory("ck-house-")), content: content.FullName);
        var warnings = run.Host.LogLines.Where(l => l.Level == LogLevel.Warn).Select(l => l.Text).ToList();
        foreach (var expected in new[] { "cannot read links.txt", "ads.txt: close_delay=never", "house.en.txt: ad_close_in=Close in {1} s" })
            Assert.Single(warnings, w => w.StartsWith(expected, StringComparison.Ordinal));
        Assert.Equal(warnings.Distinct(), warnings);
    }

    // Each row: the language, the countdown's text in the file, whether it is refused.
    public static TheoryData<string, string, bool> CloseInTexts => new()
    {
        { "en", "You can close this in {0} s", false },
        { "en", "Close in {0:0} seconds", false },
        { "en", "No number at all", false },
        { "en", "You can close this in {1} s", true },
        { "en", "You can close this in {0 s", true },
        { "en", "You can close this in 0} s", true },
        { "en", "{0,100000000}", true },
        { "en", "Close in {0,3} s", false },
        { "es", "Podrás cerrar esto en {2} s", true },
        { "es", "Podrás cerrar esto en {0} s", false },
    };

    [Theory]
    [MemberData(nameof(CloseInTexts))]
    public void A_countdown_text_with_bad_placeholders_is_reported_once_and_the_built_in_one_shows(string language, string text, bool refused)
    {
        var dir = Directory.CreateTempSubdirectory("ck-house-texts-");
        File.WriteAllText(Path.Combine(dir.FullName, $"house.{language}.txt"), $"ad_title=Castle Keys\nad_close_in={text}\n");
        var warnings = new List<string>();
        var texts = HouseTexts.Load(dir.FullName, language, warnings.Add);
        Assert.Equal(refused ? 1 : 0, warnings.Count);
        var builtIn = language == "es" ? "Podrás cerrar esto en 3 s" : "You can close this in 3 s";
        var shown = texts.CloseIn(3);
        if (refused) Assert.Equal(builtIn, shown);
        else Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 3), shown);
        Assert.Equal("Castle Keys", texts["ad_title"]);
    }

    [Fact]
    public void Over_fifteen_minutes_of_play_the_house_provider_gives_ads_only_as_its_cap_allows()
    {
        var run = new Run(ReturningPlayer(Directory.CreateTempSubdirectory("ck-house-")), firstSession: true);
        var log = new List<string>();
        var capped = AdsSettings.Load(Content, _ => { });
        run.Consent.Choose(HouseConsentService.NonPersonalised);
        run.Step(10);
        var p = run.Game;
        Assert.True(run.Runner.RunUntil(() => principal.juego_iniciado, 600));
        p.GameObject.SendCommand("carga2", 2);

        // A player who reads each message for two seconds, takes 35 to 70 s over a level and wins it, and closes
        // each ad as soon as its close button shows.
        var shows = new List<(double At, int Level)>();
        double messageSince = -1, playSince = -1;
        int levelsPlayed = 0;
        var delay = capped.CloseDelay;
        while (run.Host.Now < 15 * 60)
        {
            run.Step(1);
            double now = run.Engine.Time;
            if (run.House.Ads!.Showing is { } ad)
            {
                if (shows.Count == 0 || shows[^1].At != ad.ShownAt)
                {
                    shows.Add((ad.ShownAt, p.nivel_actual));
                    log.Add($"{TimeSpan.FromSeconds(ad.ShownAt):m\\:ss} ad shown on level {p.nivel_actual + 1}");
                }
                if (ad.CanClose(now, delay)) run.Press(KeyboardKey.Escape);
                continue;
            }
            if (p.mensaje_sacado)
            {
                if (messageSince < 0) messageSince = now;
                if (now - messageSince >= 2) p.GameObject.SendCommand("cierra_mensaje");
                continue;
            }
            messageSince = -1;
            bool playing = principal.juego_iniciado && !p.fin && p.num_mazo > 0 && principal.num_moving == 0;
            if (!playing)
            {
                playSince = -1;
                continue;
            }
            if (playSince < 0) playSince = now;
            if (now - playSince >= 35 + 35 * (levelsPlayed % 3) / 2.0)
            {
                log.Add($"{TimeSpan.FromSeconds(now):m\\:ss} level {p.nivel_actual + 1} won");
                levelsPlayed++;
                p.GameObject.SendCommand("gano");
                playSince = -1;
            }
        }
        int asks = run.Host.LogLines.Count(l => l.Text == "show ad");
        int notReady = run.Host.LogLines.Count(l => l.Text == "Interstitial ad is not ready yet.");
        log.Add($"{levelsPlayed} levels won, {asks} asks, {notReady} answered not ready, {shows.Count} ads shown");
        foreach (var line in log) output.WriteLine(line);

        Assert.True(levelsPlayed >= 12, string.Join("\n", log));
        Assert.True(shows.Count >= 2, string.Join("\n", log));
        Assert.Equal(asks - shows.Count, notReady);
        Assert.True(shows[0].At >= capped.FirstAdAfter, string.Join("\n", log));
        foreach (var (a, b) in shows.Zip(shows.Skip(1)))
        {
            Assert.True(b.At - (a.At + delay) >= capped.AdInterval - 0.1, string.Join("\n", log));
            Assert.True(b.Level - a.Level > capped.LevelGap, string.Join("\n", log));
        }
    }

    [Fact]
    public void The_ads_button_and_the_banner_lead_to_the_Full_version_panel()
    {
        var run = new Run(ReturningPlayer(Directory.CreateTempSubdirectory("ck-house-")), startLevel: "4");
        run.Consent.Choose(HouseConsentService.NonPersonalised);
        run.Step(Run.Settle);
        var stack = run.Game.Paneles!;
        Assert.True(run.Runner.RunUntil(() => run.Game.mensaje_sacado, 600));
        run.Game.GameObject.SendCommand("cierra_mensaje");
        run.Step(2);
        var ad = run.House.Ads!.Showing;
        Assert.NotNull(ad);
        int w = run.Host.ScreenWidth, h = run.Host.ScreenHeight;
        bool Click(Rectangle r) =>
            run.House.Overlay!.TakeInput(new OverlayInput(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), true, new HashSet<KeyboardKey>()), w, h);

        // The call to action, before the close button shows: the ad goes and the panel says how to get the full edition.
        Assert.False(ad!.CanClose(run.Engine.Time, AdsSettings.Load(Content, _ => { }).CloseDelay));
        Assert.True(Click(HouseAdsOverlay.LayoutAd(w, h).Cta));
        run.Step(30);
        Assert.Null(run.House.Ads.Showing);
        Assert.Equal("buy", stack.Top);
        Assert.True(run.Logged("Full-screen ad clicked."));
        run.Game.GameObject.SendCommand("cierra_buy");
        run.Step(30);
        Assert.False(stack.IsOpen("buy"));

        // The banner leads to the same panel.
        Assert.True(run.House.Ads.Banner!.Visible);
        Assert.True(Click(HouseAdsOverlay.LayoutBanner(w, h, 1)));
        run.Step(30);
        Assert.Equal("buy", stack.Top);
    }

    [Fact]
    public void The_close_figure_counts_the_frames_within_a_second_of_the_close_not_a_screenshot_long_after()
    {
        long f = System.Diagnostics.Stopwatch.Frequency, t = f;
        var probe = new AdFrameProbe();
        // Ten frames with the ad up, then the close at 16 ms, one slow frame 0.1 s later, and at rest a 300 ms
        // screenshot frame 1.5 s after.
        for (int i = 0; i < 10; i++) probe.Frame(12, adShowing: true, dialogOpen: false, presented: t += f / 60);
        probe.Frame(16, false, false, t += f / 60);
        probe.Frame(40, false, false, t += f / 10);
        probe.Frame(300, false, false, t += f * 3 / 2);
        Assert.Contains("closes: 1, worst of the close's frame and the 10 after: 40.0 ms", probe.Report());
    }

    private static string StoredConsent(string file) =>
        File.ReadAllLines(file).FirstOrDefault(l => l.StartsWith(HouseConsentService.Key + "=", StringComparison.Ordinal)) ?? "(none)";

    [Fact]
    public void The_answer_is_stored_in_the_settings_file_kept_across_runs_and_asked_again_after_the_privacy_reset()
    {
        var dir = Directory.CreateTempSubdirectory("ck-house-");
        var file = Path.Combine(dir.FullName, "settings.txt");

        // First run: nothing stored, the dialog asks and covers the game; the choice is written at the frame's end.
        var first = new Run(file);
        Assert.True(first.Consent.DialogOpen);
        Assert.True(first.Engine.Cover.IsCovered);
        Assert.Equal(AdsInitialization.None, first.Initialization);
        first.Consent.Choose(HouseConsentService.NonPersonalised);
        first.Step(10);
        Assert.Equal("consent=2", StoredConsent(file));
        Assert.False(first.Engine.Cover.IsCovered);
        Assert.Equal(AdsInitialization.Done, first.Initialization);

        // Second run: the stored answer counts before any update, so advertising starts at once and nothing asks.
        var second = new Run(file);
        Assert.True(second.Logged("iniciando ads"));
        Assert.Equal(0, second.Consent.TimesAsked);
        Assert.Equal(AdsInitialization.Done, second.Initialization);

        // The privacy link: the answer is forgotten on disk and the dialog asks again; a new answer is stored.
        GameSceneBuilder.Controller(second.Engine.Scene!).GameObject.SendCommand("privacidad");
        second.Step(1);
        Assert.Equal("consent=0", StoredConsent(file));
        second.Step(Run.Settle);
        Assert.True(second.Consent.DialogOpen);
        Assert.Equal(1, second.Consent.TimesAsked);
        second.Consent.Choose(HouseConsentService.Personalised);
        second.Step(2);
        Assert.Equal("consent=1", StoredConsent(file));
        Assert.Equal(ConsentStatus.Obtained, second.Consent.Status);
        // A setting file is replaced whole: no temporary file is left beside it.
        Assert.Equal(new[] { "settings.txt" }, dir.GetFiles().Select(f => f.Name));
    }

    [Fact]
    public void A_house_ad_closes_only_after_its_delay_raises_its_close_once_and_is_replaced_by_a_fresh_one()
    {
        var dir = Directory.CreateTempSubdirectory("ck-house-");
        var run = new Run(Path.Combine(dir.FullName, "settings.txt"));
        run.Consent.Choose(HouseConsentService.NonPersonalised);
        run.Step(10);
        var slot = run.Ads.GetRequired<InterstitialAdController>();
        var ad = Assert.IsType<HouseFullScreenAd>(slot._interstitialAd);
        int closes = 0;
        ad.FullScreenClosed += () => closes++;

        run.Ads.SendCommand("ensena_publi2");
        Assert.Same(ad, run.House.Ads!.Showing);
        Assert.True(run.Engine.Cover.IsCovered);
        var settings = AdsSettings.Load(Content, _ => { });
        Assert.True(settings.CloseDelay > 0);
        Assert.False(ad.CanClose(run.Engine.Time, settings.CloseDelay));
        run.Step((int)Math.Ceiling(settings.CloseDelay * 60) + 1);
        Assert.True(ad.CanClose(run.Engine.Time, settings.CloseDelay));

        ad.Close();
        ad.Close();
        run.Step(3);
        Assert.Equal(1, closes);
        Assert.False(run.Engine.Cover.IsCovered);
        Assert.Null(run.House.Ads.Showing);
        Assert.NotSame(ad, slot._interstitialAd);
        Assert.IsType<HouseFullScreenAd>(slot._interstitialAd);
    }

    public static TheoryData<string, KeyboardKey> AdKeys => new()
    {
        // the panel open when the ad showed, the key the player presses
        { "options", KeyboardKey.Escape },
        { "options", KeyboardKey.Enter },
        { "none", KeyboardKey.Escape },
    };

    [Theory]
    [MemberData(nameof(AdKeys))]
    public void A_key_before_the_close_button_does_nothing_and_after_it_closes_the_ad_alone(string beneath, KeyboardKey key)
    {
        var dir = Directory.CreateTempSubdirectory("ck-house-");
        var run = new Run(Path.Combine(dir.FullName, "settings.txt"));
        run.Consent.Choose(HouseConsentService.NonPersonalised);
        run.Step(10);
        var stack = run.Game.Paneles!;
        if (beneath == "options")
        {
            run.Game.GameObject.SendCommand("saca_menu");
            run.Game.GameObject.SendCommand("abre_options");
        }
        run.Step(40);
        var under = stack.Open.ToArray();
        Assert.Equal(beneath == "none" ? 0 : 1, under.Length);

        run.Ads.SendCommand("ensena_publi2");
        run.Step(1);
        Assert.Equal("ad", stack.Top);
        Assert.True(run.Press(key), "the overlay left the key to the game");
        Assert.True(run.House.Overlay!.AdShowing);
        Assert.Equal(under.Append("ad"), stack.Open);

        var delay = AdsSettings.Load(Content, _ => { }).CloseDelay;
        run.Step((int)Math.Ceiling(delay * 60) + 1);
        Assert.True(run.Press(key), "the overlay left the key to the game");
        Assert.False(run.House.Overlay.AdShowing);
        run.Step(40);
        // The key closed the ad only: the panel beneath is back as it was, and nothing asks before quitting.
        Assert.Equal(under, stack.Open);
        Assert.Equal(beneath == "options", run.Game.options_sacado);
        Assert.False(run.Host.QuitRequested);
        Assert.False(run.Press(key), "with the ad gone the overlay still took the keys");
    }

    /// <summary>One frame of window input: pressed and let go at <paramref name="at"/> (when given) and <paramref name="keys"/>, all before the frame.</summary>
    private static FrameInput Quick(Vector2? at, params KeyboardKey[] keys)
    {
        var frame = new FrameInput { Mouse = at ?? Vector2.Zero };
        frame.Keys.AddRange(keys);
        if (at is Vector2 p)
        {
            frame.Pointer.Add(new PointerEvent(true, p));
            frame.Pointer.Add(new PointerEvent(false, p));
        }
        return frame;
    }

    // A press let go in the same poll, and a key tapped and let go, each reach the dialog and the ad: the
    // window's input is read event by event, and the pointer's position is moved away after the click.
    [Theory]
    [InlineData("dialog", "click")]
    [InlineData("dialog", "Enter")]
    [InlineData("ad", "click")]
    [InlineData("ad", "Escape")]
    [InlineData("ad", "Enter")]
    public void A_quick_click_or_key_tap_within_one_frame_reaches_the_consent_dialog_and_the_house_ad(string target, string how)
    {
        var run = OverlayUp(target);
        int w = run.Host.ScreenWidth, h = run.Host.ScreenHeight;
        var layoutButton = target == "dialog" ? HouseAdsOverlay.LayoutDialog(w, h).Personalised : HouseAdsOverlay.LayoutAd(w, h).Close;
        var frame = how == "click" ? Quick(Centre(layoutButton)) : Quick(null, Enum.Parse<KeyboardKey>(how));
        frame.Mouse = Vector2.Zero;   // the pointer has moved on since

        Assert.Equal(0, run.House.Overlay!.TakeInput(frame.ForOverlay(), w, h));
        run.Step(HouseConsentService.UpdateFrames + 2);

        if (target == "dialog")
        {
            Assert.False(run.Consent.DialogOpen);
            // A click picks the button clicked; Enter the focused choice, which starts on the plain one.
            Assert.Equal(how == "click" ? HouseConsentService.Personalised : HouseConsentService.NonPersonalised, run.Consent.Answer);
        }
        else
        {
            Assert.Null(run.House.Ads!.Showing);
        }
    }

    private static Vector2 Centre(Raylib_cs.Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>A returning player's level 2 with the consent dialog up ("dialog"), or answered and a house ad up past its countdown ("ad").</summary>
    private static Run OverlayUp(string target)
    {
        var run = new Run(ReturningPlayer(Directory.CreateTempSubdirectory("ck-house-")), startLevel: "2");
        if (target == "ad")
        {
            run.Consent.Choose(HouseConsentService.NonPersonalised);
            run.Step(HouseConsentService.UpdateFrames + 2);
            run.Ads.SendCommand("ensena_publi2");
            run.Step((int)Math.Ceiling(AdsSettings.Load(Content, _ => { }).CloseDelay * 60) + 2);
            Assert.NotNull(run.House.Ads!.Showing);
        }
        Assert.Equal(target == "dialog", run.Consent.DialogOpen);
        return run;
    }

    // Two quick clicks within one frame, each pressed and let go before it: both reach the overlay, in order.
    // On the dialog the privacy link, then the plain choice; on the ad a click on its words, then its close button.
    [Theory]
    [InlineData("dialog")]
    [InlineData("ad")]
    public void Every_quick_click_of_a_frame_reaches_the_consent_dialog_and_the_house_ad_in_order(string target)
    {
        var run = OverlayUp(target);
        int w = run.Host.ScreenWidth, h = run.Host.ScreenHeight;
        var dialog = HouseAdsOverlay.LayoutDialog(w, h);
        var ad = HouseAdsOverlay.LayoutAd(w, h);
        var (first, second) = target == "dialog" ? (Centre(dialog.Privacy), Centre(dialog.Plain)) : (Centre(ad.Words), Centre(ad.Close));
        var frame = new FrameInput { Mouse = second };
        foreach (var at in new[] { first, second })
        {
            frame.Pointer.Add(new PointerEvent(true, at));
            frame.Pointer.Add(new PointerEvent(false, at));
        }
        int opened = run.Opened.Count;

        Assert.Equal(0, run.House.Overlay!.TakeInput(frame.ForOverlay(), w, h));
        run.Step(HouseConsentService.UpdateFrames + 2);

        if (target == "dialog")
        {
            Assert.Equal(opened + 1, run.Opened.Count);   // the first click: the privacy page
            Assert.False(run.Consent.DialogOpen);           // the second: the plain choice
            Assert.Equal(HouseConsentService.NonPersonalised, run.Consent.Answer);
        }
        else
        {
            Assert.Equal(opened, run.Opened.Count);   // the words are no button
            Assert.Null(run.House.Ads!.Showing);
        }
    }

    [Fact]
    public void Escape_leaves_the_consent_dialog_up_and_Enter_answers_it_with_the_focused_choice()
    {
        var dir = Directory.CreateTempSubdirectory("ck-house-");
        var run = new Run(Path.Combine(dir.FullName, "settings.txt"));
        var stack = run.Game.Paneles!;
        Assert.Equal("consent", stack.Top);
        Assert.True(run.Press(KeyboardKey.Escape));
        Assert.True(run.Consent.DialogOpen);
        Assert.Equal("consent", stack.Top);
        Assert.False(run.Game.Paneles!.IsOpen("quit"));
        Assert.True(run.Press(KeyboardKey.Tab));
        Assert.True(run.Press(KeyboardKey.Left));
        Assert.True(run.Press(KeyboardKey.Left));
        Assert.Equal(0, run.House.Overlay!.Focus);
        Assert.True(run.Press(KeyboardKey.Enter));
        Assert.False(run.Consent.DialogOpen);
        Assert.Equal(HouseConsentService.Personalised, run.Consent.Answer);
        Assert.False(stack.IsOpen("consent"));
    }

    // Clicks within one frame on the table, then on the banner, then on the table again: the game gets the first
    // (pressed and let go), the banner the second (the Full version panel opens over the table), and the third is
    // the panel's, not the table's.
    [Fact]
    public void A_click_on_the_banner_after_one_on_the_table_in_the_same_frame_reaches_the_banner()
    {
        var run = OverlayUp("ad");
        Assert.True(run.Press(KeyboardKey.Escape));
        run.Step(30);
        Assert.Null(run.House.Ads!.Showing);
        Assert.True(run.House.Ads.Banner!.Visible);
        int w = run.Host.ScreenWidth, h = run.Host.ScreenHeight;
        var table = new Vector2(w / 2f, h / 3f);
        var banner = Centre(HouseAdsOverlay.LayoutBanner(w, h, 1));
        var frame = new FrameInput { Mouse = table };
        foreach (var at in new[] { table, banner, table })
        {
            frame.Pointer.Add(new PointerEvent(true, at));
            frame.Pointer.Add(new PointerEvent(false, at));
        }

        int toGame = run.House.Overlay!.TakeInput(frame.ForOverlay(), w, h);
        Assert.Equal(1, toGame);
        Assert.True(frame.Deliver(run.Engine.Input, () => { }, toGame));
        run.Step(1);
        Assert.Equal(new[] { (true, table), (false, table) }, run.Engine.Input.PointerEvents);
        run.Step(30);
        Assert.Equal("buy", run.Game.Paneles!.Top);
    }

    [Fact]
    public void The_banner_shows_after_the_first_request_and_is_slim_at_every_window_height()
    {
        var dir = Directory.CreateTempSubdirectory("ck-house-");
        var run = new Run(Path.Combine(dir.FullName, "settings.txt"));
        run.Consent.Choose(HouseConsentService.NonPersonalised);
        run.Step(10);
        Assert.Null(run.House.Ads!.Banner);
        run.Ads.SendCommand("ensena_publi2");
        run.Step(2);
        Assert.True(run.House.Ads.Banner!.Visible);
        Assert.Equal(BannerPosition.Bottom, run.House.Ads.Banner.Position);
        foreach (var (height, expected) in new[] { (320, 28f), (720, 36f), (1080, 54f), (2160, 54f) })
            Assert.Equal(expected, HouseBanner.HeightFor(height));
    }
}
