using System.Diagnostics;
using CastleKeys.Desktop.Ads;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using Raylib_cs;

namespace CastleKeys.Desktop;

/// <summary>Boots the window and the engine and runs frames until the player leaves.</summary>
public static class DesktopGame
{
    public const int NoDisplayExitCode = 2;

    /// <summary>
    /// Runs a throwaway game without a window while the real window opens, so the game's code is compiled
    /// (and its music started) by the time the real scene is built: the first frame comes sooner.
    /// </summary>
    private static void WarmGame(DesktopOptions options)
    {
        try
        {
            var host = new HeadlessHost(options.Width, options.Height, "en");
            var engine = new Engine(host, new MemoryIntStore(), new SeededRandom(1));
            ScriptedAdService? ads = null;
            var scene = GameSetup.Boot(engine, new GameOptions
            {
                SkipLoadingScene = true,
                WarmSounds = false,
                Advertising = options.Full ? null : (e, settings) => ScriptedAdvertising.Create(e, out ads, out _),
            });
            int frame = 0;
            void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(frame++ / 60.0); }
            Frames(6);
            // The ads glue's show and close too: the first house ad then appears without compiling them.
            if (ads is not null && GameSceneBuilder.Controller(scene).GDPR is { } gdpr)
            {
                gdpr.SendCommand("ensena_publi2");
                Frames(2);
                if (ads.Showing is not null) ads.CloseShownAd();
                Frames(2);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            // Warming up is only a head start; the real boot reports any real problem.
        }
    }

