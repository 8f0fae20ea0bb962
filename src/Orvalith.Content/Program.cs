namespace Orvalith.Content;

/// <summary>Content tool entry point: builds asset bundles and reports on the catalogue.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Orvalith.Content build OUT | report");
        return args.Length == 0 ? 2 : 0;
    }
}
