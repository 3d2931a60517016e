using System.Runtime.InteropServices;

namespace Updrift.Desktop;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (a kill, a logout, Ctrl+C in the terminal) quit the game as closing its
/// window does, saves included, instead of ending it on the spot. The signal only sets a flag; the
/// game's own thread sees it in its next update and quits from there. A second signal while that quit
/// is under way ends the process at once, so a game that hangs can still be stopped.
/// </summary>
public static class QuitSignals
{
    private static readonly List<PosixSignalRegistration> Registrations = new();
    private static int _received;
    private static volatile string? _name;

    /// <summary>Starts listening; call once, as early as possible.</summary>
    public static void Register()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try { Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            // A system without this signal keeps its default for it.
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The name of the signal received ("SIGTERM"), or null while none has come.</summary>
    public static string? Received => _name;

    private static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;   // the default: the process ends now
        _name = context.Signal.ToString();
        context.Cancel = true;
    }
}