    public static int Run(DesktopOptions options, long startedTimestamp)
    {
        if (options.PaintIcons is string iconFolder) return IconExport.Run(iconFolder, Console.Out, Console.Error);
        if (options.PaintDeck is string deckFolder)
        {
            // The card art needs no window: only the fonts, found as the game finds them.
            using var deckFonts = new FontSet();
            foreach (var file in Art.DeckSheet.Write(deckFolder, deckFonts)) Console.Out.WriteLine(file);
            return 0;
        }
        NativeEnvironment.SteadyMalloc();
        // raylib takes the whole process down when there is no X server, so ask first, and hold that connection
        // (see X11.Connection) until the game ends.
        var x11 = X11.Connection.Open(out var why);
        if (x11 is null)
        {
            Console.Error.WriteLine($"castle-keys: {why}");
            return NoDisplayExitCode;
        }

        // One copy per settings folder: a second start hands over to the first and leaves.
        using var instance = TakeFolder(options.DataDirectory, x11, options.Verbose, out bool another);
        if (another) return 0;

        void T(string what) { if (options.Diagnostics.StartupTrace) Console.Error.WriteLine($"trace {what}: {(Stopwatch.GetTimestamp() - startedTimestamp) * 1000.0 / Stopwatch.Frequency:F1} ms, {Resident()}"); }
        T("main");
        // Work that needs no window starts first and runs while InitWindow waits on the X server and GL.
        var fonts = new FontSet();
        // The settings come first: they say at what size and in which style the last table showed its cards.
        var store = DesktopPaths.OpenSettings(options.DataDirectory, (level, text) =>
        {
            if (Log.ForTerminal(level, options.Verbose)) Console.Error.WriteLine(RaylibHost.FormatLine(new LogLine(0, level, text)));
        });
        var cards = CardRefresher.FirstDeck(store, options.Width, options.Height);
        var background = ArtBook.StartBackground(fonts, cards, options.Height, options.Full ? 0 : HouseAdsOverlay.FanCardWidth(options.Width, options.Height));
        // The painters are done before the window is (their pictures packed, their scratch garbage): it goes back at
        // once, on the worker that saw them finish, while the window opens in native code, rather than after the first
        // frame has added the window's buffers and textures on top of it.
        background.Work.ContinueWith(_ => NativeEnvironment.ReturnFreeMemory(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // Only code compiled at run time needs the warm-up; the native build has all of it compiled already.
        if (!options.Demo && System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) _ = Task.Run(() => WarmGame(options));
        RaylibLog.Install();
        // On a software rasteriser multisampling costs a fourth of the window's start, memory and 2-3x the work of
        // every frame, while the cached passes (single-sampled) lose it anyway; the art brings its own smooth edges.
        // Its many threads cost more waking up than they save on this game's small frames.
        bool hardware = x11.HasDirectRendering(Environment.GetEnvironmentVariable);
        if (!hardware) NativeEnvironment.SetIfUnset("LP_NUM_THREADS", "2");
        // The game takes keys, never typed text, so the input method's table of compose sequences is never used; the
        // X library would parse the locale's (thousands of lines, twice) while the window is made: an empty one.
        NativeEnvironment.SetIfUnset("XCOMPOSEFILE", "/dev/null");

        // The scene is built before the window, at the size asked for (the host answers that until the window is
        // there), so the glyphs its texts are drawn with are rasterized on other threads while InitWindow waits on the
        // X server and GL, and the first frame only makes their textures.
        using var host = new RaylibHost(options, x11);
        T("host");
        var engine = new Engine(host, store, new SeededRandom(options.Seed));
        host.Attach(engine);

        var art = new TextureStore();
        bool windowOpen = false;
        int exit;
        try
        {
            var game = new GameOptions { StartLevel = options.Level, StartDeal = options.Deal, Language = options.Language, SkipLoadingScene = options.SkipLoading, FullEdition = options.Full };
            var house = new HouseAds(game.ContentDirectory, host.SystemLanguage, url => host.OpenLink(url));
            if (!options.Full) HouseAdsOverlay.PrepareFonts(fonts, host.ScreenWidth, host.ScreenHeight);
            if (options.Demo) DemoScene.Boot(engine);
            else GameSetup.Boot(engine, game with { Advertising = house.Create });
            if (engine.Scene is { } first) TextPainter.PrepareFonts(first, fonts, host.ScreenWidth, host.ScreenHeight);
            T($"boot, {fonts.PreparedCount} font sizes being packed");

            var flags = ConfigFlags.ResizableWindow | (options.NoMsaa || !hardware ? 0 : ConfigFlags.Msaa4xHint);
            T(hardware ? "GL on a graphics card: multisampling" : "software GL: no multisampling, two rasteriser threads");
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, "Castle Keys");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("castle-keys: the window could not be opened");
                return 1;
            }
            windowOpen = true;
            Raylib.SetWindowMinSize(WindowMode.MinWidth, WindowMode.MinHeight);
            IconExport.SetOnWindow();
            if (!options.Fullscreen) WindowMode.FitToWorkArea(options.Width, options.Height, line => Console.Error.WriteLine(RaylibHost.FormatLine(new LogLine(0, LogLevel.Warn, line))));
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it closes panels)
            if (options.Fullscreen) WindowMode.ToggleFullscreen();
            // Frame pacing is ours (see FramePacer), so raylib must not wait on its own as well.
            Raylib.SetTargetFPS(0);
            T("window");

            // The art goes on the store's shelf, painted or still being painted: each picture goes to GL when a frame
            // first draws it, so the first frame waits only for what it shows and GL never holds what nothing shows.
            ArtBook.Shelve(art, background);
            var renderer = new SceneRenderer(art, fonts, options.Diagnostics);
            // Software GL: frames are shown by copying what changed, and only that is painted (see Presenter).
            var presenter = hardware || options.Diagnostics.AlwaysDraw || options.Diagnostics.WholeFrames ? null : Presenter.ForCurrentContext();
            renderer.Partial = presenter is not null;
            // Full screen, or a window fitted to the work area, is not the size GL was made at: software GL reads the
            // new size only at a swap (see Presenter.Resized), and a first frame copied to a larger window from the
            // smaller back buffer ended the game with an X error.
            if (presenter is not null && (options.Fullscreen || Raylib.GetScreenWidth() != options.Width || Raylib.GetScreenHeight() != options.Height))
                presenter.Resized();
            T(presenter is null ? "frames swapped and painted whole" : "frames painted where they changed and copied to the window");
            var refresher = new CardRefresher(fonts, background.Cards);
            exit = Loop(options, engine, host, renderer, presenter, new AdsHook(house, art, fonts), refresher, art, background, startedTimestamp, fonts);
        }
        finally
        {
            engine.Store.Flush();
            fonts.Dispose();
            art.Dispose();
            if (windowOpen) Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// Takes the settings folder's lock. When another copy holds it, brings that copy's window to the front (or
    /// says it runs) and sets <paramref name="another"/>: two copies would overwrite each other's settings.
    /// </summary>
    private static InstanceLock? TakeFolder(string? folder, X11.Connection x11, bool verbose, out bool another)
    {
        another = false;
        if (folder is null) return null;
        switch (InstanceLock.TryTake(folder, out var taken, out int pid, out var why))
        {
            case InstanceLock.Outcome.Taken:
                return taken;
            case InstanceLock.Outcome.Held:
                another = true;
                Console.Error.WriteLine(x11.BringToFront(pid, waitMs: 3000)
                    ? "castle-keys: the game is already running on this settings folder; its window is brought to the front"
                    : "castle-keys: the game is already running on this settings folder");
                return null;
            default:
                if (Log.ForTerminal(LogLevel.Info, verbose))
                    Console.Error.WriteLine(RaylibHost.FormatLine(new LogLine(0, LogLevel.Info, $"no lock on the settings folder ({why}); another copy on it would not be noticed")));
                return null;
        }
    }

    /// <summary>
    /// The pictures the shown shapes use now (what GL keeps when the table comes to rest): those on a layer some live
    /// camera draws.
    /// </summary>
    internal static HashSet<string> ShownBy(Scene? scene)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal) { ArtBook.Spark };
        if (scene is null) return keys;
        int layers = 0;
        foreach (var cam in scene.Cameras()) layers |= cam.CullingMask;
        foreach (var c in scene.AllComponents)
        {
            if (c is not MeshRenderer { Visible: true } mr || !mr.IsLive || (layers & (1 << mr.GameObject.Layer)) == 0) continue;
            if (mr.Texture is string t) keys.Add(t);
            if (mr.Current?.Texture is string m) keys.Add(m);
        }
        return keys;
    }

    private static int Loop(DesktopOptions options, Engine engine, RaylibHost host, SceneRenderer renderer, Presenter? presenter, AdsHook ads, CardRefresher refresher,
        TextureStore art, ArtBook.Background background, long startedTimestamp, FontSet fonts)
    {
        var clock = Stopwatch.StartNew();
        bool artSwept = false;
        var stats = new FrameStats();
        var pacer = new FramePacer();
        using var alarm = new X11.Alarm();
        var diagnostics = options.Diagnostics;
        var watch = diagnostics.NoPointerWatch ? PointerWatch.None : PointerWatch.Start();
        var input = new FrameInput();
        var rest = new RestPolicy(alarm.Works && !diagnostics.AlwaysDraw);
        var pace = new AmbientPace();
        var chart = new StatisticsChartPainter(fonts);
        // A card set off by the input that ends a rest starts from its place, not a rest's length along.
        if (rest.Enabled) engine.StepAfterRest = 1.0 / 60;
        // An answer posted from another thread (an ad, the consent service) ends a rest at once.
        engine.MainThread.Posted += () => alarm.Set(0);
        if (diagnostics.RestTrace) Console.Error.WriteLine($"resting {(rest.Enabled ? "on" : "off")} (window alarm {(alarm.Works ? "works" : "unavailable")})");
        long frames = 0, presentedFrames = 0, polledAt = Stopwatch.GetTimestamp();
        var sweeps = new RestSweeps(clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes());
        long lastDrawn = 0, lastMovingShown = 0;
        bool screenshotTaken = false, screenshotSaved = true, layoutOk = true, wholeNext = true, adsShowed = false;
        int width = host.ScreenWidth, height = host.ScreenHeight, drawnGeneration = art.Generation;
        while (true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            // A house ad or the consent dialog takes the frame's input whole; the game gets none of it. A click on
            // the banner takes the frame from that click on.
            input.ReadWindow(watch);
            stats.Count(input);
            int toGame = ads.TakeInput(input.ForOverlay(), host.ScreenWidth, host.ScreenHeight);
            if (toGame > 0 && input.Deliver(engine.Input, WindowMode.ToggleFullscreen, toGame)) stats.Input(polledAt);
            // The options' full-screen row asks; F11 changes the window on its own: the game sees both.
            if (engine.Window.Take() is bool fullScreen && fullScreen != Raylib.IsWindowFullscreen()) WindowMode.ToggleFullscreen();
            engine.Window.Report(Raylib.IsWindowFullscreen());
            engine.Frame(clock.Elapsed.TotalSeconds);
            host.AfterFrame(engine.Time);
            if (frames < 2) Trace(diagnostics, startedTimestamp, $"frame {frames} updated");
            if (diagnostics.RestTrace && frames % 60 == 0) Console.Error.WriteLine($"frame {frames}: {engine.Activity.BusyWith ?? "still"}{(renderer.Settling ? ", renderer settling" : "")}");

            bool last = options.Frames > 0 && frames + 1 >= options.Frames;
            refresher.Tick(engine.Scene, engine.Store, art, host.ScreenWidth, host.ScreenHeight);
            chart.Tick(engine, art, host.ScreenWidth, host.ScreenHeight);
            // A deck painted again leaves the old pictures and the painters' scratch behind: hand it back at once.
            if (refresher.TakeRepainted())
            {
                string before = diagnostics.StartupTrace ? Resident() : "";
                NativeEnvironment.ReturnFreeMemory();
                sweeps.Swept(clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(), presentedFrames);
                Trace(diagnostics, startedTimestamp, $"cards painted again at {refresher.Painted.Width} px, {before}; after the sweep {Resident()}");
            }
            // An uncovered part of the window (no compositor keeps its picture) is painted again like a resize.
            bool exposed = watch.TakeExposed();
            bool resized = host.ScreenWidth != width || host.ScreenHeight != height || Raylib.IsWindowResized();
            bool windowChanged = resized || exposed;
            width = host.ScreenWidth;
            height = host.ScreenHeight;
            // The ads draw over the scene on their own (an ad that opens or closes, a countdown's second, the pointer
            // over a button), and repainted cards change the picture without the engine.
            bool overlay = ads.Stale(width, height) || art.Generation != drawnGeneration;
            bool screenshot = last && (options.ScreenshotPath is not null || options.LayoutCheck) || host.HasPendingScreenshots;
            bool draw = overlay || rest.ShouldDraw(engine.Activity, renderer.Settling, windowChanged, screenshot);
            // Only looping scenery moves (the title's idle and circling): it is drawn at the ambient pace (30 a second
            // or fewer, by what its frames paint), and the loop sleeps between (see the wait below).
            if (windowChanged) pace.Reset();
            bool ambient = !overlay && !windowChanged && !screenshot && engine.Activity.AmbientOnly;
            if (draw && ambient && rest.AmbientCanWait(engine.Activity, renderer.LastFrameMoved, frameStart, lastDrawn, pace.Interval))
                draw = false;
            if (draw) lastDrawn = frameStart;
            if (draw)
            {
                drawnGeneration = art.Generation;
                // What the ads draw is not the scene's to track: their frames, and the one after, are painted whole.
                bool whole = wholeNext || overlay || windowChanged || screenshot;
                // What the ads draw may go by the next frame, which is then whole as well; an overlay that draws
                // nothing (the first frame's, before any banner) leaves nothing to paint over.
                bool adsShow = ads.ShowsAnything;
                wholeNext = overlay && (adsShow || adsShowed);
                adsShowed = adsShow;
                if (resized) presenter?.Resized();
                Raylib.BeginDrawing();
                // A full-screen house ad hides the whole scene: software GL need not fill the window twice.
                if (ads.CoversWindow)
                {
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                }
                else
                {
                    renderer.WindowOverlaid = adsShow;
                    renderer.Render(engine.Scene, width, height, whole);
                }
                if (ambient && presenter is not null && !renderer.LastFrameMoved && !renderer.Damage.Whole && !renderer.Damage.None) pace.Painted(renderer.Damage.Area);
                ads.Draw(width, height);
                host.TakePendingScreenshots();
                if (last && options.ScreenshotPath is string path)
                {
                    screenshotSaved = host.CaptureTo(path, 1);
                    screenshotTaken = true;
                }
                if (last && options.LayoutCheck && engine.Scene is { } shown) layoutOk = LayoutCheck.Run(shown, fonts, width, height, Console.Out, ads.Overlay);
                if (frames < 2) Trace(diagnostics, startedTimestamp, $"frame {frames} drawn");
                long painted = 0;
                if (presenter is not null)
                {
                    // While cards fly, a frame is shown a whole frame's time after the last one: frames painted only
                    // where they changed cost unevenly (3 ms, then 8), and shown as soon as painted they would come
                    // at uneven intervals. The frame's work ends when GL has painted it, before that wait.
                    if (renderer.LastFrameMoved && lastMovingShown != 0)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rendering.Gl.Finish();
                        painted = Stopwatch.GetTimestamp();
                        pacer.ShowAfter(lastMovingShown, host.TargetFrameRate);
                    }
                    presenter.Show(ads.CoversWindow ? null : renderer.Damage, width, height);
                    Raylib.PollInputEvents();
                    lastMovingShown = renderer.LastFrameMoved ? Stopwatch.GetTimestamp() : 0;
                }
                else
                {
                    Raylib.EndDrawing(); // presents, then takes in the window's events
                }
                polledAt = Stopwatch.GetTimestamp();
                if (frames < 2 || frames == 199) Trace(diagnostics, startedTimestamp, $"frame {frames} presented, {Resident()}, {art.Summary}, {fonts.Summary}");
                long presented = polledAt;
                if (presentedFrames == 0)
                {
                    stats.FirstFrame(startedTimestamp, presented);
                    // The sizes packed ahead that the first frame did not draw (the ads', the panels') become textures now.
                    fonts.LoadPrepared();
                }
                stats.Add(frameStart, presented, renderer.LastFrameMoved, painted);
                ads.Presented(frameStart, presented);
                presentedFrames++;
                if (diagnostics.FrameLog)
                    Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {frames} at {clock.Elapsed.TotalSeconds:F3} s: {((painted != 0 ? painted : presented) - frameStart) * 1000.0 / Stopwatch.Frequency:F2} ms, painted {(presenter is null ? "whole" : renderer.Damage.Summary)}"));
                if (diagnostics.SlowFrameTrace && (presented - frameStart) * 1000.0 / Stopwatch.Frequency > 20)
                    Console.Error.WriteLine($"slow frame {frames}: {(presented - frameStart) * 1000.0 / Stopwatch.Frequency:F1} ms");
            }
            else
            {
                stats.Skipped();
            }

            frames++;

            if (last || host.QuitRequested || Raylib.WindowShouldClose()) break;
            if (!artSwept && presentedFrames > 0 && background.IsDone)
            {
                // Every picture is painted and packed: what the painters left behind goes back at once.
                artSwept = true;
                NativeEnvironment.ReturnFreeMemory();
                sweeps.Swept(clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(), presentedFrames);
                sweeps.WholeAtNextRest();
                Trace(diagnostics, startedTimestamp, $"art painted, {art.Summary}, {Resident()}");
            }
            if (!draw && !overlay && rest.Enabled && engine.Activity.Still && engine.MainThread.Count == 0 && !refresher.Busy)
            {
                // Nothing moves: sleep in the window's event wait until input, a window event or the next timed step.
                double now = clock.Elapsed.TotalSeconds;
                long restStart = Stopwatch.GetTimestamp();
                long due = RestPolicy.WakeTimestamp(Math.Min(engine.Activity.NextStep, ads.NextChange), host.NextErrand(now), now, restStart);
                // What play left behind is swept as the table comes to rest; a table that stays still sweeps no more.
                double restLength = due == long.MaxValue ? double.PositiveInfinity : (due - restStart) / (double)Stopwatch.Frequency;
                var sweep = sweeps.Take(now, GC.GetTotalAllocatedBytes(), presentedFrames, restLength);
                switch (sweep)
                {
                    case RestSweeps.Kind.Whole:
                        // Pictures nothing shows now (the faces of cards gone from the table) leave GL; the shelf
                        // keeps them packed for when they show again.
                        long freed = art.LetGo(ShownBy(engine.Scene));
                        NativeEnvironment.ReturnFreeMemory();
                        if (freed > 0) Trace(diagnostics, startedTimestamp, $"let go of {freed / 1024} KB of pictures nothing shows, {art.Summary}, {Resident()}");
                        break;
                    case RestSweeps.Kind.Young: GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false); break;
                }
                Sleep(due, restStart);
                if (options.Frames > 0) frames += Math.Max(0, (polledAt - restStart) * host.TargetFrameRate / Stopwatch.Frequency - 1);
                if (diagnostics.RestTrace) Console.Error.WriteLine($"rest from {now:F3} s to {clock.Elapsed.TotalSeconds:F3} s (next step at {engine.Activity.NextStep:F3}; sweep {sweep}, {GC.GetTotalAllocatedBytes() / 1024} KB allocated)");
                continue;
            }
            if (ambient && engine.MainThread.Count == 0)
            {
                // Only ambient motion: sleep to its next frame (or the next timed step, or the host's errand) instead of
                // stepping the engine for frames that are not drawn; input wakes the loop at once.
                double now = clock.Elapsed.TotalSeconds;
                long waitStart = Stopwatch.GetTimestamp();
                long other = RestPolicy.WakeTimestamp(Math.Min(engine.Activity.NextStep, ads.NextChange), host.NextErrand(now), now, waitStart);
                if (rest.AmbientWake(engine.Activity, lastDrawn, pace.Interval, waitStart, other, host.TargetFrameRate) is long wake)
                {
                    Sleep(wake, waitStart);
                    // Counted from the frame's start: the frames drawn at the ambient pace and those between them.
                    if (options.Frames > 0) frames += Math.Max(0, (long)Math.Round((polledAt - frameStart) * (double)host.TargetFrameRate / Stopwatch.Frequency) - 1);
                    if (diagnostics.RestTrace && presentedFrames % 30 == 0) Console.Error.WriteLine($"ambient wait from {now:F3} s to {clock.Elapsed.TotalSeconds:F3} s ({pace.Rate} frames a second for {pace.Pixels:F0} px a frame)");
                    continue;
                }
            }
            pacer.Wait(frameStart, host.TargetFrameRate);
            if (!draw)
            {
                Raylib.PollInputEvents();
                polledAt = Stopwatch.GetTimestamp();
            }
        }

        // Sleeps in the window's event wait until input, a window event or the stopwatch reads due.
        void Sleep(long due, long start)
        {
            // A run of N frames counts a rest as the frames it stood in for, and ends on time.
            if (options.Frames > 0) due = Math.Min(due, start + (options.Frames - frames) * Stopwatch.Frequency / host.TargetFrameRate);
            alarm.Set(due);
            Raylib.EnableEventWaiting();
            stats.Rest();
            Raylib.PollInputEvents();
            Raylib.DisableEventWaiting();
            alarm.Cancel();
            polledAt = Stopwatch.GetTimestamp();
            stats.Woke(polledAt);
        }

        if (options.ScreenshotPath is string finalPath && !screenshotTaken)
        {
            // The window closed or the game quit: draw the last picture once more to keep it.
            Raylib.BeginDrawing();
            renderer.Render(engine.Scene, host.ScreenWidth, host.ScreenHeight);
            ads.Draw(host.ScreenWidth, host.ScreenHeight);
            screenshotSaved = host.CaptureTo(finalPath, 1);
            Raylib.EndDrawing();
        }
        if (options.Stats) Console.Out.Write(stats.Report() + ads.Report());
        // A run asked for a picture it could not save has failed (CI relies on the file), as has a failed layout check.
        return screenshotSaved && layoutOk ? 0 : 1;
    }


    /// <summary>Resident and peak memory from /proc, for the start-up trace.</summary>
    private static string Resident()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/self/status");
            string Get(string key) => lines.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..].Trim() ?? "?";
            return $"rss {Get("VmRSS:")}, peak {Get("VmHWM:")}, managed {GC.GetTotalMemory(false) / 1048576} MB";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void Trace(DesktopDiagnostics diagnostics, long startedTimestamp, string what)
    {
        if (diagnostics.StartupTrace) Console.Error.WriteLine($"trace {what}: {(Stopwatch.GetTimestamp() - startedTimestamp) * 1000.0 / Stopwatch.Frequency:F1} ms");
    }
}

