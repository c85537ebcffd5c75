/*
 * Checks what the engine reports after each frame: whether the picture changed, whether all is
 * still, when the next step is due and whether only ambient motion is left. Small components and
 * sequences stand in for the game's moving things. Most tests take a settled table from Quiet, set
 * something going, advance frames through World.Step or Engine.Frame, and then read
 * Engine.Activity. The last two tests check how much time a frame takes after the host has waited,
 * which depends on StepAfterRest being set first.
 */
using System.Collections;
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

/// <summary>The engine's answer to "did the picture change, and when is the next frame needed" for each thing that animates.</summary>
public class ActivityTests
{
    /// <summary>Moves its object to a target at a fixed speed, every frame, the way a card flies or hops.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Used only while Turn is false; a turning mover leaves its position alone.
        /// </summary>
        public Vector3 Target;
        public float Speed = 6f;
        public bool Turn;

        public override void Update()
        {
            var o = GameObject;
            if (Turn)
            {
                // At 720 degrees a second a frame of 1/60 s adds 12, so a flip takes about 15
                // frames and Min stops it at 180.
                float z = MathF.Min(180f, o.LocalEulerAngles.Z + 720f * DeltaTime);
                // Once the angle is at 180 nothing is written any more, so a finished flip leaves
                // the transform untouched.
                if (z > o.LocalEulerAngles.Z) o.LocalEulerAngles = o.LocalEulerAngles with { Z = z };
                return;
            }
            var d = Target - o.Position;
            float step = Speed * DeltaTime;
            // Landing on Target when it is within one step prevents overshooting, and it keeps a
            // zero distance away from Normalize, which would yield NaN. After arrival the same
            // position is written every frame, and the engine must not count that as a change.
            o.Position = d.Length() <= step ? Target : o.Position + Vector3.Normalize(d) * step;
        }
    }

    /// <summary>Counts down once a second by polling the clock, asking for each tick as a timed step.</summary>
    private sealed class Countdown : Component
    {
        /// <summary>
        /// An engine time, not a delay, so a test that starts the countdown later must set it from
        /// the current time.
        /// </summary>
        public double Next = 1;
        public int Left = 3;

        public override void Update()
        {
            // Returning before WakeAt means a finished countdown asks for no further frames.
            if (Left == 0) return;
            // Asked again in every frame, before the time check, so a frame that comes too early
            // still leaves the tick scheduled.
            Engine.Activity.WakeAt(Next);
            if (Time < Next) return;
            // Counted from the due time rather than from Time, so a late frame does not push the
            // later ticks back.
            Next += 1;
            Left--;
            GameObject.GetComponent<TextObject>()!.Text = Left.ToString();
        }
    }

    private sealed class Captions : Component
    {
        /// <summary>
        /// Shows three lines for half a second each and then clears the text, which makes four
        /// changes in all. It only advances when run through StartSequence.
        /// </summary>
        public IEnumerator Run(TextObject text)
        {
            foreach (var line in new[] { "once", "upon", "a time" })
            {
                text.Text = line;
                yield return Wait.Seconds(0.5);
            }
            text.Text = "";
        }
    }

    /// <summary>
    /// Moves the object itself, as the empty path says, in a straight line from x 0 to 4 in half a
    /// second; at 0.25 s it is at 2.
    /// </summary>
    private static AnimationClip Slide(string name, WrapMode wrap) =>
        new(name, 0.5f, wrap, [new AnimationCurve("", AnimProperty.PositionX, [new Keyframe(0, 0), new Keyframe(0.5f, 4)], smooth: false)]);

    /// <summary>
    /// Gives a table with one drawn card whose start-up frames are over. The check for stillness is
    /// a precondition: otherwise a later frame could be active for reasons that have nothing to do
    /// with the test.
    /// </summary>
    private static World Quiet()
    {
        var w = new World();
        var card = w.Scene.CreateObject("card");
        card.AddComponent<MeshRenderer>().Mesh = Mesh.Card;
        w.Step(3);
        Assert.True(w.Engine.Activity.Still, "an empty table is still once started");
        return w;
    }

    /// <summary>Sets something going on a still table; true for the ones that end by themselves.</summary>
    private static void Start(World w, string what)
    {
        var card = w.Scene.FindRequired("card");
        switch (what)
        {
            case "card in flight":
                // At 6 units a second and 60 frames a second the card covers 0.1 a frame, so this
                // flight takes some 32 frames and the hop below about 5.
                card.AddComponent<Mover>().Target = new Vector3(3, 0, 1);
                break;
            case "flip":
                card.AddComponent<Mover>().Turn = true;
                break;
            case "hop":
                card.AddComponent<Mover>().Target = card.Position + new Vector3(0, 0.5f, 0);
                break;
            case "clip":
                // ClampForever goes on holding its last pose, yet it has to count as still once
                // that pose stops changing.
                card.AddComponent<Animation>().AddClip(Slide("slide", WrapMode.ClampForever)).Play("slide");
                break;
            case "panel slide":
                card.AddComponent<Animation>().AddClip(Slide("in", WrapMode.Once)).Play("in");
                break;
            case "particles":
                var sparks = card.AddComponent<ParticleEffect>();
                sparks.Lifetime = 0.3f;
                sparks.Play();
                break;
            case "colour fade":
                var mr = card.GetComponent<MeshRenderer>()!;
                card.AddComponent<Probe>().StartSequence("fade", Fade(mr));
                break;
            default:
                // A misspelt case name fails here instead of leaving a test with nothing moving.
                throw new ArgumentException(what);
        }
    }

    private static IEnumerator Fade(MeshRenderer mr)
    {
        // Sets alpha 1, 0.75, 0.5 and 0.25, one per frame, and ends before 0, so the fade changes
        // only a material and no transform.
        for (float a = 1; a > 0; a -= 0.25f)
        {
            mr.Material.Color = Color.White.WithAlpha(a);
            yield return null;
        }
    }

    /// <summary>
    /// Steps each kind of motion until the engine reports stillness. The limit of 600 frames, ten
    /// seconds, turns a motion that never settles into a failure instead of an endless loop.
    /// </summary>
    [Theory]
    [InlineData("card in flight")]
    [InlineData("flip")]
    [InlineData("hop")]
    [InlineData("clip")]
    [InlineData("panel slide")]
    [InlineData("particles")]
    [InlineData("colour fade")]
    public void Anything_that_moves_keeps_the_frames_coming_until_it_ends_then_a_frame_changes_nothing(string what)
    {
        var w = Quiet();
        Start(w, what);
        w.Step();
        Assert.False(w.Engine.Activity.Still, $"{what}: still in its first frame");
        int frames = 1;
        while (!w.Engine.Activity.Still && frames < 600)
        {
            // A frame that is not still must give a reason: the picture changed, or BusyWith names
            // something that is.
            Assert.True(w.Engine.Activity.Changed || w.Engine.Activity.BusyWith is not null);
            w.Step();
            frames++;
        }
        Assert.True(frames > 2 && frames < 600, $"{what}: still after {frames} frames");
        // Infinity means no timed step is pending, so a host may wait without a deadline.
        Assert.Equal(double.PositiveInfinity, w.Engine.Activity.NextStep);
        // One more frame after the end must leave the version alone, although a Mover's Update
        // still runs in it.
        var version = w.Scene.TransformVersion;
        w.Step();
        Assert.True(w.Engine.Activity.Still);
        Assert.False(w.Engine.Activity.Changed);
        Assert.Equal(version, w.Scene.TransformVersion);
    }

    /// <summary>A steady loop alone may be drawn at a lower rate; anything a player follows beside it may not.</summary>
    [Theory]
    [InlineData("loop alone", true)]
    [InlineData("loop and a card in flight", false)]
    [InlineData("loop and a one-shot clip", false)]
    [InlineData("loop and particles", false)]
    [InlineData("loop and a colour fade", false)]
    [InlineData("loop and a step due within a frame", false)]
    [InlineData("loop and a step due in a second", true)]
    [InlineData("one-shot clip alone", false)]
    public void Only_steady_looping_clips_count_as_ambient(string what, bool ambient)
    {
        var w = Quiet();
        var card = w.Scene.FindRequired("card");
        var scenery = w.Scene.CreateObject("dragon");
        scenery.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
        // Only "one-shot clip alone" goes without the loop; it shows that a clip which ends does
        // not count as ambient by itself.
        if (what.StartsWith("loop")) scenery.AddComponent<Animation>().AddClip(Slide("circle", WrapMode.Loop)).Play("circle");
        switch (what)
        {
            case "loop and a card in flight": Start(w, "card in flight"); break;
            case "loop and a one-shot clip": case "one-shot clip alone": Start(w, "panel slide"); break;
            case "loop and particles": Start(w, "particles"); break;
            case "loop and a colour fade": Start(w, "colour fade"); break;
            // A wait of 0.01 s is shorter than a frame of 1/60 s, so a step is always due by the
            // next frame and the rate may not drop. The one-second wait below leaves room for
            // slower drawing.
            case "loop and a step due within a frame": card.AddComponent<Probe>().StartSequence("soon", Every(0.01)); break;
            case "loop and a step due in a second": card.AddComponent<Probe>().StartSequence("later", Every(1)); break;
        }
        // The first frames of a clip are not steady yet (it was just played); look a few frames in.
        w.Step(3);
        // Three frames are 0.05 s, so even the shortest companion, the four-step colour fade, is
        // still running here.
        Assert.Equal(ambient, w.Engine.Activity.AmbientOnly);
        Assert.False(w.Engine.Activity.Still);
    }

    /// <summary>
    /// Never ends, so a timed step stays pending for as long as a test looks.
    /// </summary>
    private static IEnumerator Every(double seconds)
    {
        while (true) yield return Wait.Seconds(seconds);
    }

    [Fact]
    public void A_countdown_rests_between_its_ticks_and_names_each_tick_as_the_next_step()
    {
        var w = Quiet();
        var clock = w.Scene.CreateObject("clock");
        clock.AddComponent<TextObject>().Text = "3";
        var countdown = clock.AddComponent<Countdown>();
        // Set before the first Update, which would otherwise ask to be woken at the default time
        // of 1.
        countdown.Next = w.Engine.Time + 1;
        double first = countdown.Next;
        w.Step(3);
        Assert.True(w.Engine.Activity.Still);
        Assert.Equal(first, w.Engine.Activity.NextStep, 9);
        // Step the clock to just past the tick: the text changes in that frame, and the next tick is named.
        w.Host.Now = first + 0.001;
        w.Engine.Frame(w.Host.Now);
        Assert.True(w.Engine.Activity.Changed);
        Assert.Equal("2", clock.GetComponent<TextObject>()!.Text);
        // Update asks for its wake-up before it moves Next on, so the following tick is only named
        // by the frame after the change.
        w.Engine.Frame(w.Host.Now + 1.0 / 60);
        Assert.True(w.Engine.Activity.Still);
        Assert.Equal(first + 1, w.Engine.Activity.NextStep, 9);
    }

    [Fact]
    public void Captions_on_timed_waits_rest_between_lines_and_name_the_next_line()
    {
        var w = Quiet();
        var caption = w.Scene.CreateObject("caption").AddComponent<TextObject>();
        var captions = caption.GameObject.AddComponent<Captions>();
        double start = w.Engine.Time;
        captions.StartSequence("captions", captions.Run(caption));
        var seen = new List<string>();
        // The captions take 1.5 s, about 90 frames, so 200 leave room to spare and still end the
        // loop if a line never comes.
        for (int i = 0; i < 200 && seen.Count < 4; i++)
        {
            w.Step();
            if (w.Engine.Activity.Changed) seen.Add(caption.Text);
            if (w.Engine.Activity.Still)
            {
                int line = seen.Count;
                // After the first line the next step is due at start + 0.5, after the second at
                // start + 1, so the count of lines seen gives the expected time.
                Assert.InRange(w.Engine.Activity.NextStep, start + 0.5 * line - 1e-6, start + 0.5 * line + 1e-6);
            }
        }
        Assert.Equal(["once", "upon", "a time", ""], seen.Take(4));
    }

    [Fact]
    public void A_still_frame_after_a_rest_takes_one_frame_step_when_the_host_asks()
    {
        var w = Quiet();
        w.Engine.StepAfterRest = 1.0 / 60;
        double now = w.Host.Now + 5; // the host slept five seconds
        var mover = w.Scene.FindRequired("card").AddComponent<Mover>();
        // Far enough away that the mover is still flying in both frames. At 6 units a second, a
        // five-second step would throw it 30 units at once.
        mover.Target = new Vector3(100, 0, 0);
        w.Engine.Frame(now);
        Assert.Equal(1f / 60, w.Engine.DeltaTime, 5);
        // The frame before had motion in it, so this one is no rest and takes its real 0.1 s.
        w.Engine.Frame(now + 0.1);
        Assert.Equal(0.1f, w.Engine.DeltaTime, 5);
    }

    /// <summary>
    /// A host that sleeps between the frames of ambient motion: the loop keeps its real time (it is drawn less often,
    /// not slower), and a press that ends a wait sets things off from their place.
    /// </summary>
    [Theory]
    [InlineData("nothing", 1f / 15)]
    [InlineData("a key", 1f / 60)]
    [InlineData("a tap", 1f / 60)]
    [InlineData("a turn of the wheel", 1f / 60)]
    [InlineData("the pointer moved", 1f / 15)] // a hover is drawn at once anyway; nothing starts moving
    public void A_wait_between_ambient_frames_keeps_the_clips_real_time_and_a_press_that_ends_it_takes_one_frame_step(string input, float step)
    {
        var w = Quiet();
        w.Engine.StepAfterRest = 1.0 / 60;
        var dragon = w.Scene.CreateObject("dragon");
        dragon.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
        dragon.AddComponent<Animation>().AddClip(Slide("circle", WrapMode.Loop)).Play("circle");
        w.Step(3);
        Assert.True(w.Engine.Activity.AmbientOnly);
        double now = w.Engine.Time;
        for (int i = 1; i <= 3; i++)
        {
            // Frames 1/15 s apart keep their full length even though StepAfterRest is set, because
            // ambient motion is not a rest.
            w.Engine.Frame(now + i / 15.0);
            Assert.Equal(1f / 15, w.Engine.DeltaTime, 5);
        }
        // The input is queued before the frame that handles it; "nothing" matches no case and
        // serves as the comparison.
        switch (input)
        {
            case "a key": w.Engine.Input.QueueKey(Key.Space); break;
            case "a tap": w.Engine.Input.QueueTap(new Vector2(10, 10)); break;
            case "a turn of the wheel": w.Engine.Input.QueueWheel(1); break;
            case "the pointer moved": w.Engine.Input.Pointer = new Vector2(20, 20); break;
        }
        // This frame also comes 1/15 s after the last one, so a delta of 1/60 can only be due to
        // the press.
        w.Engine.Frame(now + 4 / 15.0);
        Assert.Equal(step, w.Engine.DeltaTime, 5);
    }
}
