/*
 * Tests the alert popup and the presenter that shows it, on a headless engine with a 1280 by 720
 * window and no server. A test creates an alert, lets Shown step past its opening animation, then
 * clicks, types or presses keys and steps until the completion callback reports a button index: 1
 * for OK, 0 for cancel. The presenter is static state shared between tests, so it is cleared after
 * each one.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Backend;
using Orvalith.Game.Ui;

namespace Orvalith.Game.Tests.Ui;

public sealed class AlertPopupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so every case has its own
    /// engine, window and clock.
    /// </summary>
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));

    public AlertPopupTests() => _host.Step();

    public void Dispose()
    {
        // The static reference would outlive the host and leave the next test with a presenter
        // tied to a disposed engine.
        Alerts.Presenter = null;
        _host.Dispose();
    }

    // The grow-in overshoots slightly and settles after its half second.
    private void Shown(AlertPopup alert)
    {
        // The flag alone does not mean the popup has its final size, so the animation time plus a
        // small margin is stepped as well.
        _host.StepUntilOrThrow(() => alert.isPopupShowing, "the alert to be shown", 3);
        _host.StepSeconds(Popup.AnimationSeconds + 0.05);
    }

    /// <summary>
    /// A null or empty OK title falls back to "OK", while a null or empty cancel title removes that
    /// button. The background button follows the cancel button, so an alert with OK alone offers no
    /// way out beside it.
    /// </summary>
    [Theory]
    [InlineData(null, null, "OK", false)]
    [InlineData("", "", "OK", false)]
    [InlineData("Try again", null, "Try again", false)]
    [InlineData("Buy", "Cancel", "Buy", true)]
    public void Alert_always_has_an_ok_button_and_cancel_only_when_titled(string? ok, string? cancel, string okLabel, bool hasCancel)
    {
        var alert = AlertPopup.ShowAlert("Title", "Message", ok, cancel);
        Shown(alert);
        Assert.Equal(okLabel, alert.okButton.Object.GetComponentInChildren<Text>()!.Value);
        Assert.True(alert.okButton.Object.ActiveInHierarchy);
        Assert.Equal(hasCancel, alert.cancelButton.Object.ActiveInHierarchy);
        Assert.Equal(hasCancel, alert.bgButton.Interactable);
        Assert.True(_host.IsTextDrawn("Message"));
        Assert.True(_host.IsTextDrawn(okLabel));
    }

    [Fact]
    public void Alert_without_message_hides_the_message_text()
    {
        var alert = AlertPopup.ShowAlert("Only a title", null);
        Shown(alert);
        Assert.False(alert.messageTxt.Object.ActiveSelf);
    }

    /// <summary>
    /// Both rows type "Ann", yet cancel must report null: the text is handed over only with a
    /// non-zero index.
    /// </summary>
    [Theory]
    [InlineData("OkButton", 1, "Ann")]
    [InlineData("CancelButton", 0, null)]
    public void Input_alert_hands_the_typed_text_only_to_a_non_zero_button(string button, int index, string? expected)
    {
        var alert = AlertPopup.ShowInputAlert("Your Name!", "Please Enter Your Name", "Ok", "Later");
        (int Index, object? Data)? result = null;
        alert.setOnComplete((i, d) => result = (i, d));
        Shown(alert);
        Assert.False(alert.messageTxt.Object.ActiveSelf);
        Assert.True(alert.inputField.IsFocused);
        Assert.True(_host.IsTextDrawn("Please Enter Your Name"));
        // No click is needed before typing because the field takes the focus when the alert opens.
        _host.Type("Ann");
        Assert.False(_host.IsTextDrawn("Please Enter Your Name"));
        _host.Click(alert.Object.FindDescendant(button)!.GetComponent<RectTransform>()!.ScreenCenter);
        _host.StepUntilOrThrow(() => result is not null, "the alert to close", 3);
        Assert.Equal(index, result!.Value.Index);
        Assert.Equal(expected, result.Value.Data);
        Assert.True(alert.Object.IsDestroyed);
    }

    [Fact]
    public void Input_field_keeps_to_its_length_limit()
    {
        var alert = AlertPopup.ShowInputAlert("Your Name!", "Please Enter Your Name");
        Shown(alert);
        // Types twelve characters too many; the surplus is dropped and the accepted part stays.
        _host.Type(new string('x', AlertPopup.InputCharacterLimit + 12));
        Assert.Equal(AlertPopup.InputCharacterLimit, alert.inputField.Value.Length);
    }

    [Fact]
    public void Pausing_alert_stops_game_time_from_shown_until_its_hide_begins()
    {
        var alert = AlertPopup.ShowAlert("Paused", "Message", pauseOnDisplay: true);
        // Just before the animation ends the game still runs, so the pause begins with the alert
        // being shown, not with its creation.
        _host.StepSeconds(Popup.AnimationSeconds - 0.1);
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        Shown(alert);
        Assert.Equal(0f, _host.Engine.Time.TimeScale);
        double before = _host.Engine.Time.GameTime;
        _host.Step(10);
        // Exact equality is right here: at time scale zero the ten frames add nothing to game
        // time.
        Assert.Equal(before, _host.Engine.Time.GameTime);
        alert.Hide(1);
        // Checked without stepping a frame, so Hide itself must restore the scale and not wait for
        // the closing animation.
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        _host.StepUntilOrThrow(() => alert.Object.IsDestroyed, "the alert to go", 3);
    }

    [Fact]
    public void Alert_destroyed_while_pausing_resumes_time()
    {
        var alert = AlertPopup.ShowAlert("Paused", "Message", pauseOnDisplay: true);
        Shown(alert);
        _host.Step();
        // Destroying the object bypasses Hide, so the teardown has to restore the time scale too,
        // or the game would stay frozen.
        alert.Object.Destroy();
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Enter presses OK. Escape presses cancel where there is one and otherwise falls back to OK,
    /// hence index 1 in the last row.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "Cancel", 1)]
    [InlineData(Key.Escape, "Cancel", 0)]
    [InlineData(Key.Escape, null, 1)]
    public void Keys_press_the_buttons_of_the_top_alert_only(Key key, string? cancel, int expected)
    {
        // The lower alert has both buttons, so either key would close it if it got through; -1
        // means it never reported.
        var below = AlertPopup.ShowAlert("Below", "first", "OK", "Cancel");
        int belowIndex = -1;
        below.setOnComplete((i, _) => belowIndex = i);
        var top = AlertPopup.ShowAlert("Top", "second", "OK", cancel);
        int topIndex = -1;
        top.setOnComplete((i, _) => topIndex = i);
        Shown(top);
        _host.PressKey(key);
        _host.StepUntilOrThrow(() => topIndex >= 0, "the top alert to close", 3);
        Assert.Equal(expected, topIndex);
        Assert.Equal(-1, belowIndex);
        Assert.True(below.isPopupShowing);
    }

    [Fact]
    public void Presenter_shows_alerts_on_a_canvas_that_survives_scene_changes()
    {
        var presenter = UiAlerts.Install(_host.Engine);
        Assert.Same(presenter, Alerts.Presenter);
        _host.Engine.Scenes.Register("Other", _ => { });
        int closed = -1;
        presenter.ShowAlert("Somethig went wrong", "There is some issue in server response!", "Ok", null, false, i => closed = i);
        // Changing the scene destroys ordinary scene objects; the alert must stay open and its
        // callback must still work afterwards.
        _host.Engine.Scenes.LoadNow("Other");
        _host.Step(40);
        var alert = Assert.Single(AlertPopup.Open);
        Assert.True(alert.isPopupShowing);
        Assert.True(_host.IsTextDrawn("Somethig went wrong"));
        _host.Click("OkButton");
        _host.StepUntilOrThrow(() => closed == 1, "the alert to report OK", 3);
    }

    /// <summary>
    /// The indicator is counted, not switched: two shows and three hides give 2, 1, 0, 0. Stopping
    /// at zero matters, because at -1 the next show would only bring the count back to 0.
    /// </summary>
    [Fact]
    public void Presenter_busy_indicator_comes_and_goes_in_pairs()
    {
        var presenter = UiAlerts.Install(_host.Engine);
        presenter.ShowLoader(true);
        presenter.ShowLoader(true);
        _host.Step();
        Assert.Equal(2, presenter.OwnLoaderCount);
        presenter.ShowLoader(false);
        Assert.Equal(1, presenter.OwnLoaderCount);
        presenter.ShowLoader(false);
        presenter.ShowLoader(false);
        Assert.Equal(0, presenter.OwnLoaderCount);
    }
}