/// <summary>
/// The loop's one hook for the house ads: their input before the game's, their drawing over the scene, their
/// frame times. <see cref="Stale"/> says when their picture changed and <see cref="NextChange"/> when it will by
/// itself, for a loop that sleeps while nothing moves.
/// </summary>
internal sealed class AdsHook(HouseAds house, TextureStore art, FontSet fonts)
{
    /// <summary>The free edition's overlay (null in the full edition).</summary>
    public HouseAdsOverlay? Overlay => house.Overlay;

    public bool Stale(int width, int height) => house.Overlay?.Stale(width, height) ?? false;

    public double NextChange => house.Overlay?.NextChange() ?? double.PositiveInfinity;

    public bool CoversWindow => house.Overlay?.HidesScene ?? false;

    /// <summary>Whether the overlay draws anything now: a banner, an ad or the consent dialog.</summary>
    public bool ShowsAnything => house.Overlay is { } o && (o.BannerShown || o.AdShowing || o.DialogOpen);

    /// <summary>How many of the frame's input steps are the game's (all of them without an overlay).</summary>
    public int TakeInput(IReadOnlyList<OverlayInput> frame, int width, int height) => house.Overlay?.TakeInput(frame, width, height) ?? frame.Count;

    public void Draw(int width, int height) => house.Overlay?.Draw(width, height, art, fonts);

