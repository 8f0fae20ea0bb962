using Orvalith.Engine;

namespace Orvalith.Game.Army;

/// <summary>
/// One tab header of the hero pages. When it is shown it turns the current page to its tab: the attributes
/// header (the one with <see cref="Attributes"/>) shows the page's attributes, the skills header its skills.
/// </summary>
public sealed class HeroHeaderConroller : Component
{
    /// <summary>The attributes tab; null on the skills header.</summary>
    public SceneObject? Attributes { get; set; }

    /// <summary>The pager whose current page the header turns.</summary>
    public HeroPanelScrollScript? ScrolViewObject { get; set; }

    public bool isAttributes => Attributes != null;

    protected override void OnEnabled() => ShowTab();

    public void ShowTab()
    {
        if (ScrolViewObject is not { IsDestroyed: false } pager || pager.CurrentPage is not { } page)
            return;
        HeroPanelScrollScript.ShowTab(page, isAttributes);
    }
}
