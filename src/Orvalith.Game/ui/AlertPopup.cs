using EUi = Orvalith.Engine.Interface.Ui;
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>
/// A modal alert: a title, a message or a text field, an OK button and an optional cancel button. It reports the
/// index of the button that closed it (OK = 1, cancel = 0) and, for a text field closed by OK, the typed text.
/// It can be shown from any scene; without a parent it goes onto the canvas tagged "OverlayCanvas".
/// Enter presses OK; Esc presses cancel, or OK when there is only one button.
/// </summary>
public sealed class AlertPopup : Popup
{
    public const string TemplateName = "AlertPopup";
    public const string OverlayCanvasTag = "OverlayCanvas";
    public const int InputCharacterLimit = 30;

    private static readonly List<AlertPopup> s_open = new();
    private bool _hasInput;
    private bool _hasCancel;

    public Text titleTxt { get; private set; } = null!;
    public Text messageTxt { get; private set; } = null!;
    public InputField inputField { get; private set; } = null!;
    public Text placeholderTxt { get; private set; } = null!;
    public Button okButton { get; private set; } = null!;
    public Button cancelButton { get; private set; } = null!;
    public Button bgButton { get; private set; } = null!;

    /// <summary>Alerts that exist now, oldest first.</summary>
    public static IReadOnlyList<AlertPopup> Open => s_open;

    /// <summary>Whether any alert is on screen (windows leave Esc to it then).</summary>
    public static bool AnyShowing(GameEngine engine) => s_open.Any(a => !a.IsDestroyed && a.Engine == engine);

    public static AlertPopup ShowAlert(string title, string? message, string? okTitle = null, string? cancelTitle = null,
        SceneObject? parentTransform = null, bool pauseOnDisplay = false)
        => Create(title, message, null, okTitle, cancelTitle, parentTransform, pauseOnDisplay, isInput: false);

    public static AlertPopup ShowInputAlert(string title, string? placeholder, string? okTitle = null, string? cancelTitle = null,
        SceneObject? parentTransform = null, bool pauseOnDisplay = false)
        => Create(title, null, placeholder, okTitle, cancelTitle, parentTransform, pauseOnDisplay, isInput: true);