    public void Presented(long frameStart, long presented) =>
        house.Probe.Frame((presented - frameStart) * 1000.0 / Stopwatch.Frequency, house.Overlay?.AdShowing ?? false, house.Overlay?.DialogOpen ?? false, presented);

    public string Report() => house.Overlay is null ? "" : house.Probe.Report();
}

/// <summary>raylib key codes to the keys the game knows.</summary>
internal static class KeyMap
{
    /// <summary>The game's key for a key pressed, with Control held or not: Ctrl+N is F2's new deal, Ctrl+Z is Z's undo.</summary>
    public static Key From(KeyboardKey key, bool control = false) => control && key == KeyboardKey.N ? Key.F2 : From(key);

    public static Key From(KeyboardKey key) => key switch
    {
        KeyboardKey.A => Key.A,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.J => Key.J,
        KeyboardKey.U => Key.U,
        KeyboardKey.D => Key.D,
        KeyboardKey.Z => Key.Z,
        KeyboardKey.R => Key.R,
        KeyboardKey.N => Key.N,
        KeyboardKey.M => Key.M,
        KeyboardKey.S => Key.S,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F2 => Key.F2,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.H => Key.H,
        _ => Key.None,
    };
}

/// <summary>
/// Holds frames to the target rate. VSync does nothing under a virtual X server, and raylib's own wait would hide
/// how long a frame really took, so the loop sleeps here, to the frame's due time on the monotonic clock (the
/// stopwatch's), without spinning: a spin-wait for the last moment cost several per cent of a core at 60 frames a
/// second. Where that clock cannot be slept on, a plain sleep of whole milliseconds does.
/// </summary>
internal sealed partial class FramePacer
{
    /// <summary>Waits, before a frame is shown, until a frame's time (less the copy's half a millisecond) has passed since <paramref name="lastShown"/>.</summary>
    public void ShowAfter(long lastShown, int fps)
    {
        if (fps <= 0) return;
        long due = lastShown + Stopwatch.Frequency / fps - Stopwatch.Frequency / 2000;
        if (due - Stopwatch.GetTimestamp() > Stopwatch.Frequency / fps) return;
        Wait(due - Stopwatch.Frequency / fps, fps);
    }

