using System.Numerics;

namespace Orvalith.Game.Base;

// A freshly trained troop: walks from its barrack to the nearest camp and leaves the scene there (the camp's
// crowd shows it from then on).
public sealed partial class BaseItemScript
{
    private bool _reachedCamp;

    public void OnTrainedTroop()
    {
        var scene = SceneManager.instance;
        var camp = scene?.GetArmyCamps().OrderBy(c => Vector3.DistanceSquared(c.GetPosition(), GetPosition())).FirstOrDefault();
        if (camp == null)
            return;
        var target = camp.GetPosition() + new Vector3(camp.GetSize().X / 2f, 0, 0);
        // The walk clears its end callbacks when it starts, so subscribe after; no path at all ends it here.
        if (Walker.WalkToPosition(target))
            Walker.OnFinishWalk.Add(OnTroopReached);
        else
            OnTroopReached();
    }

    public void OnTroopReached()
    {
        if (_reachedCamp)
            return;
        _reachedCamp = true;
        Walker.OnFinishWalk.Remove(OnTroopReached);
        SceneManager.instance?.walkingTroops.Remove(this);
        if (!Object.IsDestroyed)
            Object.Destroy();
    }
}