    private static AlertPopup Create(string title, string? message, string? placeholder, string? okTitle, string? cancelTitle,
        SceneObject? parent, bool pauseOnDisplay, bool isInput)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("Alerts need a running engine.");
        if (parent is null || parent.IsDestroyed) parent = OverlayCanvas(engine);
        var alert = Template(parent);
        alert.pauseOnDisplay = pauseOnDisplay;
        alert.destroyOnComplete = true;
        var rt = alert.Object.GetComponent<RectTransform>()!;
        alert.Object.LocalScale = Vector3.One;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(-1, -1);
        rt.OffsetMax = new Vector2(1, 1);
        alert.show(title, message, placeholder, okTitle, cancelTitle, isInput);
        // Shown on the next frame, once the caller has set its completion.
        engine.Tweens.Delay(0, alert.Show, alert.Object).SetRealTime();
        return alert;
    }

    /// <summary>The top canvas alerts go onto when no parent is given; made (surviving scene changes) when missing.</summary>
    public static SceneObject OverlayCanvas(GameEngine engine)
    {
        var found = engine.Scenes.Active.FindWithTag(OverlayCanvasTag);
        if (found is { IsDestroyed: false }) return found;
        var canvas = EUi.Canvas("AlertCanvas", sortOrder: 1000);
        canvas.Tag = OverlayCanvasTag;
        canvas.SurvivesSceneChange = true;
        return canvas;
    }

    /// <summary>Builds the alert's object tree (hidden until shown).</summary>
    public static AlertPopup Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(TemplateName, parent);
        var alert = root.AddComponent<AlertPopup>();
        var bg = UiStyle.Dimmer(root, "Background", 0.55f);
        alert.bgButton = bg.Object.AddComponent<Button>();
        alert.bgButton.DisabledColor = Color.White;
        alert.bgButton.OnClick.Add(() => alert.Hide(0));

        var container = UiStyle.Panel("Container", root, new Vector2(0.5f, 0.5f), new Vector2(620, 330));
        alert.containerTranf = container;
        alert.titleTxt = UiStyle.TitleBar(container, "");
        alert.messageTxt = UiStyle.Label("Message", container, new Vector2(0.5f, 0), new Vector2(560, 150), new Vector2(0, 84),
            "", 24, UiStyle.TextColor, TextAlign.MiddleCenter);
        alert.messageTxt.RectTransform.Pivot = new Vector2(0.5f, 0);
        var field = EUi.InputField("InputField", container, new Vector2(0.5f, 0), new Vector2(520, 60), new Vector2(0, 124), "", 24);
        field.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        var fieldImage = field.Object.GetComponent<Image>()!;
        fieldImage.Sprite = UiStyle.Rounded(root.Engine, 12);
        fieldImage.Type = ImageType.Sliced;
        fieldImage.Color = UiStyle.TextColor;
        field.CharacterLimit = InputCharacterLimit;
        alert.inputField = field;
        // The hint stays visible in the focused field until something is typed (the field would hide it on focus).
        alert.placeholderTxt = field.Placeholder!;
        field.Placeholder = null;
        alert.okButton = UiStyle.Button("OkButton", container, new Vector2(0.5f, 1), new Vector2(200, 60), new Vector2(0, -24), "OK",
            () => alert.Hide(1), UiStyle.ConfirmButton, 26);
        alert.okButton.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        alert.cancelButton = UiStyle.Button("CancelButton", container, new Vector2(0.5f, 1), new Vector2(200, 60), new Vector2(-120, -24), "Cancel",
            () => alert.Hide(0), UiStyle.CancelButton, 26);
        alert.cancelButton.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        return alert;
    }

    /// <summary>Fills the alert: title, message or field, and the buttons (always an OK button).</summary>
    public void show(string title, string? message, string? placeholder, string? okTitle, string? cancelTitle, bool isInput)
    {
        titleTxt.Value = title ?? "";
        messageTxt.Value = message ?? "";
        messageTxt.Object.SetActive(!string.IsNullOrEmpty(message));
        placeholderTxt.Value = placeholder ?? "";
        _hasInput = isInput;
        inputField.Object.SetActive(isInput);
        okButton.Object.GetComponentInChildren<Text>(true)!.Value = string.IsNullOrEmpty(okTitle) ? "OK" : okTitle;
        _hasCancel = !string.IsNullOrEmpty(cancelTitle);
        cancelButton.Object.SetActive(_hasCancel);
        if (_hasCancel) cancelButton.Object.GetComponentInChildren<Text>(true)!.Value = cancelTitle!;
        bgButton.Interactable = _hasCancel;
        var okRt = okButton.Object.GetComponent<RectTransform>()!;
        okRt.AnchoredPosition = new Vector2(_hasCancel ? 120 : 0, -24);
        // A long message makes the panel taller instead of running out of it.
        var panel = containerTranf!.GetComponent<RectTransform>()!;
        int lines = string.IsNullOrEmpty(message) ? 0 : Math.Max(1, (message!.Length / 42) + message.Count(ch => ch == '\n'));
        panel.SizeDelta = new Vector2(620, Math.Max(isInput ? 300 : 290, 200 + lines * 34));
        messageTxt.RectTransform.SizeDelta = new Vector2(560, Math.Max(60, lines * 34 + 16));
    }

    public bool hasInput => _hasInput;
    public bool hasCancel => _hasCancel;

    protected override void OnCreated()
    {
        base.OnCreated();
        s_open.Add(this);
    }

    protected override void OnDestroyed()
    {
        s_open.Remove(this);
        base.OnDestroyed();
    }

    public override void Show()
    {
        base.Show();
        if (_hasInput && !inputField.IsDestroyed) inputField.Focus();
    }

    public override void Hide(int buttonIndex)
    {
        if (!isPopupShowing) return;
        data = buttonIndex != 0 && _hasInput ? inputField.Value : null;
        base.Hide(buttonIndex);
    }

    public override void OnEscape() => Hide(_hasCancel ? 0 : 1);

    protected override void OnFrame()
    {
        if (!isPopupShowing || !IsTop()) return;
        if (UiKeys.Claim(Engine, Key.Escape)) OnEscape();
        else if (UiKeys.Claim(Engine, Key.Enter)) Hide(1);
    }

    // After the field has taken this frame's typing, so the hint and the text never show together.
    protected override void OnAfterFrame()
    {
        if (_hasInput) placeholderTxt.Object.SetActive(inputField.Value.Length == 0);
    }

    private bool IsTop()
    {
        for (int i = s_open.Count - 1; i >= 0; i--)
        {
            var a = s_open[i];
            if (a.IsDestroyed || a.Engine != Engine || !a.isPopupShowing) continue;
            return a == this;
        }
        return false;
    }
}
