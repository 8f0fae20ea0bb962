/*
 * Calls a few SDL2 functions through raw function pointers. The static constructor finds the
 * library with Load and fills the pointers with Export before the first call gets through; they do
 * not change afterwards. A pointer stays null when the library or its symbol is not found, so each
 * public method tests its pointer before calling through it.
 */
using System.Runtime.InteropServices;

namespace Orvalith.Desktop.Platform;

/// <summary>
/// The few SDL calls the framework does not expose (minimum window size, clipboard), bound to the SDL
/// library the framework already loaded. Every call degrades to a no-op when a symbol is missing.
/// </summary>
internal static unsafe class SdlNative
{
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> SetWindowMinimumSizePtr;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr> GetClipboardTextPtr;
    private static readonly delegate* unmanaged[Cdecl]<byte*, int> SetClipboardTextPtr;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> FreePtr;

    static SdlNative()
    {
        IntPtr lib = Load();
        if (lib == IntPtr.Zero) return;
        SetWindowMinimumSizePtr = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Export(lib, "SDL_SetWindowMinimumSize");
        GetClipboardTextPtr = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "SDL_GetClipboardText");
        SetClipboardTextPtr = (delegate* unmanaged[Cdecl]<byte*, int>)Export(lib, "SDL_SetClipboardText");
        FreePtr = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "SDL_free");
    }

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = RuntimeInformation.RuntimeIdentifier;
        // Copies shipped with the program come first, each name in each folder. Loading a file
        // that is already loaded gives the same library, so these calls reach the SDL state that
        // owns the window.
        foreach (string name in names)
            foreach (string dir in new[]
                     {
                         AppContext.BaseDirectory,
                         Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native"),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsLinux() ? "linux-x64" : rid, "native"),
                     })
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return handle;
            }
        // Bare names leave the search to the system's loader, tried only after no shipped copy
        // loaded.
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return IntPtr.Zero;
    }

    private static IntPtr Export(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var address) ? address : IntPtr.Zero;

    public static void SetWindowMinimumSize(IntPtr window, int width, int height)
    {
        if (SetWindowMinimumSizePtr != null && window != IntPtr.Zero) SetWindowMinimumSizePtr(window, width, height);
    }

    public static string GetClipboardText()
    {
        if (GetClipboardTextPtr == null) return "";
        IntPtr text = GetClipboardTextPtr();
        if (text == IntPtr.Zero) return "";
        // SDL allocates this text and the caller must release it with SDL's own free. The managed
        // copy is made first, and the finally block frees the memory even if the conversion
        // throws.
        try { return Marshal.PtrToStringUTF8(text) ?? ""; }
        finally { if (FreePtr != null) FreePtr(text); }
    }

    public static void SetClipboardText(string text)
    {
        if (SetClipboardTextPtr == null) return;
        int count = System.Text.Encoding.UTF8.GetByteCount(text);
        // The extra byte stays zero and ends the C string: "é!" encodes to 3 bytes, so the array
        // has 4.
        var bytes = new byte[count + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        // The array is pinned only during the call, so the garbage collector cannot move it while
        // SDL reads.
        fixed (byte* p = bytes) SetClipboardTextPtr(p);
    }
}
