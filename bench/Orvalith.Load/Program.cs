namespace Orvalith.Load;

/// <summary>Load tool for the game server: many clients on loopback playing a realistic mix.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
