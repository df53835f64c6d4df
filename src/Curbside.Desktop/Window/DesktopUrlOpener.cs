using System.Diagnostics;

namespace Curbside.Desktop.Window;

/// <summary>Starts the desktop's opener with a checked http(s) address as a single argument: no shell involved.</summary>
internal static class DesktopUrlOpener
{
    public static void Open(string absoluteUrl)
    {
        using var p = Process.Start(StartInfo(absoluteUrl));
    }

    /// <summary>How the opener is started: the platform's opener program, the address its only argument.</summary>
    public static ProcessStartInfo StartInfo(string absoluteUrl)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("explorer.exe");
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.UseShellExecute = false;
        psi.ArgumentList.Add(absoluteUrl);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        return psi;
    }
}
