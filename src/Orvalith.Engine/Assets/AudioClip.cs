namespace Orvalith.Engine;

/// <summary>A decoded sound the host's audio device holds; voices are started from it by id.</summary>
public sealed class AudioClip
{
    public AudioClip(int id, string name, double lengthSeconds)
    {
        Id = id;
        Name = name;
        LengthSeconds = Math.Max(0, lengthSeconds);
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Play length in seconds (0 when the device could not tell).</summary>
    public double LengthSeconds { get; }

    public override string ToString() => $"AudioClip#{Id} {Name} {LengthSeconds:F2}s";
}
