/*
 * Sets a button's NormalColor after it was made and steps the host once, with no pointer input,
 * then expects the image tint to match exactly.
 */
using System.Numerics;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Tests;

public class ButtonTintTests
{
    [Fact]
    public void A_resting_colour_set_after_the_button_was_made_shows_without_a_pointer_change()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var (obj, button) = TestScene.Button("B", canvas, new Vector2(10, 10), new Vector2(100, 40));
        var dim = new Color(0.5f, 0.5f, 0.5f);
        button.NormalColor = dim;
        host.Step();
        Assert.Equal(dim, obj.GetComponent<Image>()!.Tint);
    }
}
