namespace Orvalith.Data.Items;

/// <summary>The values of <see cref="ItemData.state"/>. They are strings on the wire, never numbers.</summary>
public static class ItemState
{
    public const string NONE = "none";
    public const string DEFAULT = "default";
    public const string BUILDING = "building";
    public const string UPGRADING = "upgrading";
    public const string TRAINING = "training";
    public const string TRAINING_QUEUE = "trainingQueue";
    public const string DESTROYED = "destroyed";
}
