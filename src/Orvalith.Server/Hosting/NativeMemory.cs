using System.Runtime.InteropServices;

namespace Orvalith.Server.Hosting;

/// <summary>The few C library calls the server uses on Linux: giving freed memory back, hard links.</summary>
internal static class NativeMemory
{
    /// <summary>Makes <paramref name="target"/> a hard link to <paramref name="source"/>; false where that is not possible.</summary>
    public static bool TryHardLink(string source, string target)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            if (File.Exists(target))
            {
                File.Delete(target);
            }
            return Link(source, target) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the memory stays with the process, which is harmless.
        }
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
