/*
 * Builds the home base's overlay in code and fills it from the player's data. Template creates the
 * element tree, wires the buttons to the handlers here and stores the texts, bars and bubbles in
 * the panel's properties. OnStart then calls UpdateUI, which copies the current player data into
 * them and refreshes the shield and resource parts. The handlers mostly ask the UIManager instance
 * for a window and do nothing when there is none. The two info bubbles share one full-size
 * invisible button that closes them.
 */
using System.Globalization;
using System.Numerics;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Ui;

/// <summary>
/// The heads-up display of the home base: name, level and experience, trophies, builders, shield and resources,
/// and the buttons that open the other windows. A button whose window is not part of the build is left out.
/// </summary>
public sealed class GameOverlayPanel : WindowScript
{
    public const string TrainTroopsTitle = "Train Troops";
    public const string TrainTroopsMessage = "You need to train some troops first!";

    public static GameOverlayPanel? instance { get; private set; }

    /// <summary>
    /// Template assigns these references. UpdateUI and the bubble methods use them without null
    /// checks, so a panel has to be built through Template before any of those run.
    /// </summary>
    public Text playerName { get; private set; } = null!;
    public Text levelText { get; private set; } = null!;
    public Text trophiesText { get; private set; } = null!;
    public Text builderText { get; private set; } = null!;
    public Progress xpProgress { get; private set; } = null!;
    public Text xpText { get; private set; } = null!;
    public PlayerResourcesInfo resources { get; private set; } = null!;
    public InfoPopup resourceDetailObj { get; private set; } = null!;
    public InfoPopup xpDetailObj { get; private set; } = null!;
    public Button canceButton { get; private set; } = null!;
    public ShieldInfoPanel shieldInfoPanel { get; private set; } = null!;
    /// <summary>
    /// Read from UiData on each access rather than cached, so a replaced player data object is
    /// picked up by the next UpdateUI or click.
    /// </summary>
    public PlayerData playerData => UiData.playerData;

    public override bool ClosesOnEscape => false;

