/*
 * Turns window names into open windows: a static table maps each name to a template, and
 * ShowWindow runs the template under one of the manager's containers and returns the window. The
 * typed Show methods are thin wrappers that pick the name and the container, and some pass data on
 * to the window afterwards. The containers must exist first, so the manager is made through
 * Create. OnFrame routes Esc to the topmost window that accepts it. The template table is shared
 * by all managers, while the containers belong to one.
 */
using EUi = Orvalith.Engine.Interface.Ui;
using System.Numerics;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>
/// Opens every window of the main scene from its template, into the plain window container or the one inset to
/// the screen's safe area. Windows exist only while open; opening one never closes another. Esc closes the top
/// window as its close button would (alerts take Esc first). Templates of other rooms are added with
/// <see cref="RegisterTemplate"/>; a window without a template is not opened and its overlay button is absent.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>
    /// These names are the keys of the template table. Keys are compared ordinally, so case counts,
    /// as in heroSelectionWindow and preloader.
    /// </summary>
    public const string GameOverlayWindow = "GameOverlayWindow";
    public const string MyProfileWindow = "MyProfileWindow";
    public const string ShopWindow = "ShopWindow";
    public const string SettingWindow = "SettingWindow";
    public const string DetailWindow = "DetailWindow";
    public const string TroopDetailWindow = "TroopDetailWindow";
    public const string TroopCustomizeWindow = "TroopCustomizeWindow";
    public const string SpellDetailWindow = "SpellDetailWindow";
    public const string UpgradeWindow = "UpgradeWindow";
    public const string TroopUpgradeWindow = "TroopUpgradeWindow";
    public const string ResearchLabWindow = "ResearchLabWindow";
    public const string BattleMapWindow = "BattleMapWindow";
    public const string AttackWindow = "AttackWindow";
    public const string BattleLogWindow = "BattleLogWindow";
    public const string MyLeaugeWindow = "MyLeaugeWindow";
    public const string ShieldWindow = "ShieldWindow";
    public const string BuilderWindow = "BuilderWindow";
    public const string heroSelectionWindow = "heroSelectionWindow";
    public const string videoTutorial = "videoTutorial";
    public const string SceneEnteringWindow = "SceneEnteringWindow";
    public const string BuildersBusyWindow = "BuildersBusyWindow";
    public const string AttackSummaryWindow = "AttackSummaryWindow";
    public const string OfflineAttackNotificationWindow = "OfflineAttackNotificationWindow";
    public const string TrainTroopsWindow = "TrainTroopsWindow";
    public const string ItemOptionsWindow = "ItemOptionsWindow";
    public const string InfoWindow = "InfoWindow";
    public const string preloader = "preloader";

    /// <summary>Builds a window under its container and returns its window component.</summary>
    public delegate WindowScript WindowTemplate(SceneObject parent);

    /// <summary>
    /// Static, so registrations outlive the manager and apply to the next one as well.
    /// </summary>
    private static readonly Dictionary<string, WindowTemplate> s_templates = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of the class, so the built-in templates are in place before
    /// RegisterTemplate can replace one of them.
    /// </summary>
    static UIManager() => RegisterBuiltIns();

    public static UIManager? instance { get; private set; }

    /// <summary>
    /// The containers are assigned in Create alone; a manager added to an object in another way has
    /// none.
    /// </summary>
    public SceneObject WindowsContainer { get; private set; } = null!;
    public SceneObject WindowsSafeAreaContainer { get; private set; } = null!;

    /// <summary>The safe-area layer above the plain windows, for safe-area windows that cover them.</summary>
    public SceneObject WindowsSafeAreaTopContainer { get; private set; } = null!;

    /// <summary>The battle record handed to the summary window and the results handed to the notification window.</summary>
    public BattleData? resultBattleData { get; private set; }
    /// <summary>
    /// Kept after the window closes, and also set when no window could be opened.
    /// </summary>
    public object? offlineAttackResult { get; private set; }

    /// <summary>Adds or replaces the template of a window (other rooms bring theirs).</summary>
    public static void RegisterTemplate(string name, WindowTemplate template)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // The indexer overwrites an existing entry, so a built-in window can be replaced; windows
        // already open are not affected.
        s_templates[name] = template ?? throw new ArgumentNullException(nameof(template));
    }

    public static void UnregisterTemplate(string name) => s_templates.Remove(name);

    public static bool HasTemplate(string name) => s_templates.ContainsKey(name);

    public static WindowTemplate? Template(string name) => s_templates.GetValueOrDefault(name);

    /// <summary>Forgets every template but the built-in ones (tests that added or removed some call it).</summary>
    public static void ResetTemplates()
    {
        // Clearing first removes added names as well; registering alone would only restore the
        // built-in ones.
        s_templates.Clear();
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns()
    {
        s_templates[GameOverlayWindow] = GameOverlayPanel.Template;
        s_templates[ShopWindow] = ShopPanel.Template;
        s_templates[DetailWindow] = DetailPanel.Template;
        s_templates[UpgradeWindow] = UpgradePanel.Template;
        // Troops and spells share one panel class; only the flag differs.
        s_templates[TroopDetailWindow] = p => UnitDetailPanel.Template(p, spell: false);
        s_templates[SpellDetailWindow] = p => UnitDetailPanel.Template(p, spell: true);
        s_templates[ItemOptionsWindow] = ItemOptionsPanel.Template;
        s_templates[InfoWindow] = InfoWindowScript.Template;
        s_templates[BuilderWindow] = LayoutWindows.BuilderHutTemplate;
        s_templates[BuildersBusyWindow] = LayoutWindows.BuildersBusyTemplate;
        s_templates[SceneEnteringWindow] = SceneEnteringWindowScript.Template;
        s_templates[preloader] = p => Preloader.Template(p);
        // Runs last, so an army template wins over an entry above with the same name. The lambda
        // adapts the army's template to this class's delegate type.
        foreach (var (name, template) in Orvalith.Game.Army.ArmyWindows.Templates) s_templates[name] = p => template(p);
    }

    /// <summary>The window manager of the scene being built, on its own canvas.</summary>
    public static UIManager Create()
    {
        // Calling this again while a manager lives returns that manager and builds no second
        // canvas.
        if (instance is { IsDestroyed: false } existing) return existing;
        var canvas = EUi.Canvas("UICanvas", sortOrder: 0);
        var manager = canvas.AddComponent<UIManager>();
        manager.WindowsContainer = EUi.Stretched("WindowsContainer", canvas);
        manager.WindowsSafeAreaContainer = EUi.Stretched("WindowsSafeAreaContainer", canvas, 8, 6, 8, 6);
        // Edge panels (the overlay, option buttons) sit under the windows that open over them.
        manager.WindowsSafeAreaContainer.SetAsFirstSibling();
        // Added last, so the sibling order is safe area, plain windows, safe-area top; OnFrame
        // searches for the top window in the reverse order.
        manager.WindowsSafeAreaTopContainer = EUi.Stretched("WindowsSafeAreaTopContainer", canvas, 8, 6, 8, 6);
        return manager;
    }

    protected override void OnCreated()
    {
        // A second manager removes its whole object and leaves before it can take over the
        // instance or the army's opener.
        if (instance is { IsDestroyed: false } && instance != this) { Object.Destroy(); return; }
        instance = this;
        // The army's windows open through this manager while it exists.
        Orvalith.Game.Army.ArmyWindows.Opener = OpenArmyWindow;
    }

    /// <summary>
    /// Army windows go into the plain container, with the name serving as template key too.
    /// </summary>
    private WindowScript? OpenArmyWindow(string name) => ShowWindow(name, name, safeArea: false);

    protected override void OnDestroyed()
    {
        // A rejected duplicate also ends up here and must not clear the references of the manager
        // in charge.
        if (instance != this) return;
        instance = null;
        // Delegates are equal when target and method match, so this recognises the opener set by
        // this manager and leaves one set by somebody else.
        if (Orvalith.Game.Army.ArmyWindows.Opener == OpenArmyWindow) Orvalith.Game.Army.ArmyWindows.Opener = null;
    }

    /// <summary>
    /// Only drops the static references; the manager and its windows are not destroyed.
    /// </summary>
    public static void ResetInstance()
    {
        instance = null;
        Orvalith.Game.Army.ArmyWindows.Opener = null;
    }

    /// <summary>
    /// Looks up the template, builds the window under the chosen container, then activates and
    /// positions it. Returns null, after logging, when the name has no template or building fails
    /// with one of the listed exceptions; other exceptions reach the caller.
    /// </summary>
    public WindowScript? ShowWindow(string shortCode, string templateName, bool safeArea)
    {
        if (!s_templates.TryGetValue(templateName, out var template))
        {
            Engine.Log.Warn($"There is no window {templateName} in this build.");
            return null;
        }
        var parent = safeArea ? WindowsSafeAreaContainer : WindowsContainer;
        // Remembered for the cleanup after a failure: with 2 children before and 3 when the
        // template throws, the last is destroyed until 2 remain. The loop relies on Destroy taking
        // the child out of Children at once.
        int before = parent.Children.Count;
        WindowScript window;
        try { window = template(parent); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException)
        {
            // A window that cannot be built is not opened; what it left half-made goes with it.
            Engine.Log.Error($"Window {templateName} could not be opened: {e.Message}");
            while (parent.Children.Count > before) parent.Children[^1].Destroy();
            return null;
        }
        // The template always builds under the ordinary container; a window that must cover others
        // is moved up only once it is complete and can be asked.
        if (safeArea && window.DrawsOverWindows) window.Object.SetParent(WindowsSafeAreaTopContainer);
        window.Object.SetActive(true);
        // Discards any offset the template gave the window's root; a layout offset belongs on an
        // object inside it.
        if (window.Object.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Zero;
        return window;
    }

    /// <summary>
    /// Null can mean that no window opened, or that a replaced template built another type, in
    /// which case that window is open all the same.
    /// </summary>
    private T? Show<T>(string templateName, bool safeArea) where T : WindowScript => ShowWindow(templateName, templateName, safeArea) as T;

    public GameOverlayPanel? ShowGameOverlayWindow() => Show<GameOverlayPanel>(GameOverlayWindow, true);
    public WindowScript? ShowMyProfileWindow() => ShowWindow(MyProfileWindow, MyProfileWindow, false);

    public ShopPanel? ShowShopWidow(string? categoryShortcode = null)
    {
        var shop = Show<ShopPanel>(ShopWindow, false);
        // The shop has already listed its categories by now, so an unknown code simply leaves that
        // view in place.
        if (shop is not null && !string.IsNullOrEmpty(categoryShortcode)) shop.OpenDirectCategory(categoryShortcode);
        return shop;
    }

    public WindowScript? ShowSettingWindow() => ShowWindow(SettingWindow, SettingWindow, false);
    public DetailPanel? ShowDetailWindow() => Show<DetailPanel>(DetailWindow, false);
    public UnitDetailPanel? ShowTroopDetailWindow() => Show<UnitDetailPanel>(TroopDetailWindow, false);
    public WindowScript? ShowTroopCustomizeWindow() => ShowWindow(TroopCustomizeWindow, TroopCustomizeWindow, false);
    public UnitDetailPanel? ShowSpellDetailWindow() => Show<UnitDetailPanel>(SpellDetailWindow, false);
    public UpgradePanel? ShowUpgradeWindow() => Show<UpgradePanel>(UpgradeWindow, false);
    public WindowScript? ShowTroopUpgradeWindow() => ShowWindow(TroopUpgradeWindow, TroopUpgradeWindow, false);
    public WindowScript? ShowResearchLabWindow() => ShowWindow(ResearchLabWindow, ResearchLabWindow, false);
    public WindowScript? ShowBattleMapWindow() => ShowWindow(BattleMapWindow, BattleMapWindow, false);
    public WindowScript? ShowAttackWindow() => ShowWindow(AttackWindow, AttackWindow, true);
    public WindowScript? ShowBattleLogWindow() => ShowWindow(BattleLogWindow, BattleLogWindow, false);
    public WindowScript? ShowMyLeaugeWindow() => ShowWindow(MyLeaugeWindow, MyLeaugeWindow, false);
    public WindowScript? ShowShieldWindow() => ShowWindow(ShieldWindow, ShieldWindow, false);
    public WindowScript? ShowBuilderHutWindow() => ShowWindow(BuilderWindow, BuilderWindow, false);
    public WindowScript? ShowHeroSelectionWindow() => ShowWindow(heroSelectionWindow, heroSelectionWindow, false);
    public WindowScript? ShowVideoTutorial() => ShowWindow(videoTutorial, videoTutorial, false);
    public WindowScript? ShowBuildersBusyWindow() => ShowWindow(BuildersBusyWindow, BuildersBusyWindow, true);
    public ItemOptionsPanel? ShowItemOptions() => Show<ItemOptionsPanel>(ItemOptionsWindow, true);
    public InfoWindowScript? ShowInfoWindow() => Show<InfoWindowScript>(InfoWindow, true);

    public SceneEnteringWindowScript? ShowSceneEnteringWindow(Action intermediateCallback)
    {
        var window = Show<SceneEnteringWindowScript>(SceneEnteringWindow, false);
        // Without the window nothing would ever run the callback, so it is called at once and the
        // caller's work still goes ahead.
        if (window is null) { intermediateCallback(); return null; }
        window.OnIntermediate.Add(intermediateCallback);
        return window;
    }

    public WindowScript? ShowResultWindow(BattleData battleData)
    {
        // Stored before the window is built, so a template can already read it; the window gets it
        // again through SetBattleData if it implements that interface.
        resultBattleData = battleData;
        var window = ShowWindow(AttackSummaryWindow, AttackSummaryWindow, false);
        (window as IBattleDataWindow)?.SetBattleData(battleData);
        return window;
    }

    public WindowScript? ShowOfflineAttackNotification(object battleResult)
    {
        offlineAttackResult = battleResult;
        var window = ShowWindow(OfflineAttackNotificationWindow, OfflineAttackNotificationWindow, false);
        (window as IBattleResultWindow)?.SetResults(battleResult);
        return window;
    }

    public WindowScript? ShowTrainTroopsWindow(int panelIndex)
    {
        var window = ShowWindow(TrainTroopsWindow, TrainTroopsWindow, false);
        // The army's own panel opens its tab directly. For another template the header among its
        // children is asked to, and if there is none the window keeps its initial tab.
        if (window is Orvalith.Game.Army.TrainPanel train) train.OpenDirectPanel(panelIndex);
        else window?.Object.GetComponentInChildren<HeaderController>()?.ButtonPanelShow(panelIndex);
        return window;
    }

    /// <summary>Opens another busy indicator window and shows or hides the indicator of the first one.</summary>
    public void ShowLoader(bool visible)
    {
        ShowWindow(preloader, preloader, false);
        FirstLoader()?.Show(visible);
    }

    /// <summary>Closes the first busy indicator window (one per <see cref="ShowLoader"/>).</summary>
    public void HideLoader() => FirstLoader()?.Close();

    /// <summary>
    /// Goes through the children from the oldest and skips destroyed ones, so a loader already
    /// closed but still listed is not picked again.
    /// </summary>
    private Preloader? FirstLoader()
    {
        foreach (var child in WindowsContainer.Children)
            if (!child.IsDestroyed && child.GetComponent<Preloader>() is { } p) return p;
        return null;
    }

    public void HideItemOptions()
    {
        foreach (var child in WindowsSafeAreaContainer.Children.ToArray())
            if (child.GetComponent<ItemOptionsPanel>() is { } p) { p.Close(); return; }
    }

    /// <summary>
    /// Passes the flag to the first options panel in the safe-area container; with none open
    /// nothing happens.
    /// </summary>
    public void UpdateDoneButton(bool isPlacable)
    {
        foreach (var child in WindowsSafeAreaContainer.Children)
            if (child.GetComponent<ItemOptionsPanel>() is { } p) { p.UpdateDoneButton(isPlacable); return; }
    }

    /// <summary>
    /// Destroys the contents of all three layers, the overlay included, without calling Close on
    /// the windows. The containers stay, so new windows can be opened right away.
    /// </summary>
    public void CloseAllWindows()
    {
        WindowsContainer.DestroyChildren();
        WindowsSafeAreaContainer.DestroyChildren();
        WindowsSafeAreaTopContainer.DestroyChildren();
    }

    /// <summary>The open windows of a kind, newest last.</summary>
    public IEnumerable<T> OpenWindows<T>() where T : WindowScript
    {
        // Windows come out container by container, so the age order holds within one container,
        // not across them. The children are read lazily while the caller iterates, so copy the
        // result before closing or opening windows in the loop. Inactive windows are included.
        foreach (var c in WindowsContainer.Children) if (c.GetComponent<T>() is { IsDestroyed: false } w) yield return w;
        foreach (var c in WindowsSafeAreaContainer.Children) if (c.GetComponent<T>() is { IsDestroyed: false } w) yield return w;
        foreach (var c in WindowsSafeAreaTopContainer.Children) if (c.GetComponent<T>() is { IsDestroyed: false } w) yield return w;
    }

    protected override void OnFrame()
    {
        // Esc is left alone when something else has claimed it or an alert is showing.
        if (!Engine.Input.GetKeyDown(Key.Escape) || UiKeys.IsClaimed(Engine, Key.Escape) || AlertPopup.AnyShowing(Engine)) return;
        // The containers are tried from front to back, so a plain window gets Esc before the edge
        // panels beneath it.
        var top = TopWindow(WindowsSafeAreaTopContainer) ?? TopWindow(WindowsContainer) ?? TopWindow(WindowsSafeAreaContainer);
        // The key is claimed only after a window is found; otherwise Esc stays free for other
        // code. If the claim fails, the window is left as it is.
        if (top is null || !UiKeys.Claim(Engine, Key.Escape)) return;
        // The window decides what Esc means: the shop, for example, first steps back from a
        // category to the category list.
        top.OnEscape();
    }

    /// <summary>
    /// Walks from the last child, which is in front, to the first. Inactive windows and those that
    /// do not close on Esc are passed over, so the key can reach a window beneath them.
    /// </summary>
    private static WindowScript? TopWindow(SceneObject container)
    {
        var children = container.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.IsDestroyed || !c.ActiveSelf) continue;
            if (c.GetComponent<WindowScript>() is { ClosesOnEscape: true } w) return w;
        }
        return null;
    }
}

/// <summary>A window that shows one battle's result (the summary window brings it).</summary>
public interface IBattleDataWindow
{
    /// <summary>
    /// Called once the window has been built, activated and positioned, so the template itself must
    /// cope without the data.
    /// </summary>
    void SetBattleData(BattleData battleData);
}

/// <summary>A window that shows the results of battles fought while away.</summary>
public interface IBattleResultWindow
{
    /// <summary>
    /// Receives the untyped object given to ShowOfflineAttackNotification as it is, so the
    /// implementing window has to check its type.
    /// </summary>
    void SetResults(object battleResults);
}
