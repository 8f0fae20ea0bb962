using System.Globalization;

namespace Orvalith.Desktop.Rendering;

/// <summary>Writes every frame time in milliseconds to a file, one a line, for measuring smoothness.</summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly StreamWriter _writer;

    public FrameTimeLog(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(full, append: false) { AutoFlush = false };
    }

    public void Add(double milliseconds) =>
        _writer.WriteLine(milliseconds.ToString("0.###", CultureInfo.InvariantCulture));

    public void Dispose() => _writer.Dispose();
}
