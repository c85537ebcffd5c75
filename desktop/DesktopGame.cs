using System.Diagnostics;
using System.Numerics;
using CastleKeys.Desktop.Ads;
using CastleKeys.Desktop.Art;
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
                Advertising = options.Full ? null : e => ScriptedAdvertising.Create(e, out ads, out _),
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
        // raylib takes the whole process down when there is no X server, so ask first.
        if (!X11.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"castle-keys: {why}");
            return NoDisplayExitCode;
        }

        var trace = Environment.GetEnvironmentVariable("CASTLE_KEYS_TRACE") == "1";
        void T(string what) { if (trace) Console.Error.WriteLine($"trace {what}: {(Stopwatch.GetTimestamp() - startedTimestamp) * 1000.0 / Stopwatch.Frequency:F1} ms, {Resident()}"); }
        T("main");
        // Work that needs no window starts first and runs while InitWindow waits on the X server and GL.
        var fonts = new FontSet();
        var cards = new CardRequest(CardRefresher.Guess(options.Height), DeckStyle.Classic);
        var background = ArtBook.StartBackground(fonts, cards, options.Height);
        if (!options.Demo) _ = Task.Run(() => WarmGame(options));
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | (options.NoMsaa ? 0 : ConfigFlags.Msaa4xHint);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Castle Keys");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("castle-keys: the window could not be opened");
            return 1;
        }
        Raylib.SetWindowMinSize(WindowMode.MinWidth, WindowMode.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it closes panels)
        if (options.Fullscreen) WindowMode.ToggleFullscreen();
        // Frame pacing is ours (see FramePacer), so raylib must not wait on its own as well.
        Raylib.SetTargetFPS(0);

        T("window");
        using var host = new RaylibHost(options);
        T("host");
        var store = DesktopPaths.OpenSettings(options.DataDirectory, (level, text) => host.WriteLog(new LogLine(0, level, text)));
        var engine = new Engine(host, store, new SeededRandom(options.Seed));
        host.Attach(engine);

        var art = new TextureStore();
        int exit;
        try
        {
            ArtBook.Upload(art, background);
            // The painted pictures now live in GL; let their copies go before the game starts allocating.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            T("art");
            var renderer = new SceneRenderer(art, fonts);
            var game = new GameOptions { StartLevel = options.Level, SkipLoadingScene = options.SkipLoading, FullEdition = options.Full };
            var house = new HouseAds(game.ContentDirectory, host.SystemLanguage, url => host.OpenLink(url));
            if (!options.Full) HouseAdsOverlay.WarmFonts(fonts, host.ScreenWidth, host.ScreenHeight);
            T("ads fonts");
            if (options.Demo) DemoScene.Boot(engine);
            else GameSetup.Boot(engine, game with { Advertising = house.Create });
            T("boot");
            var refresher = new CardRefresher(fonts, background.Cards);
            exit = Loop(options, engine, host, renderer, new AdsHook(house, art, fonts), refresher, art, startedTimestamp, fonts);
        }
        finally
        {
            engine.Store.Flush();
            fonts.Dispose();
            art.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static int Loop(DesktopOptions options, Engine engine, RaylibHost host, SceneRenderer renderer, AdsHook ads, CardRefresher refresher, TextureStore art, long startedTimestamp, FontSet fonts)
    {
        var clock = Stopwatch.StartNew();
        var stats = new FrameStats();
        var pacer = new FramePacer();
        long frames = 0;
        bool screenshotTaken = false, screenshotSaved = true, layoutOk = true;
        while (true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            // A house ad or the consent dialog takes the frame's input whole; the game gets none of it.
            if (ads.TakeInput(host.ScreenWidth, host.ScreenHeight)) DrainKeys();
            else PollInput(engine.Input);
            engine.Frame(clock.Elapsed.TotalSeconds);
            host.AfterFrame(engine.Time);
            if (frames < 2) Trace(startedTimestamp, $"frame {frames} updated");

            bool last = options.Frames > 0 && frames + 1 >= options.Frames;
            refresher.Tick(engine.Scene, engine.Store, art, host.ScreenWidth, host.ScreenHeight);
            Raylib.BeginDrawing();
            // A full-screen house ad hides the whole scene: software GL need not fill the window twice.
            if (ads.CoversWindow) Raylib.ClearBackground(Raylib_cs.Color.Black);
            else renderer.Render(engine.Scene, host.ScreenWidth, host.ScreenHeight);
            ads.Draw(host.ScreenWidth, host.ScreenHeight);
            host.TakePendingScreenshots();
            if (last && options.ScreenshotPath is string path)
            {
                screenshotSaved = host.CaptureTo(path, 1);
                screenshotTaken = true;
            }
            if (last && options.LayoutCheck && engine.Scene is { } shown) layoutOk = LayoutCheck.Run(shown, fonts, host.ScreenWidth, host.ScreenHeight, Console.Out);
            if (frames < 2) Trace(startedTimestamp, $"frame {frames} drawn");
            Raylib.EndDrawing();
            if (frames < 2 || frames == 199) Trace(startedTimestamp, $"frame {frames} presented, {Resident()}");
            frames++;

            long presented = Stopwatch.GetTimestamp();
            if (frames == 1) stats.FirstFrame(startedTimestamp, presented);
            stats.Add(frameStart, presented, renderer.LastFrameMoved);
            ads.Presented(frameStart, presented);
            if (TraceSlow && (presented - frameStart) * 1000.0 / Stopwatch.Frequency > 20)
                Console.Error.WriteLine($"slow frame {frames}: {(presented - frameStart) * 1000.0 / Stopwatch.Frequency:F1} ms");

            if (last || host.QuitRequested || Raylib.WindowShouldClose()) break;
            pacer.Wait(frameStart, host.TargetFrameRate);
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

    private static readonly bool Tracing = Environment.GetEnvironmentVariable("CASTLE_KEYS_TRACE") == "1";
    private static readonly bool TraceSlow = Environment.GetEnvironmentVariable("CASTLE_KEYS_TRACE") == "3";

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

    private static void Trace(long startedTimestamp, string what)
    {
        if (Tracing) Console.Error.WriteLine($"trace {what}: {(Stopwatch.GetTimestamp() - startedTimestamp) * 1000.0 / Stopwatch.Frequency:F1} ms");
    }

    /// <summary>Forgets the keys typed in a frame that something over the game took.</summary>
    private static void DrainKeys()
    {
        while (Raylib.GetKeyPressed() != 0) { }
    }

    private static void PollInput(InputState input)
    {
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            // F11 is the window's own business: full screen and back.
            if ((KeyboardKey)key == KeyboardKey.F11)
            {
                WindowMode.ToggleFullscreen();
                continue;
            }
            var mapped = KeyMap.From((KeyboardKey)key);
            if (mapped != Key.None) input.QueueKey(mapped);
        }
        var mouse = Raylib.GetMousePosition();
        input.Pointer = new Vector2(mouse.X, mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueueTap(new Vector2(mouse.X, mouse.Y));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueueRelease(new Vector2(mouse.X, mouse.Y));
    }
}

/// <summary>
/// The loop's one hook for the house ads: their input before the game's, their drawing over the scene, their
/// frame times. <see cref="NeedsRedraw"/> says when they animate, for a loop that sleeps while nothing moves.
/// </summary>
internal sealed class AdsHook(HouseAds house, TextureStore art, FontSet fonts)
{
    public bool NeedsRedraw => house.NeedsRedraw;

    public bool CoversWindow => house.Overlay?.HidesScene ?? false;

    public bool TakeInput(int width, int height) => house.Overlay?.TakeInput(width, height) ?? false;

    public void Draw(int width, int height) => house.Overlay?.Draw(width, height, art, fonts);

    public void Presented(long frameStart, long presented) =>
        house.Probe.Frame((presented - frameStart) * 1000.0 / Stopwatch.Frequency, house.Overlay?.AdShowing ?? false, house.Overlay?.DialogOpen ?? false, presented);

    public string Report() => house.Overlay is null ? "" : house.Probe.Report();
}

/// <summary>raylib key codes to the keys the game knows.</summary>
internal static class KeyMap
{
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
        _ => Key.None,
    };
}

/// <summary>
/// Holds frames to the target rate. VSync does nothing under a virtual X server, and raylib's own wait would hide
/// how long a frame really took, so the loop sleeps here: most of the gap asleep, the last moment spinning.
/// </summary>
internal sealed class FramePacer
{
    public void Wait(long frameStart, int fps)
    {
        if (fps <= 0) return;
        long due = frameStart + Stopwatch.Frequency / fps;
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.5));
            else Thread.SpinWait(64);
        }
    }
}
