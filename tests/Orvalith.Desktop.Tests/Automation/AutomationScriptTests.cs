/*
 * Checks the parser that turns automation script text into a list of commands, each with its line
 * number, kind, text, seconds and numbers. One test parses a script with all sorts of commands and
 * compares the whole list; the other feeds single bad lines and checks the line and message of the
 * ScriptParseException.
 */
using Orvalith.Desktop.Automation;

namespace Orvalith.Desktop.Tests.Automation;

public class AutomationScriptTests
{
    [Fact]
    public void Parses_every_command_with_its_arguments_and_skips_comments()
    {
        // Windows line ends are forced in, so a parser that left the carriage return on would fail
        // on names such as "Shop".
        var commands = AutomationScript.Parse("""
            # open the shop and buy something
            wait 0.5
            wait-for Shop
            wait-for Overlay/ShopButton 2.5

            click Overlay/ShopButton
            click-world 12 -3.5
            drag-world 1 2 3 4
            key Enter
            type hello  world
            screenshot out/shot one.png
            quit
            """.Replace("\n", "\r\n"));

        // Line numbers count comments and blank lines, which is why the list starts at 2 and skips
        // 5. Fields a command does not use stay empty or 0, and typed text keeps its double space.
        Assert.Equal(
            [
                (2, ScriptCommandKind.Wait, "", 0.5),
                (3, ScriptCommandKind.WaitFor, "Shop", AutomationScript.DefaultWaitForTimeout),
                (4, ScriptCommandKind.WaitFor, "Overlay/ShopButton", 2.5),
                (6, ScriptCommandKind.Click, "Overlay/ShopButton", 0),
                (7, ScriptCommandKind.ClickWorld, "", 0),
                (8, ScriptCommandKind.DragWorld, "", 0),
                (9, ScriptCommandKind.Key, "Enter", 0),
                (10, ScriptCommandKind.Type, "hello  world", 0),
                (11, ScriptCommandKind.Screenshot, "out/shot one.png", 0),
                (12, ScriptCommandKind.Quit, "", 0),
            ],
            commands.Select(c => (c.Line, c.Kind, c.Text, c.Seconds)));
        Assert.Equal([12f, -3.5f], commands[4].Numbers);
        Assert.Equal([1f, 2f, 3f, 4f], commands[5].Numbers);
    }

    [Theory]
    [InlineData("jump 3", "line 1: unknown command 'jump'")]
    [InlineData("wait", "wait needs SECONDS")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("wait 1 2", "takes one SECONDS")]
    [InlineData("wait-for", "wait-for needs NAME")]
    [InlineData("wait-for A soon", "'soon' is not a number of seconds")]
    [InlineData("click", "click needs NAME")]
    [InlineData("click-world 1", "click-world needs X Z")]
    [InlineData("drag-world 1 2 3 x", "'x' is not a number")]
    [InlineData("click-world 1 Infinity", "is not a number")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("type", "type needs the TEXT")]
    [InlineData("screenshot", "screenshot needs a FILE")]
    [InlineData("quit now", "quit takes no arguments")]
    public void Refuses_bad_lines_naming_the_line(string line, string expected)
    {
        var e = Assert.Throws<ScriptParseException>(() =>
            AutomationScript.Parse("# first\n" + line, key => key is "Enter" or "Escape"));
        Assert.Equal(2, e.Line);
        Assert.Contains(expected.Replace("line 1", "line 2"), e.Message);
    }
}