    public void Wait(long frameStart, int fps)
    {
        if (fps <= 0) return;
        long due = frameStart + Stopwatch.Frequency / fps;
        if (!SleepUntil(due))
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left > 0) Thread.Sleep((int)Math.Ceiling(left * 1000.0 / Stopwatch.Frequency));
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static unsafe partial int clock_nanosleep(int clock, int flags, TimeSpec* request, TimeSpec* remain);

    private const int ClockMonotonic = 1, TimerAbsolute = 1, Interrupted = 4;

    private static bool _noClock = !OperatingSystem.IsLinux() || Stopwatch.Frequency != 1_000_000_000;

    /// <summary>Sleeps until the stopwatch reads <paramref name="due"/> (on Linux it reads the monotonic clock in nanoseconds).</summary>
    private static unsafe bool SleepUntil(long due)
    {
        if (_noClock) return false;
        var at = new TimeSpec { Seconds = due / 1_000_000_000, Nanoseconds = due % 1_000_000_000 };
        try
        {
            int rc;
            do rc = clock_nanosleep(ClockMonotonic, TimerAbsolute, &at, null);
            while (rc == Interrupted);
            return rc == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noClock = true;
            return false;
        }
    }
}

/// <summary>The process's own environment as native libraries see it (.NET keeps a copy of its own).</summary>
internal static partial class NativeEnvironment
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    private const int MallocMmapThreshold = -3, MallocArenaMax = -8;

    /// <summary>
    /// The GL driver and the X library allocate and free screen-sized buffers while drawing; by default the C
    /// library raises its threshold for handing such blocks back to the system each time one is freed, and keeps
    /// an arena per drawing thread. A fixed threshold sends every large block straight back, and two arenas are
    /// plenty for this game's threads.
    /// </summary>
    public static void SteadyMalloc()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MallocMmapThreshold, 256 * 1024);
            mallopt(MallocArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    /// <summary>
    /// Collects and compacts the whole managed heap and gives its free pages back, then asks the C library to do
    /// the same for the native heaps (painting and the GL driver free much they do not hand back on their own).
    /// A few milliseconds: called where no frame waits (at a rest, after a batch of art reached GL).
    /// </summary>
    public static void ReturnFreeMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    /// <summary>Sets a variable for native code unless the user set it already.</summary>
    public static void SetIfUnset(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) is not null) return;
        setenv(name, value, 0);
    }
}
