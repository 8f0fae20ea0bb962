using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// Chooses the player's active hero: a card per hero, the chosen hero's figures against its highest level and
/// its picture; Done stores the choice on the server and closes the window once it is accepted.
/// </summary>
public sealed class HeroSelectionPanel : WindowScript
{
    private readonly List<HeroSelectionContainer> _cards = new();
    private bool _sending;

    public Text heroName { get; private set; } = null!;
    public SceneObject heroContainer { get; private set; } = null!;
    public ValueBar damageObj { get; private set; } = null!;
    public ValueBar hitPointObj { get; private set; } = null!;
    public ValueBar speedObj { get; private set; } = null!;
    public Image heroThumb { get; private set; } = null!;
    public List<ItemData> heros { get; private set; } = new();
    public ItemData? selectedHero { get; private set; }

    /// <summary>The hero's animated model shown large, dressed with its equipment; replaced when another hero is picked.</summary>
    public CharacterModelView? _heroObj { get; private set; }

    private int _modelRequests;

    public IReadOnlyList<HeroSelectionContainer> Cards => _cards;

    public override bool ClosesOnEscape => false;

    /// <summary>Raised once when the window is gone.</summary>
    public event Action? onClosed;

    protected override void OnDestroyed() => onClosed?.Invoke();

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.HeroWindow, parent);
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(980, 560));
        UiStyle.TitleBar(panel, "Choose Your Hero");
        var w = root.AddComponent<HeroSelectionPanel>();
        // Positions are the top-left corners of the elements inside the panel.
        w.heroContainer = UiStyle.Element("HeroContainer", panel, new Vector2(0, 0), new Vector2(520, 180), new Vector2(40, 90), Vector2.Zero);
        var stage = UiStyle.Element("HeroStage", panel, new Vector2(0, 0), new Vector2(340, 340), new Vector2(600, 90), Vector2.Zero);
        UiStyle.RoundedImage(stage, UiStyle.CardColor, 16);
        w.heroThumb = EUi.Image(EUi.Stretched("HeroThumb", stage, 30, 30, 30, 30), new Color(1, 1, 1, 0.1f));
        w.heroName = UiStyle.Label("HeroName", panel, new Vector2(0, 0), new Vector2(500, 40), new Vector2(40, 282), "", 30, Color.White, TextAlign.MiddleLeft, bold: true);
        w.damageObj = ValueBar.Create("Damage", panel, new Vector2(40, 336), 500, "Damage per second");
        w.hitPointObj = ValueBar.Create("HitPoints", panel, new Vector2(40, 392), 500, "Hit points");
        w.speedObj = ValueBar.Create("Speed", panel, new Vector2(40, 448), 500, "Speed");
        UiStyle.Button(UiKeysArmy.HeroDone, panel, new Vector2(0, 0), new Vector2(240, 64), new Vector2(650, 466), "Done", w.DoneButtonHandler, UiStyle.ConfirmButton, 28)
            .Object.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        return w;
    }

    protected override void OnStart() => ShowHeroes();

    public void ShowHeroes()
    {
        foreach (var card in _cards)
            card.Object.Destroy();
        _cards.Clear();
        heros = ArmyWindows.RequireBackend().troopsData.heros.ToList();
        for (int i = 0; i < heros.Count; i++)
        {
            var card = HeroSelectionContainer.Create(heroContainer, i);
            card.ShowHeroData(heros[i], i, OnSelectHero);
            _cards.Add(card);
        }
        selectedHero = null;
        OnSelectHero(0);
    }

    public void OnSelectHero(int index)
    {
        if (index < 0 || index >= heros.Count || ReferenceEquals(heros[index], selectedHero))
            return;
        selectedHero = heros[index];
        UpdateUI();
        ResizeButtons(index);
    }

    public void UpdateUI()
    {
        var hero = selectedHero;
        if (hero == null)
            return;
        heroName.Value = hero.item?.name is { Length: > 0 } n ? n : hero.shortCode;
        var config = hero.item?.config ?? new Configuration();
        var max = hero.getConfigMaxLvl(ArmyWindows.RequireBackend().baseItemsData, ArmyWindows.RequireBackend().troopsData) ?? config;
        damageObj.Show(config.damagePerSecond, max.damagePerSecond);
        hitPointObj.Show(config.healthPoints, max.healthPoints);
        speedObj.Show(config.speed, max.speed);
        // The thumbnail stands in until the first model arrives (and stays when there is none).
        UiPictures.Thumb(heroThumb, hero.shortCode);
        int request = ++_modelRequests;
        CharacterModelView.Load(hero.shortCode, model =>
        {
            // Only the hero still selected gets shown; a model that cannot be loaded leaves the stage as it is.
            if (model == null || IsDestroyed || request != _modelRequests || !ReferenceEquals(hero, selectedHero))
                return;
            updateHero(model);
        });
    }

    /// <summary>Shows the selected hero's model in place of the one before, dressed, and hides the placeholder thumbnail.</summary>
    public void updateHero(ItemPicture heroObj)
    {
        _heroObj = CharacterModelView.Replace(_heroObj, heroThumb, heroObj, selectedHero, "HeroModel");
    }

    public void ResizeButtons(int index)
    {
        var green = Colors.SetColor(Colors.springGreen);
        for (int i = 0; i < _cards.Count; i++)
            _cards[i].bgFrame.Color = i == index ? green : Color.White;
    }

    public void DoneButtonHandler()
    {
        if (selectedHero == null || _sending)
            return;
        _sending = true;
        ArmyWindows.RequireBackend().updateHero(selectedHero.shortCode, () =>
        {
            _heroObj?.Object.Destroy();
            _heroObj = null;
            Close();
        });
    }
}
