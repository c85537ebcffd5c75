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
}
