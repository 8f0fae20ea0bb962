using Orvalith.Content.Catalogue;

namespace Orvalith.Content.Tests.Catalogue;

/// <summary>A throw-away copy of the shipped content folder, to break one thing in and load.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvalith-content-" + Guid.NewGuid().ToString("N"));
        CopyTree(ContentPaths.Find(), Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Replaces text in a file; the text must be there, so a fixture cannot silently test nothing.</summary>
    public void Replace(string relative, string oldText, string newText)
    {
        string text = System.IO.File.ReadAllText(File(relative));
        Assert.Contains(oldText, text);
        System.IO.File.WriteAllText(File(relative), text.Replace(oldText, newText));
    }

    public void Write(string relative, string text) => System.IO.File.WriteAllText(File(relative), text);

    public void Copy(string fromRelative, string toRelative) => System.IO.File.Copy(File(fromRelative), File(toRelative));

    public void Delete(string relative) => System.IO.File.Delete(File(relative));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            System.IO.File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)));
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            CopyTree(dir, System.IO.Path.Combine(to, System.IO.Path.GetFileName(dir)));
        }
    }
}
