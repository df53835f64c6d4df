using System.Runtime.InteropServices;

namespace Curbside.Desktop;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and SIGHUP end a run the way the game ends itself: the loop stops at
/// the next frame, the saves are flushed, a scratch folder is removed and "Interrupted." is logged,
/// instead of the process dying where it stands.
/// </summary>
internal sealed class Interruption : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    int requested;

    public Interruption()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { /* that signal keeps its default */ }
        }
    }

    void Handle(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the process at once, as usual.
        if (Interlocked.Exchange(ref requested, 1) == 1) return;
        context.Cancel = true;
    }

    public bool Requested => Volatile.Read(ref requested) == 1;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
