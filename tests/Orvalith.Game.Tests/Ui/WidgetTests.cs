/*
 * Checks the small interface widgets one at a time, each built by hand on a bare canvas instead of
 * inside the game's windows. A test adds the component, wires the objects it expects, steps the
 * headless host so that start-up code runs, then drives the widget and reads back sizes, colours,
 * texts or active flags. xUnit creates the class anew for each test case, so host and canvas are
 * not shared between cases. The countdown test also replaces the static clock and has to put it
 * back itself.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// canvas is made.
    /// </summary>
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));
    private readonly SceneObject _canvas;

    public WidgetTests()
    {
        _canvas = EUi.Canvas("Canvas");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Palette_reads_html_colours_with_the_given_alpha()
    {
        Assert.Equal(Color.FromBytes(0x0C, 0x27, 0x3F) with { A = 0.5f }, Colors.SetColor(Colors.blueZodiac, 0.5f));
        Assert.Equal(Color.FromBytes(0xd4, 0xf6, 0xfc), Colors.SetColor(Colors.foamBlue));
    }

    [Fact]
    public void Stepper_stays_within_its_range_and_disables_the_end_button()
    {
        var o = EUi.Element("Stepper", _canvas, Vector2.Zero, new Vector2(200, 50));
        var stepper = o.AddComponent<Stepper>();
        stepper.upButton = UiStyle.Button("Up", o, Vector2.Zero, new Vector2(40, 40), Vector2.Zero, "+");
        stepper.downButton = UiStyle.Button("Down", o, Vector2.Zero, new Vector2(40, 40), new Vector2(50, 0), "-");
        stepper.valueText = UiStyle.Label("Value", o, Vector2.Zero, new Vector2(60, 40), new Vector2(100, 0), "");
        var raised = new List<int>();
        // Subscribed before update, so the list compared below also shows that setting the range
        // raises no change.
        stepper.onValueChanged.Add(raised.Add);
        stepper.update(0, 12, 0, 5);
        _host.Step();
        Assert.False(stepper.downButton.Interactable);
        // With a step of 5 and a top of 12 the presses give 5, 10 and then 12 instead of 15; the
        // fourth changes nothing and raises nothing.
        for (int i = 0; i < 4; i++) stepper.upButton.Press();
        Assert.Equal([5, 10, 12], raised);
        Assert.False(stepper.upButton.Interactable);
        Assert.True(stepper.downButton.Interactable);
        // Setting the value directly is held to the range as well: -3 becomes 0.
        stepper.value = -3;
        Assert.Equal(0, stepper.value);
    }

    [Fact]
    public void Fading_applies_a_new_alpha_once_and_ignores_values_outside_zero_to_one()
    {
        var card = EUi.Element("Card", _canvas, Vector2.Zero, new Vector2(100, 100));
        var image = EUi.Image(card, new Color(0.2f, 0.4f, 0.6f));
        var text = EUi.Text(EUi.Stretched("Label", card), "x", 20, Color.Red);
        var fade = card.AddComponent<RecursiveAlpha>();
        _host.Step();
        // Taken after the first step, since starting up may already have applied an alpha; only
        // the difference counts.
        int before = fade.appliedCount;
        fade.alpha = 0.5f;
        fade.alpha = 0.5f;
        Assert.Equal(before + 1, fade.appliedCount);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.Equal(Color.Red with { A = 0.5f }, text.Color);
        // An alpha outside the range is dropped, not clamped: the image stays at 0.5 and does not
        // go to 1.
        fade.alpha = 1.5f;
        Assert.Equal(0.5f, image.Color.A);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Stars_fill_as_many_as_the_count(int count, int filled)
    {
        var stars = EUi.Element("Stars", _canvas, Vector2.Zero, new Vector2(100, 30)).AddComponent<Stars>();
        // UpdateStars works on this shape: each star's first child is its filled picture, and the
        // assertion counts how many of those are active.
        for (int i = 0; i < 3; i++) new SceneObject("Filled", new SceneObject("Star" + i, stars.Object));
        stars.UpdateStars(count);
        Assert.Equal(filled, stars.Object.Children.Count(c => c.Children[0].ActiveSelf));
    }

    [Fact]
    public void Tab_header_shows_the_panel_of_the_tab_position()
    {
        var root = EUi.Element("Train", _canvas, Vector2.Zero, new Vector2(600, 400));
        var header = EUi.Element("Header", root, Vector2.Zero, new Vector2(600, 60)).AddComponent<HeaderController>();
        var buttons = EUi.Element("ControllerButtons", header.Object, Vector2.Zero, new Vector2(600, 60));
        var panels = EUi.Element("SubPanels", root, Vector2.Zero, new Vector2(600, 340));
        for (int i = 0; i < 3; i++)
        {
            var tab = UiStyle.Button("Tab" + i, buttons, Vector2.Zero, new Vector2(100, 50), Vector2.Zero, "Tab " + i);
            tab.Object.AddComponent<HeaderControllerButton>();
            new SceneObject("Marker", tab.Object);
            // Separators sit between the tabs as siblings, so the children run tab, separator,
            // tab, separator, tab, and tab i is found at position 2 * i.
            if (i < 2) new SceneObject("Separator", buttons);
            new SceneObject("Panel" + i, panels);
        }
        _host.Step();
        Assert.True(panels.Children[0].ActiveSelf);
        // A tab never opened looks like a tab left.
        Assert.Equal(Colors.SetColor(Colors.matisseBlue), buttons.Children[2].GetComponentInChildren<Text>()!.Color);
        // The argument is a child position, not a tab number: 4 is the third tab, so the panel at
        // 4 / 2 = 2 opens.
        header.ButtonPanelShow(4);
        Assert.Equal([false, false, true], panels.Children.Select(p => p.ActiveSelf));
        Assert.Equal(Colors.SetColor(Colors.foamBlue), buttons.Children[4].GetComponentInChildren<Text>()!.Color);
        Assert.Equal(Colors.SetColor(Colors.matisseBlue), buttons.Children[0].GetComponentInChildren<Text>()!.Color);
        Assert.False(buttons.Children[0].Find("Marker")!.ActiveSelf);
        // Selecting through the button itself must lead to the same panel: child 2 is the second
        // tab, which opens panel 1.
        buttons.Children[2].GetComponent<HeaderControllerButton>()!.Select();
        Assert.Equal([false, true, false], panels.Children.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Bars_are_clamped_and_the_animated_count_ends_exactly_on_its_target()
    {
        var bar = ProgressBar.Build(_canvas, "Bar", Vector2.Zero, new Vector2(200, 20), Vector2.Zero, Color.Green);
        _host.Step();
        // Progress is a fraction of the bar's initial width: 1.7 is held at the full width, and -1
        // below gives a width of 0.
        bar.progress = 1.7f;
        Assert.Equal(bar.initialSize.X, bar.barTrans!.SizeDelta.X);
        bar.progress = -1;
        Assert.Equal(0, bar.barTrans.SizeDelta.X);

        var progress = Progress.Build(_canvas, "Progress", Vector2.Zero, new Vector2(300, 20), Vector2.Zero, Color.Green, withUpgrade: true);
        progress.ValueLabel = UiStyle.Label("Value", progress.Object, Vector2.Zero, new Vector2(100, 20), Vector2.Zero, "");
        // Both widths are shares of the 300-wide bar with 100 as the maximum: 25 gives 75 and 50
        // gives 150. The upgrade bar is thus measured from zero, not added to the current one,
        // which would give 225.
        progress.UpdateUpgradeProgressBar(100, 25, 50);
        Assert.Equal(75, progress.currentRect!.SizeDelta.X);
        Assert.Equal(150, progress.upgradeRect!.SizeDelta.X);
        // Thirty steps are enough for the count to finish. The value must then equal 37.3 exactly,
        // without a rest left by the animation, while the label shows it as a whole number.
        progress.UpdateAnimatedProgressBar(37.3f, 100);
        _host.Step(30);
        Assert.Equal(37.3f, progress.value);
        Assert.Equal("37", progress.ValueLabel.Value);
    }

    [Fact]
    public void Frame_rate_display_needs_a_text_and_reports_in_its_format()
    {
        // Has no Text on its object, so the counter is expected to switch itself off instead of
        // failing on each frame.
        var bare = EUi.Element("NoText", _canvas, Vector2.Zero, new Vector2(10, 10)).AddComponent<FPSCounter>();
        var shown = EUi.Element("Fps", _canvas, Vector2.Zero, new Vector2(100, 30));
        var text = EUi.Text(shown, "");
        shown.AddComponent<FPSCounter>();
        _host.Step(40);
        Assert.False(bare.Enabled);
        Assert.Equal("60.00 FPS", text.Value);
    }

    [Fact]
    public void Switches_show_the_matching_picture()
    {
        var o = EUi.Element("Switch", _canvas, Vector2.Zero, new Vector2(80, 40));
        var sw = o.AddComponent<SwitchButton>();
        // Both pictures are assigned before the first step, after which the switch must already
        // show its off state.
        sw.switchImageOn = new SceneObject("On", o);
        sw.switchImageOff = new SceneObject("Off", o);
        _host.Step();
        Assert.False(sw.IsOn);
        Assert.True(sw.switchImageOff.ActiveSelf);
        sw.IsOn = true;
        Assert.True(sw.switchImageOn.ActiveSelf);
        Assert.False(sw.switchImageOff.ActiveSelf);
    }

    /// <summary>
    /// At the low edge the result is -5 + 1 / 2 = -4.5. At the high edge it is 5 - 1 / 2 = 4.5, and
    /// the offset of 50 takes off another 0.5, giving 4. With neither edge chosen the offset of 30
    /// has no effect and the result is 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, 5f, 0f, -4.5f)]
    [InlineData(false, true, 1f, 5f, 50f, 4f)]
    [InlineData(false, false, 1f, 5f, 30f, 0f)]
    public void Screen_edge_placement(bool low, bool high, float size, float extent, float offset, float expected) =>
        Assert.Equal(expected, ScreenRelativePosition.Position(low, high, size, extent, offset), 3);

    [Fact]
    public void Countdown_shows_the_time_left_then_hides_and_runs_its_action_once()
    {
        double now = 1_000_000;
        // The clock reads the local variable, so raising now moves time on without waiting.
        Orvalith.Data.Epoch.DeviceClock = () => now;
        Orvalith.Data.Epoch.serverTimeDiff = 0;
        try
        {
            var o = EUi.Element("Timer", _canvas, Vector2.Zero, new Vector2(100, 30));
            var timer = o.AddComponent<TimerScript>();
            timer.timeText = UiStyle.Label("Time", o, Vector2.Zero, new Vector2(100, 30), Vector2.Zero, "");
            int done = 0;
            // Times are in milliseconds: 65,000 ahead reads as "1m 5s". The text is checked
            // without a step, so setTimer has to fill it at once.
            timer.setTimer("Shield", now + 65_000, () => done++);
            Assert.Equal("1m 5s", timer.timeText.Value);
            Assert.True(timer.timeText.Object.ActiveSelf);
            // One second past the end. Several steps follow, so an action that ran on each frame
            // after the end would count more than 1.
            now += 66_000;
            _host.Step(3);
            Assert.Equal(1, done);
            Assert.False(timer.timeText.Object.ActiveSelf);
        }
        finally { Orvalith.Data.Epoch.DeviceClock = null!; }
    }
}
