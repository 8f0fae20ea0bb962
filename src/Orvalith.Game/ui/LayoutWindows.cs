/*
 * Supplies two fixed notice windows about droids and the fade that hides a scene change. Both
 * notices go through Build, which differs only in name, title, message and width and attaches a
 * DroidInfoPanel to the count label. The transition fades a cover in, runs the registered
 * callbacks once, then fades out and closes. Whoever opens it has to register callbacks before the
 * cover is fully opaque.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>A window whose content is layout only: it opens and closes (the builder hut and builders-busy windows).</summary>
public sealed class LayoutWindow : WindowScript
{
    public override bool DrawsOverWindows => true;
}

/// <summary>The templates of the layout-only windows.</summary>
public static class LayoutWindows
{
    public const string BuilderHutText = "Droids build and upgrade your colony, one job each. Build more Droid Huts to run more jobs at once.";

    public static WindowScript BuilderHutTemplate(SceneObject parent)
        => Build(parent, "BuilderWindow", "Droid Hut", BuilderHutText, 560);

    public static WindowScript BuildersBusyTemplate(SceneObject parent)
        => Build(parent, "BuildersBusyWindow", SceneManager.DroidsBusyTitle, SceneManager.DroidsBusyMessage, 600);

    /// <summary>
    /// The panel is 360 high and filled from the top: the counter spans 84 to 148, the message 160
    /// to 260 and the button 280 to 338. The dimmer, the close button and OK all close the window.
    /// </summary>
    private static WindowScript Build(SceneObject parent, string name, string title, string message, float width)
    {
        var root = UiStyle.WindowRoot(name, parent);
        var w = root.AddComponent<LayoutWindow>();
        var bg = UiStyle.Dimmer(root, "Background", 0.5f);
        bg.Object.AddComponent<Button>().OnClick.Add(w.Close);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(width, 360));
        UiStyle.TitleBar(panel, title, 64, "TitleText");
        UiStyle.CloseButton(panel, w.Close);
        var counter = UiStyle.Element("Droids", panel, new Vector2(0.5f, 0), new Vector2(200, 64), new Vector2(0, 84), new Vector2(0.5f, 0));
        UiStyle.RoundedImage(counter, UiStyle.CardColor, 24).RaycastTarget = false;
        UiStyle.Icon("Icon", counter, new Vector2(0, 0.5f), new Vector2(54, 54), new Vector2(6, 0), "droid");
        var count = UiStyle.Label("BuilderText", counter, new Vector2(0, 0.5f), new Vector2(130, 64), new Vector2(64, 0), "", 30, Color.White, TextAlign.MiddleCenter, true);
        // Hands the empty label to the DroidInfoPanel; no count is written here.
        counter.AddComponent<DroidInfoPanel>().builderText = count;
        UiStyle.Label("MessageText", panel, new Vector2(0.5f, 0), new Vector2(width - 60, 100), new Vector2(0, 160), message, 22, UiStyle.TextColor, TextAlign.MiddleCenter)
            .RectTransform.Pivot = new Vector2(0.5f, 0);
        var ok = UiStyle.Button("OkButton", panel, new Vector2(0.5f, 1), new Vector2(200, 58), new Vector2(0, -22), "OK", w.Close, UiStyle.ConfirmButton, 26);
        ok.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        UiStyle.OpenTween(panel);
        return w;
    }
}

/// <summary>
/// The scene-entering transition: the screen is covered, <see cref="IntermediateAction"/> runs the callbacks once
/// (the base is rebuilt under the cover), then the cover lifts and the window closes.
/// </summary>
public sealed class SceneEnteringWindowScript : WindowScript
{
    public const float FadeSeconds = 0.3f;

    /// <summary>
    /// Read once, when the cover is complete after 0.3 seconds; a callback added later isn't run.
    /// </summary>
    public List<Action> OnIntermediate { get; } = new();
    private bool _ran;

    /// <summary>
    /// Keeps Escape from closing the window halfway, before the callbacks have run.
    /// </summary>
    public override bool ClosesOnEscape => false;

    public void IntermediateAction()
    {
        // Set before the loop, so a callback that calls this method again can't start a second
        // round.
        if (_ran) return;
        _ran = true;
        // Loops over a copy, because a callback may change the list, which would otherwise break
        // the enumeration.
        foreach (var a in OnIntermediate.ToArray())
        {
            // A failing callback is logged and the rest still run; the exception also can't stop
            // the fade-out, which would leave the screen covered.
            try { a(); }
            catch (Exception e) { Engine.Log.Error("Scene entering: " + e); }
        }
    }

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot("SceneEnteringWindow", parent);
        var w = root.AddComponent<SceneEnteringWindowScript>();
        // Extends the cover 4 units past each side, so no edge of the scene shows.
        var cover = Orvalith.Engine.Interface.Ui.Stretched("Cover", root, -4, -4, -4, -4);
        Orvalith.Engine.Interface.Ui.Image(cover, UiStyle.PanelColor);
        var group = root.GetOrAddComponent<CanvasGroup>();
        group.Alpha = 0;
        var tweens = root.Engine.Tweens;
        tweens.Float(0, 1, FadeSeconds, a => group.Alpha = a, root, Ease.OutQuad).SetRealTime().Then(() =>
        {
            w.IntermediateAction();
            // A callback may have destroyed this window along with the old scene; there is then
            // nothing left to fade or close.
            if (root.IsDestroyed) return;
            root.Engine.Tweens.Float(1, 0, FadeSeconds, a => group.Alpha = a, root, Ease.InQuad).SetRealTime().Then(w.Close);
        });
        return w;
    }
}
