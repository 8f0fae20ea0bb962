using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>The result stars: the filled star of each child below the count shows.</summary>
public sealed class Stars : Component
{
    public void UpdateStars(int starsCount)
    {
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var slot = children[i];
            if (slot.Children.Count > 0) slot.Children[0].SetActive(i < starsCount);
        }
    }
}
