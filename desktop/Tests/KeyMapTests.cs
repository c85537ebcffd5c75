using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop.Tests;

public class KeyMapTests
{
    // Control held or not: Ctrl+N is the new deal of F2, Ctrl+Z stays the undo of Z, other keys keep their own.
    [Theory]
    [InlineData(KeyboardKey.N, true, Key.F2)]
    [InlineData(KeyboardKey.N, false, Key.N)]
    [InlineData(KeyboardKey.Z, true, Key.Z)]
    [InlineData(KeyboardKey.Z, false, Key.Z)]
    [InlineData(KeyboardKey.F1, false, Key.F1)]
    [InlineData(KeyboardKey.F2, false, Key.F2)]
    [InlineData(KeyboardKey.U, true, Key.U)]
    [InlineData(KeyboardKey.Q, true, Key.None)]
    public void Keys_map_with_and_without_control(KeyboardKey key, bool control, Key expected) =>
        Assert.Equal(expected, KeyMap.From(key, control));

    // A chord pressed and let go within one frame: by the time the frame reads the keys, Control is up again; each
    // key's own event says whether it was held. Where that is not known, the state at the poll stands for all.
    [Theory]
    [InlineData(new[] { true, true }, false, Key.F2)]    // Ctrl+N tapped within the frame
    [InlineData(new[] { false, false }, true, Key.N)]    // N tapped, Control pressed after it in the same frame
    [InlineData(new bool[0], true, Key.F2)]              // unknown: Control down at the poll
    [InlineData(new bool[0], false, Key.N)]
    public void Each_key_of_a_frame_keeps_the_control_state_it_went_down_with(bool[] held, bool controlAtPoll, Key expected)
    {
        var frame = new FrameInput { Control = controlAtPoll };
        frame.Keys.AddRange(new[] { KeyboardKey.LeftControl, KeyboardKey.N });
        frame.KeyControl.AddRange(held);
        var engine = new Engine(new HeadlessHost(1280, 720), new MemoryIntStore(), new SeededRandom(1));
        Assert.True(frame.Deliver(engine.Input, () => { }));
        engine.Frame(0);
        Assert.True(engine.Input.GetKeyDown(expected));
        Assert.False(engine.Input.GetKeyDown(expected == Key.F2 ? Key.N : Key.F2));
    }
}