    protected override void OnCreated()
    {
        // The first live panel keeps the static instance; a later one takes over only if the
        // earlier one has been destroyed.
        if (instance is null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroyed()
    {
        // Only the registered panel clears the field, so destroying a second panel does not
        // unregister the first.
        if (instance == this) instance = null;
    }

    protected override void OnStart() => UpdateUI();

    /// <summary>The display name up to its first blank.</summary>
    public static string FirstWord(string? displayName)
    {
        // Trimming first keeps a leading blank from producing an empty name: " Ann Lee " gives
        // "Ann". Null or blank text gives "", and a single word is returned whole.
        var name = (displayName ?? "").Trim();
        int blank = name.IndexOf(' ');
        return blank < 0 ? name : name[..blank];
    }

    /// <summary>
    /// Copies the player data into the display once. Nothing in this class calls it after OnStart,
    /// so code that changes the data has to call it for the change to show. The builder count is
    /// not touched here because DroidInfoPanel keeps it current.
    /// </summary>
    public void UpdateUI()
    {
        var p = playerData;
        playerName.Value = FirstWord(p.displayName);
        trophiesText.Value = p.trophies.ToString(CultureInfo.InvariantCulture);
        levelText.Value = p.level.ToString(CultureInfo.InvariantCulture);
        // The maximum comes first and the current value second, the reverse of the order in the
        // text below.
        xpProgress.UpdateProgressBar(p.xpToNextLevel, p.xp);
        xpText.Value = p.xp + " / " + p.xpToNextLevel;
        shieldInfoPanel.UpdateUI();
        resources.UpdateUI();
    }

    // ---- buttons --------------------------------------------------------------------------------------

    private static UIManager? Manager => UIManager.instance;

    public void OnProfileButton() => Manager?.ShowMyProfileWindow();
    public void OnTrainButton() => Manager?.ShowTrainTroopsWindow(2);
    public void OnShopButton() => Manager?.ShowShopWidow();
    public void OnSettingsButton() => Manager?.ShowSettingWindow();
    public void OnShieldButton() => Manager?.ShowShopWidow();
    public void OnBuilderHutButton() => Manager?.ShowShopWidow("resource");
    public void OnGemsButton() => Manager?.ShowShopWidow(StoreData.CurrencyPackCategory);

    public void OnTrophiesButton()
    {
        // With a backend, the window opens only in the callback, after the leaderboard request has
        // answered; the answer itself is ignored here. Manager is read again at that moment, so a
        // UI manager that has gone by then means no window. Without a backend the window opens at
        // once.
        if (BackendManager.instance is { } backend) backend.getLeaderBoard(_ => Manager?.ShowMyLeaugeWindow());
        else Manager?.ShowMyLeaugeWindow();
    }

    public void OnMessagesButton()
    {
        // Follows the same pattern as the trophies button: the battle history is requested first
        // and the log window opens from the callback.
        if (BackendManager.instance is { } backend) backend.getBattleHistory(_ => Manager?.ShowBattleLogWindow());
        else Manager?.ShowBattleLogWindow();
    }

    public void OnAttackButton()
    {
        if (UiData.troopsData.trainedTroops.Count > 0) Manager?.ShowBattleMapWindow();
        else AlertPopup.ShowAlert(TrainTroopsTitle, TrainTroopsMessage);
    }

    /// <summary>The builders' info: the busy window while no droid is free, the builder hut window otherwise.</summary>
    public void OnBuildersInfoButton()
    {
        var scene = SceneManager.instance;
        // With 5 droids and 5 busy, 5 - 5 = 0 opens the busy window; with 4 busy, one is free and
        // the hut window opens. A missing scene also leads to the hut window.
        if (scene is not null && scene.totalDroids - scene.busyDroids <= 0) Manager?.ShowBuildersBusyWindow();
        else Manager?.ShowBuilderHutWindow();
    }

    public void OnFriendsButton() => Engine.Log.Info("On Friends Button");

    // ---- info bubbles ---------------------------------------------------------------------------------

    public void OnGoldButton(RectTransform button) => ShowResourceBubble(button, playerData.goldCapacity, SceneManager.instance?.GetGoldProductionRate() ?? 0);
    /// <summary>
    /// Without a scene there is no production rate to ask for, so the bubble shows 0.
    /// </summary>
    public void OnGasButton(RectTransform button) => ShowResourceBubble(button, playerData.gasCapacity, SceneManager.instance?.GetGasProductionRate() ?? 0);

    /// <summary>
    /// Places the shared resource bubble near the pressed row, fills it and shows it. The
    /// experience bubble is hidden first so that the two are not open together.
    /// </summary>
    private void ShowResourceBubble(RectTransform button, int capacity, int rate)
    {
        xpDetailObj.Object.SetActive(false);
        var bubble = resourceDetailObj.Object.GetComponent<RectTransform>()!;
        var canvas = Object.GetComponent<RectTransform>()!;
        // Takes the button's centre from screen to canvas coordinates by inverting the canvas
        // transform. If that matrix cannot be inverted, the identity leaves the screen point
        // unchanged.
        var at = Vector2.Transform(button.ScreenCenter, Matrix3x2.Invert(canvas.ToScreen, out var inv) ? inv : Matrix3x2.Identity);
        // Subtracting 170, half the bubble's width of 340, centres it on the button, and the clamp
        // keeps 8 units free at both sides. On a canvas 1280 wide the limit is 1280 - 340 - 8 =
        // 932, so a button centred at 1200 gives 1030, cut to 932. The inner Max matters on a
        // narrow canvas, because Math.Clamp throws when its upper bound is below its lower one.
        float x = Math.Clamp(at.X - canvas.Rect.X - 170, 8, Math.Max(8, canvas.Rect.Width - bubble.SizeDelta.X - 8));
        bubble.AnchoredPosition = new Vector2(x, at.Y - canvas.Rect.Y + 30);
        resourceDetailObj.ResourceDetail(capacity, rate);
        resourceDetailObj.Object.SetActive(true);
        canceButton.Object.SetActive(true);
    }

    public void OnPlayerButton()
    {
        resourceDetailObj.Object.SetActive(false);
        // Labels and values are separate texts matched line by line, so the line breaks in both
        // strings have to stay in step.
        xpDetailObj.nameText!.Value = "XP To Next Level:\nXP:";
        xpDetailObj.valueText!.Value = playerData.xpToNextLevel + "\n" + playerData.xp;
        xpDetailObj.Object.SetActive(true);
        canceButton.Object.SetActive(true);
    }

    /// <summary>
    /// Hides both bubbles without asking which is open, and the closing button with them, so that
    /// it no longer covers the overlay.
    /// </summary>
    public void CloseBubbles()
    {
        resourceDetailObj.Object.SetActive(false);
        xpDetailObj.Object.SetActive(false);
        canceButton.Object.SetActive(false);
    }

    // ---- template -------------------------------------------------------------------------------------

    public static WindowScript Template(SceneObject parent)
    {
        // Builds the tree from top to bottom of the display. Windows are tested with
        // UIManager.HasTemplate while building, so a template registered later does not add its
        // button to an existing panel.
        var root = UiStyle.WindowRoot("GameOverlayWindow", parent);
        var panel = root.AddComponent<GameOverlayPanel>();
        var engine = root.Engine;

        // Player: level badge, first name, experience.
        var player = UiStyle.Panel("PlayerPanel", root, Vector2.Zero, new Vector2(330, 86), new Vector2(10, 8), UiStyle.PanelColor.WithAlpha(0.92f), 16);
        var badge = UiStyle.Element("LevelBadge", player, new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(8, 0));
        // A radius of half the 70-unit side makes the badge a circle. The inner one is inset by 4
        // on each side, leaving 62 units and a radius of 31, so a 4-unit rim stays visible.
        UiStyle.RoundedImage(badge, UiStyle.HeaderColor, 35).RaycastTarget = false;
        var ring = EUi.Stretched("Ring", badge, 4, 4, 4, 4);
        UiStyle.RoundedImage(ring, UiStyle.PanelColor, 31).RaycastTarget = false;
        panel.levelText = UiStyle.Label("LevelText", badge, new Vector2(0.5f, 0.5f), new Vector2(70, 70), Vector2.Zero, "1", 30, Color.White, TextAlign.MiddleCenter, true);
        bool hasProfile = UIManager.HasTemplate(UIManager.MyProfileWindow);
        var nameHolder = UiStyle.Element(hasProfile ? "ProfileButton" : "NameArea", player, new Vector2(0, 0), new Vector2(230, 40), new Vector2(88, 6));
        if (hasProfile)
        {
            // The clear image draws nothing but gives the button an area to be hit. Without a
            // profile window the holder gets neither and only carries the name.
            EUi.Image(nameHolder, Color.Clear);
            nameHolder.AddComponent<Button>().OnClick.Add(panel.OnProfileButton);
        }
        panel.playerName = UiStyle.Label("PlayerName", nameHolder, new Vector2(0, 0.5f), new Vector2(230, 40), Vector2.Zero, "", 26, Color.White, TextAlign.MiddleLeft, true);
        var xpButton = UiStyle.Element("PlayerButton", player, new Vector2(0, 0), new Vector2(230, 30), new Vector2(88, 48));
        EUi.Image(xpButton, Color.Clear);
        xpButton.AddComponent<Button>().OnClick.Add(panel.OnPlayerButton);
        xpButton.AddComponent<ButtonScaleDown>();
        UiStyle.Icon("XpIcon", xpButton, new Vector2(0, 0.5f), new Vector2(28, 28), Vector2.Zero, "xp");
        panel.xpProgress = Progress.Build(xpButton, "XpProgress", new Vector2(0, 0.5f), new Vector2(194, 22), new Vector2(34, 0), UiStyle.Accent);
        panel.xpText = UiStyle.Label("XpText", panel.xpProgress.Object, new Vector2(0.5f, 0.5f), new Vector2(194, 22), Vector2.Zero, "", 16, Color.White, TextAlign.MiddleCenter, true);

        // Trophies under the player panel.
        var trophies = Pill(root, "TrophiesButton", Vector2.Zero, new Vector2(150, 44), new Vector2(10, 104), "trophy",
            UIManager.HasTemplate(UIManager.MyLeaugeWindow) ? panel.OnTrophiesButton : null);
        panel.trophiesText = trophies;

        // Builders and shield at the top centre.
        var builders = Pill(root, "BuilderButton", new Vector2(0.5f, 0), new Vector2(190, 50), new Vector2(-105, 8), "droid", panel.OnBuilderHutButton);
        panel.builderText = builders;
        // Pill returns the value text, so its parent is the pill itself. The counter component
        // sits there and writes into that text.
        var droidInfo = builders.Object.Parent!.AddComponent<DroidInfoPanel>();
        droidInfo.builderText = builders;
        if (UIManager.HasTemplate(UIManager.BuilderWindow) || UIManager.HasTemplate(UIManager.BuildersBusyWindow))
        {
            var help = UiStyle.Button("BuildersInfoButton", builders.Object.Parent!, new Vector2(1, 0.5f), new Vector2(34, 34), new Vector2(-6, 0), "?",
                panel.OnBuildersInfoButton, UiStyle.PrimaryButton, 20);
            // The pivot moves to the right edge, so the offset of -6 leaves the whole button
            // inside the pill.
            help.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        }
        var shieldText = Pill(root, "ShieldButton", new Vector2(0.5f, 0), new Vector2(190, 50), new Vector2(105, 8), "shield", panel.OnShieldButton);
        var shieldObj = shieldText.Object.Parent!;
        panel.shieldInfoPanel = shieldObj.AddComponent<ShieldInfoPanel>();
        panel.shieldInfoPanel.shieldText = shieldText;
        // Relies on the child name "Icon" that Pill gives its picture; renaming it there makes
        // this lookup fail.
        panel.shieldInfoPanel.shieldImage = shieldObj.Find("Icon")!.GetComponent<Image>();

        // Resources at the top right.
        var res = UiStyle.Element("Resources", root, new Vector2(1, 0), new Vector2(290, 170), new Vector2(-10, 8));
        var info = res.AddComponent<PlayerResourcesInfo>();
        panel.resources = info;
        // The click lambdas need each row's rectangle, which exists only once ResourceRow has
        // created the row. The row hands it back through the keep callback, and the lambdas read
        // the captured variable at click time, when it is set.
        RectTransform? goldRt = null, gasRt = null;
        info.coinText = ResourceRow(res, "GoldButton", 0, "gold", new Color(1f, 0.78f, 0.2f), out var goldBar, rt => goldRt = rt, () => panel.OnGoldButton(goldRt!));
        info.goldProgressBar = goldBar;
        info.gasText = ResourceRow(res, "GasButton", 56, "gas", new Color(0.78f, 0.38f, 1f), out var gasBar, rt => gasRt = rt, () => panel.OnGasButton(gasRt!));
        info.gasProgressBar = gasBar;
        // Gems open the shop instead of a bubble, so this row needs neither a bar nor its
        // rectangle.
        info.gemText = ResourceRow(res, "GemButton", 112, "gem", new Color(0.25f, 1f, 0.6f), out _, _ => { }, panel.OnGemsButton, withBar: false);
        if (UIManager.HasTemplate(UIManager.SettingWindow))
            RoundButton(root, "SettingsButton", new Vector2(1, 0), new Vector2(-10, 190), 56, "SET", panel.OnSettingsButton);

        // Actions along the bottom.
        if (UIManager.HasTemplate(UIManager.BattleMapWindow))
            RoundButton(root, "AttackButton", new Vector2(0, 1), new Vector2(14, -14), 120, "Attack", panel.OnAttackButton, new Color(0.78f, 0.25f, 0.15f));
        if (UIManager.HasTemplate(UIManager.BattleLogWindow))
            RoundButton(root, "MessagesButton", new Vector2(0, 1), new Vector2(14, -150), 64, "Log", panel.OnMessagesButton);
        if (UIManager.HasTemplate(UIManager.ShopWindow))
            RoundButton(root, "ShopButton", new Vector2(1, 1), new Vector2(-14, -14), 120, "Shop", panel.OnShopButton, UiStyle.ConfirmButton);
        if (UIManager.HasTemplate(UIManager.TrainTroopsWindow))
            RoundButton(root, "TrainButton", new Vector2(1, 1), new Vector2(-150, -14), 96, "Train", panel.OnTrainButton);

        // Info bubbles and the invisible button that closes them.
        var cancel = EUi.Stretched("CanceButton", root);
        EUi.Image(cancel, Color.Clear);
        // Created before the bubbles, which makes it an earlier sibling than they are. It starts
        // inactive and is switched on only together with a bubble.
        panel.canceButton = cancel.AddComponent<Button>();
        panel.canceButton.OnClick.Add(panel.CloseBubbles);
        cancel.SetActive(false);
        // The position given here is only a placeholder, since ShowResourceBubble moves this
        // bubble each time; the experience bubble keeps its fixed place.
        panel.resourceDetailObj = Bubble(root, "ResourceDetail", Vector2.Zero);
        panel.xpDetailObj = Bubble(root, "XpDetail", new Vector2(100, 100));
        return panel;
    }

    /// <summary>
    /// Builds a rounded bar with an icon on the left and returns its value text. A null onClick
    /// gives a plain display without button or pressed effect.
    /// </summary>
    private static Text Pill(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string icon, Action? onClick)
    {
        var o = UiStyle.Element(name, parent, anchor, size, position, anchor == new Vector2(0.5f, 0) ? new Vector2(0.5f, 0) : null);
        UiStyle.RoundedImage(o, UiStyle.PanelColor.WithAlpha(0.9f), (int)(size.Y / 2));
        if (onClick is not null)
        {
            var b = o.AddComponent<Button>();
            b.NormalColor = new Color(0.92f, 0.92f, 0.92f);
            b.HoverColor = Color.White;
            b.OnClick.Add(onClick);
            o.AddComponent<ButtonScaleDown>();
        }
        UiStyle.Icon("Icon", o, new Vector2(0, 0.5f), new Vector2(size.Y - 6, size.Y - 6), new Vector2(4, 0), icon);
        // The text takes what the icon leaves: a 190 by 50 pill gets a label 128 wide starting at
        // 54, which ends 8 units before the right edge.
        return UiStyle.Label("Value", o, new Vector2(0, 0.5f), new Vector2(size.X - size.Y - 12, size.Y), new Vector2(size.Y + 4, 0), "", 24, Color.White, TextAlign.MiddleCenter, true);
    }

    /// <summary>
    /// Builds one resource row and returns its amount text; the bar comes back through the out
    /// parameter, null when withBar is false. Rows are 48 high and callers place them 56 apart,
    /// which leaves gaps of 8.
    /// </summary>
    private static Text ResourceRow(SceneObject parent, string name, float y, string icon, Color fill, out ProgressBar? bar,
        Action<RectTransform> keep, Action onClick, bool withBar = true)
    {
        var o = UiStyle.Element(name, parent, new Vector2(1, 0), new Vector2(280, 48), new Vector2(0, y));
        keep(o.GetComponent<RectTransform>()!);
        UiStyle.RoundedImage(o, UiStyle.PanelColor.WithAlpha(0.9f), 22);
        var b = o.AddComponent<Button>();
        b.NormalColor = new Color(0.92f, 0.92f, 0.92f);
        b.HoverColor = Color.White;
        b.OnClick.Add(onClick);
        o.AddComponent<ButtonScaleDown>();
        bar = withBar ? ProgressBar.Build(o, "Bar", new Vector2(0, 0.5f), new Vector2(214, 30), new Vector2(10, 0), fill.WithAlpha(0.85f)) : null;
        var text = UiStyle.Label("Value", o, new Vector2(0, 0.5f), new Vector2(206, 30), new Vector2(14, 0), "0", 24, Color.White, TextAlign.MiddleRight, true);
        UiStyle.Icon("Icon", o, new Vector2(1, 0.5f), new Vector2(46, 46), new Vector2(-4, 0), icon);
        return text;
    }

    private static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, string label, Action onClick, Color? color = null)
    {
        var b = UiStyle.Button(name, parent, anchor, new Vector2(size, size), position, label, onClick, color, size > 100 ? 28 : 20);
        var img = b.Object.GetComponent<Image>()!;
        img.Sprite = UiStyle.Rounded(parent.Engine, (int)(size / 2));
        // Negative insets let the ring reach 4 units past the button on each side, hence the
        // radius 4 larger: 64 against 60 for a size of 120. As first sibling it stays behind the
        // label, and it takes no pointer hits.
        var ring = EUi.Stretched("Ring", b.Object, -4, -4, -4, -4);
        ring.SetAsFirstSibling();
        UiStyle.RoundedImage(ring, UiStyle.Accent.WithAlpha(0.5f), (int)(size / 2 + 4)).RaycastTarget = false;
        return b;
    }

    private static InfoPopup Bubble(SceneObject parent, string name, Vector2 position)
    {
        // The width of 340 is tied to the 170 in ShowResourceBubble, so change both together. The
        // bubble starts hidden.
        var o = UiStyle.Panel(name, parent, Vector2.Zero, new Vector2(340, 96), position, UiStyle.CardColor, 14);
        var bubble = o.AddComponent<InfoPopup>();
        bubble.nameText = UiStyle.Label("Name", o, new Vector2(0, 0.5f), new Vector2(230, 80), new Vector2(14, 0), "", 20, UiStyle.TextColor, TextAlign.MiddleLeft);
        bubble.valueText = UiStyle.Label("Value", o, new Vector2(1, 0.5f), new Vector2(100, 80), new Vector2(-14, 0), "", 20, Color.White, TextAlign.MiddleRight, true);
        o.SetActive(false);
        return bubble;
    }
}
