using System.Globalization;
using System.Runtime.InteropServices;

namespace Curbside.Engine.Core;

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

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>
    /// Where a save of <paramref name="path"/> lands: the file itself, or the final target when it
    /// is a link (to a synced folder, say), so that the link keeps receiving every save.
    /// </summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            // Only a link to a file is saved through; anything else is the link's own problem.
            return info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target && NotRegular(target.FullName, target) == null ? target.FullName : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return path; }
    }

    /// <summary>
    /// Saves <paramref name="bytes"/> to <paramref name="path"/> atomically: a temporary file beside
    /// the file (beside a link's target when <paramref name="path"/> is a link), flushed to the disk,
    /// then renamed over it; with <paramref name="backup"/> the previous file becomes the backup in
    /// the same step. What is written is never more than <see cref="SaveCap"/>, so the game always
    /// reads back what it saved. Throws <see cref="IOException"/> naming what is in the way.
    /// </summary>
    public static void SaveAtomically(string path, ReadOnlySpan<byte> bytes, string? backup = null, long cap = SaveCap)
    {
        if (bytes.Length > cap)
            throw new TooLargeException($"the save would be {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes long, more than the {Size(cap)} this game reads back");
        string target = WriteTarget(path), temp = target + ".tmp";
        string? folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (folder != null) Directory.CreateDirectory(folder);
        ClearTheWay(temp, "the temporary file");
        // CreateNew never follows a link: whatever is planted at the name makes the open fail.
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        try
        {
            if (backup != null && File.Exists(target))
            {
                if (Directory.Exists(backup)) throw new InTheWayException(backup, "the backup file");
                File.Replace(temp, target, backup, ignoreMetadataErrors: true);
            }
            else
            {
                if (Directory.Exists(target)) throw new InTheWayException(target, "the file");
                File.Move(temp, target, overwrite: true);
            }
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the next save removes it */ }
            throw;
        }
    }

    /// <summary>
    /// Removes what stands at a temporary file's name (a leftover, a link, a pipe: the entry goes,
    /// what it points to is never touched); a folder there is reported as what is in the way.
    /// </summary>
    static void ClearTheWay(string temp, string what)
    {
        var info = new FileInfo(temp);
        if (info.LinkTarget == null && Directory.Exists(temp))
            throw new InTheWayException(temp, what);
        File.Delete(temp);
    }

    /// <summary>Whether anything stands at <paramref name="path"/>: a file, a folder, or a link even to nothing.</summary>
    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Moves a damaged file aside to a name of its own, <c>path.TAG-yyyyMMdd-HHmmss</c> (with
    /// <c>-2</c>, <c>-3</c>... when that is taken), never over anything. False with the reason when
    /// it cannot move.
    /// </summary>
    public static bool SetAside(string path, string tag, out string kept, out string error)
    {
        string stem = path + "." + tag + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        kept = stem;
        error = "";
        try
        {
            for (int n = 2; Taken(kept); n++) kept = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(path, kept, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Text of a file's bytes with a UTF-8 byte-order mark, if any, left out.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) => bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    /// <summary>
    /// Opens <paramref name="path"/> for writing only if it is a regular file or nothing yet, never
    /// through a link and never blocking on a pipe (checked on the opened file, so nothing can be
    /// swapped in between). <paramref name="append"/> writes at its end; otherwise the file is
    /// opened for reading and writing as it is (the caller truncates it, knowing it is its own).
    /// Throws <see cref="IOException"/> saying what is there instead.
    /// </summary>
    public static FileStream OpenRegular(string path, bool append)
    {
        string? kind = Lkind(path);
        if (kind != null) throw new IOException($"{Log.Clean(path)} is {kind}, not a regular file");
        if (!OperatingSystem.IsLinux() || NoFollowFlag() == 0)
            return new FileStream(path, append ? FileMode.Append : FileMode.OpenOrCreate, append ? FileAccess.Write : FileAccess.ReadWrite, FileShare.ReadWrite);
        const int Wronly = 1, Rdwr = 2, Creat = 0x40, Append = 0x400, Nonblock = 0x800, Cloexec = 0x80000;
        int flags = (append ? Wronly | Append : Rdwr) | Creat | Nonblock | Cloexec | NoFollowFlag();
        int fd = NativeOpen(System.Text.Encoding.UTF8.GetBytes(path + "\0"), flags, 0x1B6 /* 0666, less the umask */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == 40 /* ELOOP */ ? $"{Log.Clean(path)} is a link, which is not followed" : $"{Log.Clean(path)}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        string? opened = NativeFStat(fd, out var status) != 0 ? "a file that cannot be checked" : KindOf(status.Mode & 0xF000);
        if (opened != null)
        {
            handle.Dispose();
            throw new IOException($"{Log.Clean(path)} is {opened}, not a regular file");
        }
        var stream = new FileStream(handle, append ? FileAccess.Write : FileAccess.ReadWrite, 1);
        if (append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>What stands at the path itself (a link is not followed): null for a regular file or nothing.</summary>
    public static string? Lkind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a link";
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists) return null;
        return NotRegular(path, info);
    }

    // O_NOFOLLOW differs between the Linux architectures; 0 where it is not known.
    static int NoFollowFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 => 0x20000,
        Architecture.Arm or Architecture.Arm64 => 0x8000,
        _ => 0,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int NativeOpen(byte[] path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    static extern int NativeFStat(IntPtr fd, out Status status);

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
        return KindOf(mode);
    }

    static string? KindOf(int mode)
    {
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

/// <summary>A folder stands where a save must write: nothing is written until it is moved.</summary>
public sealed class InTheWayException(string path, string what)
    : IOException($"a folder named {Log.Clean(path)} is in the way of {what}")
{
    /// <summary>The folder's own name, for telling the player.</summary>
    public string Name { get; } = Path.GetFileName(path);
}

/// <summary>A save that would be larger than the game reads back: it is not written.</summary>
public sealed class TooLargeException(string message) : IOException(message);
