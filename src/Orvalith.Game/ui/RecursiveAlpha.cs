using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>Fades a whole subtree: every enabled image and text below takes the alpha, keeping its colour.</summary>
public sealed class RecursiveAlpha : Component
{
    private float _alpha = 1;

    /// <summary>How many times a new alpha was applied (setting the same value again changes nothing).</summary>
    public int appliedCount { get; private set; }

    public float alpha
    {
        get => _alpha;
        set
        {
            if (value == _alpha) return;
            _alpha = value;
            if (value is >= 0 and <= 1) Apply();
        }
    }

    protected override void OnStart()
    {
        if (_alpha is >= 0 and <= 1) Apply();
    }

    private void Apply()
    {
        appliedCount++;
        var graphics = new List<Graphic>();
        Object.GetComponentsInChildren(graphics);
        foreach (var g in graphics)
            if (g.IsActiveAndEnabled && g is Image or Text) g.Color = g.Color.WithAlpha(_alpha);
    }
}
