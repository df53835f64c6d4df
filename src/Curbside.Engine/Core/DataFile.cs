using System.Globalization;
using System.Runtime.InteropServices;

namespace Curbside.Engine;

public enum FileReadStatus
{
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>Nothing is at the path: a first run.</summary>
    Missing,
    /// <summary>Something is there but cannot or must not be read; it is left where it is.</summary>
    Unreadable,
}

/// <summary>
/// Reads the small files the game keeps or is given (saved game, settings, records, controller
/// mappings, scripts) only when they are regular files (or links to one) under a size cap, so a
/// named pipe cannot hang the game and a huge file or a device cannot fill its memory.
/// </summary>
public static class DataFile
{
    /// <summary>Cap on the saved game, the settings and the records.</summary>
    public const long SaveCap = 1L << 20;
    /// <summary>Cap on the controller mappings and scripts.</summary>
    public const long LargeCap = 4L << 20;

    /// <summary>Opens a checked file for reading; tests replace it to stand for a file that exists but cannot be opened.</summary>
    internal static Func<string, Stream> Open = path => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Whether <paramref name="path"/> is a regular file of at most <paramref name="cap"/> bytes, with the reason when not.</summary>
    public static FileReadStatus Check(string path, long cap, out string reason)
    {
        reason = "";
        try
        {
            if (Directory.Exists(path)) { reason = "it is a folder, not a file"; return FileReadStatus.Unreadable; }
            var info = new FileInfo(path);
            if (!info.Exists) return FileReadStatus.Missing;
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) { reason = $"it is a link to {Printable(info.LinkTarget)}, which does not exist"; return FileReadStatus.Unreadable; }
                if (target is not FileInfo file) { reason = "it is a link to a folder"; return FileReadStatus.Unreadable; }
                info = file;
            }
            string? kind = NotRegular(path, info);
            if (kind != null) { reason = $"it is {kind}, not a regular file"; return FileReadStatus.Unreadable; }
            if (info.Length > cap) { reason = $"it is {info.Length.ToString(CultureInfo.InvariantCulture)} bytes long, more than the {Size(cap)} this game reads"; return FileReadStatus.Unreadable; }
            return FileReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return FileReadStatus.Unreadable;
        }
    }

    /// <summary>Reads a checked file whole (at most <paramref name="cap"/> bytes, never more even if it grows meanwhile).</summary>
    public static FileReadStatus TryRead(string path, long cap, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        var status = Check(path, cap, out reason);
        if (status != FileReadStatus.Read) return status;
        try
        {
            using var stream = Open(path);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, cap + 1 - buffer.Length));
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > cap) { reason = $"it is more than the {Size(cap)} this game reads"; return FileReadStatus.Unreadable; }
            }
            bytes = buffer.ToArray();
            return FileReadStatus.Read;
        }
        catch (FileNotFoundException) { return FileReadStatus.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = "it cannot be opened: " + e.Message;
            return FileReadStatus.Unreadable;
        }
    }

    /// <summary>Deletes a leftover temporary file of an interrupted save, if it is a plain file.</summary>
    public static void RemoveLeftover(string path, Log log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || NotRegular(path, info) != null) return;
            info.Delete();
            log.Info($"Removed {Log.Clean(path)}, left over from a save that was interrupted.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next save replaces it */ }
    }

    static string Size(long bytes) => bytes % (1L << 20) == 0
        ? (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    static string Printable(string s) => Log.Clean(s);

    // ---- the kind of file ------------------------------------------------------------------------

    /// <summary>Null for a regular file; otherwise what it is ("a named pipe", "a device").</summary>
    static string? NotRegular(string path, FileInfo resolved)
    {
        if (OperatingSystem.IsWindows())
            return (resolved.Attributes & FileAttributes.Device) != 0 ? "a device" : null;
        int mode;
        try
        {
            if (NativeStat(System.Text.Encoding.UTF8.GetBytes(path + "\0"), out var status) != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            mode = status.Mode & 0xF000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no way to ask: the size cap on the read still bounds what is read
        }
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "a special file",
        };
    }

    // The runtime's own portable stat: its file type bits are the same on every Unix it supports.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    struct Status
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern int NativeStat(byte[] path, out Status status);
}
