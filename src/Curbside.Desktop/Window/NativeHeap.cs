using System.Runtime.InteropServices;

namespace Curbside.Desktop.Window;

/// <summary>
/// Hands the C heap's free pages back to the system. The OpenGL driver allocates the map's buffers
/// and its compiled shaders there; what a level it replaces let go stays in the heap, counted in
/// the process's memory, until the heap is trimmed. Only glibc has the call; elsewhere it is skipped.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
