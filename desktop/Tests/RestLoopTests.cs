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

        /// <summary>A returning player's game: at <paramref name="level"/>, or on the title without one.</summary>
        public Loop(int? level)
        {
            var store = new MemoryIntStore();
            store.SetInt("recien", 1);
            store.SetInt("desbloquea", 1);
            Engine = new Engine(Host, store, new SeededRandom(5)) { StepAfterRest = Frame };
            Scene = GameSetup.Boot(Engine, new GameOptions { SkipLoadingScene = true, StartLevel = level?.ToString(System.Globalization.CultureInfo.InvariantCulture) });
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

        public readonly AmbientPace Pace = new();
        private long _lastDrawn = long.MinValue / 2;

        private static long Ticks(double seconds) => (long)Math.Round(seconds * System.Diagnostics.Stopwatch.Frequency);

        /// <summary>
        /// One pass of the loop with the ambient pace, each ambient frame painting <paramref name="pixels"/>: a frame,
        /// the draw decision, then the wait (a rest, a sleep to the next ambient frame, or one frame).
        /// </summary>
        public bool AmbientStep(long pixels)
        {
            Engine.Frame(Now);
            Planner.BeginFrame(Scene, 1280, 720);
            foreach (var cam in Scene.Cameras()) Planner.Plan(cam);
            Planner.EndFrame();
            bool draw = Policy.ShouldDraw(Engine.Activity, Planner.Settling, windowChanged: false, screenshot: false);
            bool ambient = Engine.Activity.AmbientOnly;
            if (draw && ambient && Policy.AmbientCanWait(Engine.Activity, Planner.CardMoved, Ticks(Now), _lastDrawn, Pace.Interval)) draw = false;
            if (draw)
            {
                _lastDrawn = Ticks(Now);
                if (ambient && !Planner.CardMoved) Pace.Painted(pixels);
            }
            long other = RestPolicy.WakeTimestamp(Engine.Activity.NextStep, double.PositiveInfinity, Now, Ticks(Now));
            if (!draw && Engine.Activity.Still) Now = Math.Max(Now + 1e-4, Engine.Activity.NextStep);
            else if (ambient && Policy.AmbientWake(Engine.Activity, _lastDrawn, Pace.Interval, Ticks(Now), other, 60) is long wake) Now = wake / (double)System.Diagnostics.Stopwatch.Frequency;
            else Now += Frame;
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

    [Theory]
    // pixels an ambient frame paints (the title at 1280x720, at 3840x2160), the frames a second that follow
    [InlineData(37_000, 30)]
    [InlineData(290_000, 12)]
    public void The_title_at_rest_is_stepped_only_for_the_frames_it_draws_at_the_ambient_pace_and_a_key_is_answered_at_once(long pixels, int rate)
    {
        var loop = new Loop(level: null);
        // The title comes up and its pictures settle.
        for (int i = 0; i < 600 && !(loop.Engine.Activity.AmbientOnly && !loop.Planner.Settling && loop.Now > 3); i++) loop.AmbientStep(pixels);
        Assert.True(loop.Engine.Activity.AmbientOnly, "the title never came to its idle and circling");

        // Three seconds nobody touches: every step of the engine is a frame drawn, at the pace's rate.
        double start = loop.Now;
        long framesAtStart = loop.Engine.FrameCount;
        var drawn = new List<double>();
        while (loop.Now < start + 3)
        {
            double at = loop.Now;
            if (loop.AmbientStep(pixels)) drawn.Add(at);
        }
        Assert.Equal(rate, loop.Pace.Rate);
        Assert.Equal(loop.Engine.FrameCount - framesAtStart, drawn.Count);
        Assert.InRange(drawn.Count, 3 * rate - 1, 3 * rate + 1);
        var gaps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 1.0 / rate - 1e-3, 1.0 / rate + 1e-3));

        // F1 halfway to the next ambient frame: the window's input ends the wait there, the help panel slides in at
        // the full rate from its first frame, and the title goes back to its pace once the panel is up.
        loop.Now -= 0.5 / rate;
        loop.Engine.Input.QueueKey(CastleKeys.Platform.Key.F1);
        double pressed = loop.Now;
        Assert.True(loop.AmbientStep(pixels), "the frame with the key was not drawn");
        Assert.Equal(1f / 60, loop.Engine.DeltaTime, 5);
        var slide = new List<double>();
        while (loop.Now < pressed + 0.25)
        {
            double at = loop.Now;
            if (loop.AmbientStep(pixels)) slide.Add(at);
        }
        Assert.Equal(pressed + 1.0 / 60, slide[0], 6);
        Assert.All(slide.Zip(slide.Skip(1), (a, b) => b - a), g => Assert.InRange(g, 1.0 / 60 - 1e-6, 1.0 / 60 + 1e-6));
        Assert.True(loop.P.Paneles?.Top is not null, "F1 opened no panel");
    }
}
