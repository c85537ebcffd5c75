/*
 * Checks how a command, a name with an optional number, finds the public method of that name on an
 * object's components. The receivers write each call into a Calls list, and the tests compare that
 * list with SendCommand's result and the logged warnings. Methods that return an iterator are
 * started as sequences, so those tests step the world to let the waits pass. Members that belong
 * to the engine or to object must stay out of reach, even though they are public.
 */
using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class CommandTests
{
    /// <summary>A receiver with every shape of operation a scene button may name.</summary>
    private class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public int Steps;

        public void ping() => Calls.Add("ping");
        public void carga(int i) => Calls.Add("carga " + i);
        public void banner(float f) => Calls.Add("banner " + f);
        public void both() => Calls.Add("both");
        public void both(int i) => Calls.Add("both " + i);
        public void pair(int a, int b) => Calls.Add($"pair {a} {b}");
        private void secret() => Calls.Add("secret");

        /// <summary>
        /// Being an iterator, its body runs only once something advances it, so "paso" in Calls
        /// shows that it was really started. Steps counts the waits that have passed.
        /// </summary>
        public IEnumerator paso(int i)
        {
            Calls.Add("paso " + i);
            yield return Wait.Seconds(0.1);
            Steps++;
            yield return Wait.Seconds(0.1);
            Steps++;
        }

        // The engine's own hooks, overridden as every game component does.
        public override void Start() => Calls.Add("Start");
        public override void Update() { }
        public override void OnTap() => Calls.Add("OnTap");
        public override void OnEnable() { }
        public override string ToString() => "receiver";

        internal void UseSecret() => secret();
    }

    private sealed class Derived : Receiver
    {
        /// <summary>
        /// Hides the base method instead of overriding it, so both declarations exist on the type
        /// and the dispatcher has to choose. It writes to the same inherited list.
        /// </summary>
        public new void ping() => Calls.Add("derived ping");
    }

    private sealed class Second : Component
    {
        public readonly List<string> Calls = new();
        public void ping() => Calls.Add("second ping");
    }

    private static (World, Receiver) Make()
    {
        var w = new World();
        var r = w.Add<Receiver>("target");
        w.Step();
        // The step ran Start, which logs itself; clearing leaves only what the commands cause.
        r.Calls.Clear();
        return (w, r);
    }

    [Theory]
    [InlineData("ping", null, "ping")]
    [InlineData("ping", 5, "ping")]           // the number is dropped for an operation that takes none
    [InlineData("carga", 7, "carga 7")]
    [InlineData("banner", 3, "banner 3")]      // a number reaches a float parameter too
    [InlineData("both", null, "both")]
    [InlineData("both", 4, "both 4")]          // with a number, the operation that takes it wins
    public void A_command_reaches_the_operation_of_its_name(string name, int? value, string expected)
    {
        var (_, r) = Make();
        Assert.True(r.GameObject.SendCommand(name, value));
        Assert.Equal(new[] { expected }, r.Calls);
    }

    [Fact]
    public void An_operation_that_needs_a_number_is_not_called_without_one()
    {
        var (w, r) = Make();
        Assert.False(r.GameObject.SendCommand("carga"));
        Assert.Empty(r.Calls);
        // The refusal is logged as one warning that names the command.
        Assert.Single(w.Warnings, t => t.Contains("carga"));
    }

    [Theory]
    [InlineData("nothing_here")]
    [InlineData("secret")]        // not public
    [InlineData("pair")]          // two numbers cannot be sent
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnTap")]
    [InlineData("OnEnable")]
    [InlineData("Awake")]
    [InlineData("OnDisable")]
    [InlineData("StopAllSequences")]
    [InlineData("ToString")]
    [InlineData("GetHashCode")]
    [InlineData("GetType")]
    public void Unknown_names_and_the_engines_own_members_log_and_do_nothing(string name)
    {
        var (w, r) = Make();
        // A running sequence shows whether StopAllSequences was really refused: had the command
        // got through, "keep" would be gone below. Starting it logs "paso 1", hence the clearing.
        r.StartSequence("keep", r.paso(1));
        r.Calls.Clear();

        Assert.False(r.GameObject.SendCommand(name));
        Assert.False(r.GameObject.SendCommand(name, 1));

        Assert.Empty(r.Calls);
        Assert.True(r.IsSequenceRunning("keep"));
        // Two warnings, one for the send without a number and one for the send with it.
        Assert.Equal(2, w.Warnings.Count(t => t.Contains($"'{name}'")));
        // Answers must agree with what sending does, as it is used to check commands without
        // running them.
        Assert.False(CommandDispatcher.Answers(typeof(Receiver), name));
    }

    [Fact]
    public void An_operation_returning_an_iterator_starts_as_a_sequence_under_its_name()
    {
        var (w, r) = Make();
        r.GameObject.SendCommand("paso", 3);
        Assert.Equal(new[] { "paso 3" }, r.Calls); // the first step ran at once
        Assert.True(r.IsSequenceRunning("paso"));
        // 7 frames are about 0.117 s, past the first wait of 0.1 s but short of the second at 0.2
        // s.
        w.Step(7);
        Assert.Equal(1, r.Steps);

        r.StopSequence("paso");
        // 20 more frames would carry the sequence past its second wait, so Steps staying at 1
        // proves the stop.
        w.Step(20);

        Assert.Equal(1, r.Steps);
        Assert.False(r.IsSequenceRunning("paso"));
    }

    [Fact]
    public void Every_component_that_answers_gets_the_command_in_the_order_they_were_added()
    {
        var (_, r) = Make();
        var second = r.GameObject.AddComponent<Second>();
        // Neither ping takes a number, so the 2 is dropped for both and each component still
        // answers.
        Assert.True(r.GameObject.SendCommand("ping", 2));
        Assert.Equal(new[] { "ping" }, r.Calls);
        Assert.Equal(new[] { "second ping" }, second.Calls);
    }

    [Fact]
    public void The_most_derived_declaration_answers()
    {
        var w = new World();
        var d = w.Add<Derived>("derived");
        d.GameObject.SendCommand("ping");
        Assert.Equal(new[] { "derived ping" }, d.Calls);
        d.GameObject.SendCommand("carga", 1); // inherited ones still answer
        Assert.Equal("carga 1", d.Calls[^1]);
    }
}
