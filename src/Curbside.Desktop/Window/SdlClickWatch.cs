using System.Runtime.InteropServices;

namespace Curbside.Desktop.Window;

/// <summary>
/// Counts mouse button presses as SDL delivers them. MonoGame only offers the mouse state at the
/// moment it is read, so a click shorter than a frame (a touchpad tap) would be lost between two
/// reads; with these counts the window can still pass it on.
/// </summary>
internal static unsafe class SdlClickWatch
{
    const uint MouseButtonDown = 0x401;
    static readonly int[] presses = new int[4];
    static bool installed;

    /// <summary>Hooks into the SDL library MonoGame has loaded; false where that is not possible.</summary>
    public static bool Install()
    {
        if (installed) return true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlClickWatch).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) continue;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
            installed = true;
            return true;
        }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button.
        if (*(uint*)ev == MouseButtonDown)
        {
            byte button = *((byte*)ev + 16);
            if (button < presses.Length) Interlocked.Increment(ref presses[button]);
        }
        return 0;
    }

    /// <summary>Presses of SDL button <paramref name="button"/> (1 left, 2 middle, 3 right) since the last call.</summary>
    public static int TakePresses(int button) => installed ? Interlocked.Exchange(ref presses[button], 0) : 0;
}
