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

    private readonly char[] _line = new char[32];

    /// <summary>Appends one frame time; formats into a reused buffer so measuring adds no garbage.</summary>
    public void Add(double milliseconds)
    {
        if (!milliseconds.TryFormat(_line, out int written, "0.###", CultureInfo.InvariantCulture)) return;
        _writer.Write(_line, 0, written);
        _writer.Write('\n');
    }

    public void Dispose() => _writer.Dispose();
}
