/*
 * Prints the free and total droid counts in a text, refreshed by the scene manager's event between
 * OnEnabled and OnDisabled and once more at start.
 */
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>The builder counter: free droids "/" all droids, following the base's builder notification while shown.</summary>
public sealed class DroidInfoPanel : Component
{
    private SceneManager? _subscribed;

    public Text? builderText { get; set; }

    public static string Format(int totalDroids, int busyDroids) => (totalDroids - busyDroids) + "/" + totalDroids;

    protected override void OnStart()
    {
        // Writes the counts again, so a builderText assigned only after OnEnabled ran still gets
        // its value.
        if (SceneManager.instance is { } scene) OnDroidCountUpdate(scene.totalDroids, scene.busyDroids);
    }

    protected override void OnEnabled()
    {
        // The manager is kept in a field so that OnDisabled unsubscribes from the same object,
        // even if SceneManager.instance has changed since.
        _subscribed = SceneManager.instance;
        if (_subscribed is null) return;
        _subscribed.OnDroidCountUpdate += OnDroidCountUpdate;
        OnDroidCountUpdate(_subscribed.totalDroids, _subscribed.busyDroids);
    }

    protected override void OnDisabled()
    {
        if (_subscribed is not null) _subscribed.OnDroidCountUpdate -= OnDroidCountUpdate;
        _subscribed = null;
    }

    public void OnDroidCountUpdate(int totalDroids, int busyDroids)
    {
        if (builderText is not null) builderText.Value = Format(totalDroids, busyDroids);
    }
}
