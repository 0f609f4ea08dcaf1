/*
 * Checks RaylibInput.Find, which maps a raylib key to the game's key, or to null when the game has
 * no use for it.
 */
using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace App.Tests;

/// <summary>The window's keyboard as the game's keys.</summary>
public class WindowKeyTests
{
    public static TheoryData<KeyboardKey, Key?> Keys => new()
    {
        { KeyboardKey.Escape, Key.Back },
        { KeyboardKey.Enter, Key.Confirm },
        { KeyboardKey.F3, Key.F3 },
        { KeyboardKey.A, Key.A },
        { KeyboardKey.L, Key.L },
        { KeyboardKey.M, Key.M },
        { KeyboardKey.U, Key.U },
        { KeyboardKey.W, Key.W },
        { KeyboardKey.Z, Key.Z },
        { KeyboardKey.Zero, null },
        { KeyboardKey.Tab, null },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKeyOfTheWindowBecomesTheGamesKey(KeyboardKey native, Key? key) => Assert.Equal(key, RaylibInput.Find(native));

    /// <summary>
    /// Counts up from A on both sides, so it relies on the letters standing in unbroken order in
    /// both enums. A swapped or missing letter shows up as a differing place in the sequence.
    /// </summary>
    [Fact]
    public void EveryLetterHasItsOwnKey() =>
        Assert.Equal(Enumerable.Range(0, 26).Select(i => (Key?)(Key.A + i)), Enumerable.Range(0, 26).Select(i => RaylibInput.Find(KeyboardKey.A + i)));
}
