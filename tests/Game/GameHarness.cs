/*
 * Boots the real game scene without a window and lets a test drive it frame by frame. The
 * constructor has Fixtures write a content folder, builds host, store, engine and runner, boots
 * the scene from that folder and keeps its controller in P. Step, Seconds and Until move time on,
 * while Command and Tap act on the scene. Each of these rethrows the runner's first fault, so an
 * error in game code fails the test instead of passing unnoticed.
 */
using CastleKeys.Platform;
using CastleKeys.Rules;
using CastleKeys.Scenes;

namespace CastleKeys.Tests.Game;

/// <summary>
/// The real game scene in the headless host: a seeded random source, a memory store (or a given one), a
/// manual clock at 60 frames a second, and content from the shipped text tables with fixture level lines.
/// </summary>
public sealed class GameHarness
{
    /// <summary>
    /// Fields split at "*": Spanish message, English message, mission 0, an empty argument, one
    /// round, then one five-field card record with face 1, x 500 and z 0.
    /// </summary>
    public const string PlainLevel = "Hola*Hello*0**1*1*0*c*500*0";

    public GameHarness(IEnumerable<string>? levels = null, IIntStore? store = null, string language = "en", int seed = 7,
        int width = 1440, int height = 960, string? startLevel = null, bool start = true,
        Func<Engine, AdPlatform>? advertising = null, bool fullEdition = false, Action<string>? content = null, string? commandLineLanguage = null)
    {
        ContentDir = Fixtures.ContentWith(levels ?? Enumerable.Repeat(PlainLevel, Campaign.LevelCount));
        // The callback must run before Boot, which is handed this folder, so that a test can still
        // change the files in it.
        content?.Invoke(ContentDir);
        Host = new HeadlessHost(width, height, language);
        Store = store ?? new MemoryIntStore();
        Engine = new Engine(Host, Store, new SeededRandom(seed));
        Runner = new HeadlessRunner(Engine, Host);
        Scene = GameSetup.Boot(Engine, new GameOptions { ContentDirectory = ContentDir, SkipLoadingScene = true, StartLevel = startLevel, Advertising = advertising is null ? null : (e, _) => advertising(e), FullEdition = fullEdition, Language = commandLineLanguage });
        P = GameSceneBuilder.Controller(Scene);
        if (start) Step();
    }

    public string ContentDir { get; }
    public HeadlessHost Host { get; }
    public IIntStore Store { get; }
    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public Scene Scene { get; }
    public principal P { get; }

    public void Step(int frames = 1)
    {
        Runner.Step(frames);
        if (Runner.FirstFault is not null) throw new InvalidOperationException("game code failed", Runner.FirstFault);
    }

    /// <summary>
    /// Part of a frame counts as a whole one: 0.01 s is 0.6 frames, so one step. Taking off 1e-9
    /// keeps a product that rounding left just above a whole number from costing an extra frame.
    /// </summary>
    public void Seconds(double s) => Step((int)Math.Ceiling(s * 60 - 1e-9));

    public bool Until(Func<bool> condition, double maxSeconds = 30)
    {
        // The condition is tested before each frame, so one that already holds costs no time, and
        // once more after the last frame. The default 30 seconds allow 1800 frames.
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Command(string name, int? value = null)
    {
        P.GameObject.SendCommand(name, value);
        if (Runner.FirstFault is not null) throw new InvalidOperationException("game code failed", Runner.FirstFault);
    }

    public void Tap(SceneObject o)
    {
        Runner.Tap(o);
        if (Runner.FirstFault is not null) throw new InvalidOperationException("game code failed", Runner.FirstFault);
    }

    public boton Actor(int card) => P._r[card].GetRequired<boton>();

    public bool Settled => principal.num_moving == 0;

    /// <summary>From a fresh start to live play on level index <paramref name="level"/>: the intro skipped, the level chosen, the panel closed.</summary>
    public void PlayLevel(int level)
    {
        if (P.primera_vez && P.UI_skipintro.ActiveSelf) { Command("skip_intro"); Step(2); }
        if (!principal.juego_iniciado) Assert.True(Until(() => principal.juego_iniciado), "play never became live");
        Command("carga2", level);
        // The deal ends either with the message panel out or, where no panel comes, in live play
        // with a card on the base pile.
        Assert.True(Until(() => P.mensaje_sacado || (principal.juego_iniciado && P.num_mazo > 0)), "the deal never ended");
        if (P.mensaje_sacado)
        {
            Command("cierra_mensaje");
            Assert.True(Until(() => principal.juego_iniciado && P.num_mazo > 0), "play never started");
        }
        Assert.True(Until(() => Settled && !P.IsSequenceRunning("chequea_mesa")), "the table never settled");
    }
}

public static class Fixtures
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A content folder with the shipped text tables and the given level lines.</summary>
    public static string ContentWith(IEnumerable<string> levels)
    {
        // A new GUID for each call keeps tests from writing into one another's content.
        var dir = Path.Combine(Path.GetTempPath(), "ck-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var f in new[] { "texts.es.txt", "texts.en.txt", "intro.es.txt", "intro.en.txt", "links.txt", "ads.txt" })
            File.Copy(Path.Combine(Shipped, f), Path.Combine(dir, f));
        File.WriteAllText(Path.Combine(dir, "levels.txt"), string.Join("\n", levels));
        return dir;
    }

    /// <summary>A level line: message, mission, argument, rounds, then records (face, x, z).</summary>
    public static string Line(string message, int mission, string argument, int rounds, params (int Face, float X, float Z)[] records)
    {
        // The one message fills both language fields, so the text is the same in Spanish and
        // English.
        var parts = new List<string> { message, message, mission.ToString(), argument, rounds.ToString() };
        foreach (var (face, x, z) in records)
            parts.AddRange(new[] { face.ToString(), "0", "c", x.ToString(System.Globalization.CultureInfo.InvariantCulture), z.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return string.Join("*", parts);
    }
}
