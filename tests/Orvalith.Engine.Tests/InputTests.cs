/*
 * Feeds raw touch, mouse and key events into the headless host and checks what the engine's input
 * and a focused text field make of them. Events queued on the input source become visible only at
 * the next step, so each test alternates between queueing and stepping. The text field tests share
 * one helper that builds a field and clicks it into focus, then hands the host to the test to
 * dispose.
 */
using System.Numerics;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Touch_phases_follow_finger_ids_and_keep_their_order()
    {
        using var host = TestScene.Host();
        var input = host.Engine.Input;
        host.InputSource.TouchDown(7, new Vector2(10, 10));
        host.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        // Finger 3 is queued before the move of finger 7, yet 7 stays first, because touches keep
        // the order in which the fingers landed, not the order of events or ids.
        host.InputSource.TouchDown(3, new Vector2(50, 50));
        host.InputSource.TouchMove(7, new Vector2(12, 10));
        host.Step();
        Assert.Equal([(7, TouchPhase.Moved), (3, TouchPhase.Began)], input.Touches.Select(t => (t.Id, t.Phase)));
        // The delta is the movement since the previous frame: 12 - 10 = 2 across.
        Assert.Equal(new Vector2(2, 0), input.GetTouch(0).DeltaPosition);
        host.InputSource.TouchUp(7);
        host.Step();
        Assert.Equal([(7, TouchPhase.Ended), (3, TouchPhase.Stationary)], input.Touches.Select(t => (t.Id, t.Phase)));
        // An ended touch is listed for exactly one frame, so this step drops finger 7.
        host.Step();
        Assert.Equal([3], input.Touches.Select(t => t.Id));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_still_seen_and_keys_have_edges()
    {
        using var host = TestScene.Host();
        var input = host.Engine.Input;
        host.InputSource.MouseDown();
        // Both events fall into one frame, so the down and up edges are both reported while the
        // held state is already false.
        host.InputSource.MouseUp();
        host.InputSource.KeyDown(Key.F11);
        host.Step();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
        Assert.True(input.GetKeyDown(Key.F11));
        Assert.True(input.GetKey(Key.F11));
        // With no new key event the down edge lasts one frame only, although the key is still
        // held.
        host.Step();
        Assert.False(input.GetKeyDown(Key.F11));
        host.InputSource.KeyUp(Key.F11);
        host.Step();
        Assert.True(input.GetKeyUp(Key.F11));
    }

    [Fact]
    public void Touches_drive_the_interface_pointer()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var (_, b) = TestScene.Button("B", canvas, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        host.Step();
        host.InputSource.TouchDown(1, new Vector2(40, 40));
        host.Step();
        Assert.True(host.Engine.Interface.IsPointerOverInterface);
        // Press and release come in separate frames at the same point inside the 100 by 100
        // button, which makes a click just as a mouse would.
        host.InputSource.TouchUp(1);
        host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The caller must dispose the returned host. A limit of 0 does not cut the text.
    /// </summary>
    private static (InputField field, Orvalith.Engine.Headless.HeadlessHost host) Field(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var f = Ui.InputField("Name", canvas, Vector2.Zero, new Vector2(400, 40), Vector2.Zero, "Enter name");
        f.CharacterLimit = limit;
        f.ContentType = type;
        host.Step();
        // The middle of the 400 by 40 field; the click gives it focus, without which typed text
        // would not reach it.
        host.Click(new Vector2(200, 20));
        return (f, host);
    }

    [Fact]
    public void Typing_editing_and_the_placeholder()
    {
        var (f, host) = Field();
        using var _ = host;
        Assert.True(f.IsFocused);
        Assert.False(f.Placeholder!.Object.ActiveSelf);
        host.Type("Hello world");
        Assert.Equal("Hello world", f.Value);
        host.PressKey(Key.Backspace);
        // Backspace leaves "Hello worl" with the caret at 10; two steps left put it at 8, between
        // "wo" and "rl".
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.Type("X");
        Assert.Equal("Hello woXrl", f.Value);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("ello woXrl", f.Value);
        Assert.True(host.IsTextDrawn("ello woXrl"));

        // Shift+End selects the rest, typing replaces it.
        host.InputSource.KeyDown(Key.LeftShift);
        // The caret is still at 0 after Home and Delete, so the selection up to the end covers the
        // whole text.
        host.PressKey(Key.End);
        host.InputSource.KeyUp(Key.LeftShift);
        host.Type("!");
        Assert.Equal("!", f.Value);

        string? ended = null;
        f.OnEndEdit.Add(v => ended = v);
        // A click outside the field takes its focus away, and that loss reports the final value.
        host.Click(new Vector2(900, 600));
        Assert.False(f.IsFocused);
        Assert.Equal("!", ended);
    }

    [Fact]
    public void Limit_applies_to_typing_and_pasting_and_line_breaks_are_dropped()
    {
        var (f, host) = Field(limit: 12);
        using var _ = host;
        host.Platform.Clipboard = "Commander\nShepard of the fleet";
        host.InputSource.KeyDown(Key.LeftControl);
        host.PressKey(Key.V);
        host.InputSource.KeyUp(Key.LeftControl);
        // The line break is removed before counting: 9 letters of "Commander" and 3 of "Shepard"
        // fill the limit of 12.
        Assert.Equal("CommanderShe", f.Value);
        host.Type("more");
        Assert.Equal("CommanderShe", f.Value);

        host.InputSource.KeyDown(Key.LeftControl);
        host.PressKey(Key.A);
        // Cutting needs the selection made by the key before it; the text moves to the clipboard
        // and replaces what was pasted from.
        host.PressKey(Key.X);
        host.InputSource.KeyUp(Key.LeftControl);
        Assert.Equal("", f.Value);
        Assert.Equal("CommanderShe", host.Platform.Clipboard);
    }

    [Fact]
    public void Escape_restores_and_number_fields_take_only_numbers()
    {
        var (f, host) = Field(type: InputContentType.IntegerNumber);
        using var _ = host;
        host.Type("12a-3");
        // The letter is refused, and so is the minus sign after digits, while the digits around
        // them are kept.
        Assert.Equal("123", f.Value);
        // Escape brings back the value from before the edit, here empty, and ends the focus.
        host.PressKey(Key.Escape);
        Assert.Equal("", f.Value);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Enter_submits_and_a_click_puts_the_caret_under_the_pointer()
    {
        var (f, host) = Field();
        using var _ = host;
        host.Type("abcdef");
        // Text starts 10 units in; at 24 px each character is 13.2 wide: x = 10 + 2 * 13.2 is between b and c.
        host.Click(new Vector2(10 + 2 * 13.2f + 1, 20));
        // The click at x = 37.4 is 1 px right of the boundary at 36.4, so the caret goes to the
        // nearest gap, after two characters.
        Assert.Equal(2, f.CaretPosition);
        string? submitted = null;
        f.OnSubmit.Add(v => submitted = v);
        host.PressKey(Key.Enter);
        Assert.Equal("abcdef", submitted);
        Assert.False(f.IsFocused);
    }
}
