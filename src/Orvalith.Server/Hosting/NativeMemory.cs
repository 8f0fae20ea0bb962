using System.Runtime.InteropServices;

namespace Orvalith.Server.Hosting;

/// <summary>Hands freed native memory (the picture painter's buffers) back to the system on Linux.</summary>
internal static class NativeMemory
{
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

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
