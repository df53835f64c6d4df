namespace Curbside.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on <c>curbside.lock</c> in the folder, held while
/// the game runs. The operating system drops it when the process ends, however it ends, so a crash
/// never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "curbside.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock, or returns null with the reason when another copy of the game holds it (or it cannot be taken).</summary>
    public static DataFolderLock? TryTake(string dataDir, out string problem, out bool heldByAnother)
    {
        problem = "";
        heldByAnother = false;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var stream = Open(path);
            if (stream == null)
            {
                heldByAnother = true;
                problem = $"another copy of the game is already running on the data folder {dataDir}";
                return null;
            }
            try
            {
                // The file is a regular one of our own (checked when opened), so it may be cut to the PID.
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException) { /* a full disk: the lock holds all the same */ }
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (IsSharingViolation(e, path))
        {
            heldByAnother = true;
            problem = $"another copy of the game is already running on the data folder {dataDir}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"the data folder {dataDir} cannot be locked ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Opens the lock file and takes the lock. The file is opened only if it is a regular file or
    /// nothing yet, never through a link and never blocking on a pipe; null when another process
    /// holds the lock.
    /// </summary>
    static FileStream? Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            string? kind = Curbside.Engine.Core.DataFile.Lkind(path);
            if (kind != null) throw new IOException($"{path} is {kind}, not a regular file");
            // FileShare.None is an exclusive lock (a sharing lock on Windows, flock elsewhere).
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        var stream = Curbside.Engine.Core.DataFile.OpenRegular(path, append: false);
        // The same exclusive flock the runtime takes for FileShare.None, so every copy agrees.
        if (Flock(stream.SafeFileHandle.DangerousGetHandle(), 2 /* LOCK_EX */ | 4 /* LOCK_NB */) == 0) return stream;
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        stream.Dispose();
        if (errno == 11 /* EWOULDBLOCK */) return null;
        throw new IOException(System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(IntPtr fd, int operation);

    // Windows reports ERROR_SHARING_VIOLATION (32) or ERROR_LOCK_VIOLATION (33); Unix the
    // EWOULDBLOCK (11) of a refused flock.
    static bool IsSharingViolation(IOException e, string path) =>
        e.GetType() == typeof(IOException) && File.Exists(path) && (e.HResult & 0xFFFF) is 11 or 32 or 33;

    public void Dispose()
    {
        // Unlocked before it is closed: a child being started on another thread at this moment
        // holds a copy of the handle until it runs its program, and the lock, which belongs to
        // the open file and not to the handle, would stay taken for that while.
        // A failed unlock leaves only the close to drop it, as before.
        if (OperatingSystem.IsLinux() && !stream.SafeFileHandle.IsClosed)
            _ = Flock(stream.SafeFileHandle.DangerousGetHandle(), 8 /* LOCK_UN */);
        stream.Dispose();
    }
}
