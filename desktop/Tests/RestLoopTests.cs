using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;
using CastleKeys.Scenes;

namespace CastleKeys.Desktop.Tests;

/// <summary>
/// The desktop loop's rest rule run against the real game with a clock that jumps where the loop would sleep:
/// what would be presented on a still table with a countdown running.
/// </summary>
public class RestLoopTests
{
    private const double Frame = 1.0 / 60;

    private sealed class Loop
    {
        public readonly HeadlessHost Host = new(1280, 720);
        public readonly Engine Engine;
        public readonly Scene Scene;
        public readonly principal P;
        public readonly PassPlanner Planner = new(TextBounds);
        public readonly RestPolicy Policy = new(enabled: true);
        public double Now;

        public Loop(int level)
        {
            var store = new MemoryIntStore();
            store.SetInt("recien", 1);
            store.SetInt("desbloquea", 1);
            Engine = new Engine(Host, store, new SeededRandom(5)) { StepAfterRest = Frame };
            Scene = GameSetup.Boot(Engine, new GameOptions { SkipLoadingScene = true, StartLevel = level.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            P = GameSceneBuilder.Controller(Scene);
        }

        /// <summary>One pass of the loop: a frame, the draw decision, then the wait the loop would take.</summary>
        public bool Step()
        {
            Engine.Frame(Now);
            Planner.BeginFrame(Scene, 1280, 720);
            foreach (var cam in Scene.Cameras()) Planner.Plan(cam);
            Planner.EndFrame();
            bool draw = Policy.ShouldDraw(Engine.Activity, Planner.Settling, windowChanged: false, screenshot: false);
            // Resting, the loop sleeps until the next timed step; busy, it waits one frame.
            Now = !draw && Engine.Activity.Still ? Math.Max(Now + 1e-4, Engine.Activity.NextStep) : Now + Frame;
            return draw;
        }
    }

    /// <summary>About where a text's letters fall: its line height on screen, half a line per letter wide.</summary>
    private static Vector4 TextBounds(TextObject t, Camera cam, int width, int height)
    {
        var at = cam.WorldToScreenPoint(t.GameObject.Position, width, height);
        float px = cam.Orthographic ? t.Size * height / (2 * cam.OrthographicSize) : 24;
        float half = t.Text.Length * px * 0.3f;
        return new Vector4(at.X - half, at.Y - px, at.X + half, at.Y + px);
    }

    [Fact]
    public void A_still_table_presents_nothing_between_the_countdown_ticks_and_each_tick_shows_on_time()
    {
        var loop = new Loop(level: 25);
        for (int i = 0; i < 3000 && !(loop.P.mensaje_sacado || principal.juego_iniciado && loop.P.btiempo); i++) loop.Step();
        if (loop.P.mensaje_sacado) loop.P.GameObject.SendCommand("cierra_mensaje");
        for (int i = 0; i < 3000 && !(principal.juego_iniciado && loop.P.btiempo && loop.Engine.Activity.Still); i++) loop.Step();
        Assert.True(principal.juego_iniciado && loop.P.btiempo, "the countdown level never came to play");

        // Three seconds of a table nobody touches.
        double start = loop.Now;
        var presented = new List<(double At, string Clock)>();
        while (loop.Now < start + 3)
        {
            double at = loop.Now;
            if (loop.Step()) presented.Add((at, loop.P.tex_tiempo.Text));
        }

        // Each second the clock shows its next reading, in the frame its second is due, and that is all.
        var readings = presented.Select(p => p.Clock).Distinct().ToList();
        Assert.InRange(readings.Count, 3, 4);
        Assert.Equal(readings.Count, presented.Count);
        var gaps = presented.Zip(presented.Skip(1), (a, b) => b.At - a.At).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 1 - 1e-3, 1 + 1e-3));
        // The last tick shown was due at most a frame before it showed: the clock is never late.
        double due = loop.P.nextActionTime - 1;
        Assert.InRange(presented[^1].At - due, 0, Frame);
    }
}
