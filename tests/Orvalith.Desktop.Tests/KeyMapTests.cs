/*
 * Checks both ways into the engine's Key values: names written in scripts, through TryParseName,
 * and framework keys, through ToEngine.
 */
using Orvalith.Desktop.Input;
using Orvalith.Engine;
using Xna = Microsoft.Xna.Framework.Input;

namespace Orvalith.Desktop.Tests;

public class KeyMapTests
{
    /// <summary>
    /// Letter case does not matter, and some keys have other names too: "return" is Enter, "ctrl"
    /// the left Control key, and the digit "7" maps to D7.
    /// </summary>
    [Theory]
    [InlineData("Enter", Key.Enter)]
    [InlineData("return", Key.Enter)]
    [InlineData("ESC", Key.Escape)]
    [InlineData("f11", Key.F11)]
    [InlineData("a", Key.A)]
    [InlineData("7", Key.D7)]
    [InlineData("Back", Key.Backspace)]
    [InlineData("ctrl", Key.LeftControl)]
    [InlineData("PageDown", Key.PageDown)]
    public void Script_key_names_map_to_engine_keys(string name, Key expected)
    {
        Assert.True(KeyMap.TryParseName(name, out var key));
        Assert.Equal(expected, key);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hyper")]
    [InlineData("None")]
    [InlineData("Count")]
    [InlineData("42")] // a number is not taken as a key's position in the list
    public void Unknown_names_are_refused(string name) => Assert.False(KeyMap.TryParseName(name, out _));

    [Fact]
    public void Framework_keys_reach_the_engine_under_their_own_names()
    {
        Assert.Equal(Key.Backspace, KeyMap.ToEngine(Xna.Keys.Back));
        Assert.Equal(Key.Z, KeyMap.ToEngine(Xna.Keys.Z));
        Assert.Equal(Key.NumPad9, KeyMap.ToEngine(Xna.Keys.NumPad9));
        Assert.Equal(Key.F12, KeyMap.ToEngine(Xna.Keys.F12));
        // A framework key without an engine counterpart gives None instead of throwing.
        Assert.Equal(Key.None, KeyMap.ToEngine(Xna.Keys.Zoom));
    }
}
