using System.Runtime.InteropServices;
using Curbside.Engine.Devices;

namespace Curbside.Desktop.Window;

/// <summary>
/// The few SDL calls the window needs beyond what MonoGame offers: key names as the keyboard
/// layout prints them, and the player's own controller mappings. Uses the SDL library MonoGame
/// has loaded; every call falls back quietly where that library is not there.
/// </summary>
internal static unsafe class SdlNative
{
    static IntPtr lib;
    static delegate* unmanaged[Cdecl]<int, byte*> getKeyName;
    static delegate* unmanaged[Cdecl]<byte*, byte*, IntPtr> rwFromFile;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int> addMappingsFromRw;
    static delegate* unmanaged[Cdecl]<byte*> getError;
    static delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int> showSimpleMessageBox;
    static delegate* unmanaged[Cdecl]<byte*> getVideoDriver;
    static delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr> createRgbSurfaceFrom;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> setWindowIcon;
    static delegate* unmanaged[Cdecl]<IntPtr, void> freeSurface;

    public static bool Load()
    {
        if (lib != IntPtr.Zero) return true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlNative).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var l)) continue;
            lib = l;
            if (NativeLibrary.TryGetExport(l, "SDL_GetKeyName", out var p)) getKeyName = (delegate* unmanaged[Cdecl]<int, byte*>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_RWFromFile", out p)) rwFromFile = (delegate* unmanaged[Cdecl]<byte*, byte*, IntPtr>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_GameControllerAddMappingsFromRW", out p)) addMappingsFromRw = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_GetError", out p)) getError = (delegate* unmanaged[Cdecl]<byte*>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_ShowSimpleMessageBox", out p)) showSimpleMessageBox = (delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_GetCurrentVideoDriver", out p)) getVideoDriver = (delegate* unmanaged[Cdecl]<byte*>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_CreateRGBSurfaceFrom", out p)) createRgbSurfaceFrom = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_SetWindowIcon", out p)) setWindowIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)p;
            if (NativeLibrary.TryGetExport(l, "SDL_FreeSurface", out p)) freeSurface = (delegate* unmanaged[Cdecl]<IntPtr, void>)p;
            return true;
        }
        return false;
    }

    /// <summary>The video driver SDL opened the window with ("x11", "wayland", "windows", ...), or null when none is known.</summary>
    public static string? VideoDriver() => getVideoDriver == null ? null : Marshal.PtrToStringUTF8((IntPtr)getVideoDriver());

    /// <summary>
    /// Sets the icon of the SDL window <paramref name="window"/> from straight RGBA pixels, a square of
    /// <paramref name="size"/>; SDL copies them. False, with <paramref name="error"/>, when it cannot.
    /// </summary>
    public static bool SetWindowIcon(IntPtr window, byte[] rgba, int size, out string? error)
    {
        error = null;
        if (createRgbSurfaceFrom == null || setWindowIcon == null || freeSurface == null) { error = "the SDL library offers no window icons"; return false; }
        if (window == IntPtr.Zero || rgba.Length != size * size * 4) { error = "no window or a picture of the wrong size"; return false; }
        fixed (byte* pixels = rgba)
        {
            // Bytes R, G, B, A in memory: the masks of a 32-bit pixel read little-endian.
            var surface = BitConverter.IsLittleEndian
                ? createRgbSurfaceFrom(pixels, size, size, 32, size * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000)
                : createRgbSurfaceFrom(pixels, size, size, 32, size * 4, 0xFF000000, 0x00FF0000, 0x0000FF00, 0x000000FF);
            if (surface == IntPtr.Zero) { error = LastError(); return false; }
            setWindowIcon(window, surface);
            freeSurface(surface);
        }
        return true;
    }

    /// <summary>SDL's name of the key MonoGame reports as <paramref name="key"/>, or null.</summary>
    public static string? KeyName(Key key)
    {
        if (getKeyName == null) return null;
        int code = Keycode(key);
        if (code == 0) return null;
        var name = Marshal.PtrToStringUTF8((IntPtr)getKeyName(code));
        return string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>
    /// Adds the controller mappings in <paramref name="path"/> (SDL's gamecontrollerdb.txt format).
    /// Returns the number added, or -1 with <paramref name="error"/> set.
    /// </summary>
    public static int AddControllerMappings(string path, out string? error)
    {
        error = null;
        if (rwFromFile == null || addMappingsFromRw == null) { error = "the SDL library offers no controller mappings"; return -1; }
        var file = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        var mode = "rb\0"u8;
        int n;
        fixed (byte* f = file)
        fixed (byte* m = mode)
        {
            var rw = rwFromFile(f, m);
            if (rw == IntPtr.Zero) { error = LastError(); return -1; }
            n = addMappingsFromRw(rw, 1);
        }
        if (n < 0) error = LastError();
        return n;
    }

    /// <summary>
    /// Shows an error message box (SDL draws it without a window of its own) and waits until the
    /// player closes it, or at most <paramref name="wait"/>, after which the box is closed (it
    /// never outlives this process). False when no box could be shown.
    /// </summary>
    public static bool ShowErrorBox(string title, string message, TimeSpan wait)
    {
        if (!Load() || showSimpleMessageBox == null) return false;
        var t = System.Text.Encoding.UTF8.GetBytes(title + "\0");
        var m = System.Text.Encoding.UTF8.GetBytes(message + "\0");
        int result = -1;
        var before = ChildProcesses.Now();
        var shown = new Thread(() =>
        {
            fixed (byte* tp = t)
            fixed (byte* mp = m)
                result = showSimpleMessageBox(0x10 /* error */, tp, mp, IntPtr.Zero);
        })
        { IsBackground = true, Name = "message box" };
        shown.Start();
        if (shown.Join(wait)) return result == 0;
        // Timed out: on X11 the box is a forked child of ours, which goes with us.
        ChildProcesses.EndNewSince(before);
        shown.Join(TimeSpan.FromSeconds(2));
        return true;
    }

    static string LastError() => getError != null ? Marshal.PtrToStringUTF8((IntPtr)getError()) ?? "unknown error" : "unknown error";

    // MonoGame's desktop keys follow SDL key codes (what the layout prints), so the names are asked
    // for by key code: printable keys are their character, the others their scan code with bit 30.
    static int Keycode(Key k)
    {
        const int S = 1 << 30;
        return k switch
        {
            >= Key.A and <= Key.Z => 'a' + (k - Key.A),
            >= Key.D0 and <= Key.D9 => '0' + (k - Key.D0),
            >= Key.F1 and <= Key.F12 => S | (58 + (k - Key.F1)),
            Key.NumPad0 => S | 98,
            >= Key.NumPad1 and <= Key.NumPad9 => S | (89 + (k - Key.NumPad1)),
            Key.Enter => '\r',
            Key.Escape => 27,
            Key.Backspace => 8,
            Key.Tab => '\t',
            Key.Space => ' ',
            Key.Minus => '-',
            Key.Plus => '=',
            Key.LeftBracket => '[',
            Key.RightBracket => ']',
            Key.Backslash => '\\',
            Key.Semicolon => ';',
            Key.Quote => '\'',
            Key.Tilde => '`',
            Key.Comma => ',',
            Key.Period => '.',
            Key.Slash => '/',
            Key.Delete => 127,
            Key.Insert => S | 73,
            Key.Home => S | 74,
            Key.PageUp => S | 75,
            Key.End => S | 77,
            Key.PageDown => S | 78,
            Key.Right => S | 79,
            Key.Left => S | 80,
            Key.Down => S | 81,
            Key.Up => S | 82,
            Key.LeftControl => S | 224,
            Key.LeftShift => S | 225,
            Key.LeftAlt => S | 226,
            Key.RightControl => S | 228,
            Key.RightShift => S | 229,
            Key.RightAlt => S | 230,
            _ => 0,
        };
    }
}
