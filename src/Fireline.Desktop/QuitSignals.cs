using System.Runtime.InteropServices;

namespace Fireline.Desktop;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal that started the game was closed) ask the run to end as if its frame limit had been reached: the frame loop stops at
/// the end of the frame, then the usual shut-down writes the screenshot and report, sends and writes the analytics
/// queue and stops the embedded server. A second SIGINT during that shut-down ends the process at once (the
/// runtime's own handling, exit code 130), for a shut-down that hangs. The handlers run on a runtime thread, so they
/// only set a flag; the frame loop reads it and logs on the main thread.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _count;
    private volatile int _first;

    private QuitSignals()
    {
        _registrations = OperatingSystem.IsWindows()
            ? [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)]
            : [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
               PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle)];
    }

    public static QuitSignals Listen() => new();

    /// <summary>True once a quit signal has arrived.</summary>
    public bool Requested => Volatile.Read(ref _count) > 0;

    /// <summary>The first signal that arrived ("SIGINT", "SIGTERM" or "SIGHUP"), for the log.</summary>
    public string FirstSignal => _first switch
    {
        (int)PosixSignal.SIGTERM => "SIGTERM",
        (int)PosixSignal.SIGHUP => "SIGHUP",
        _ => "SIGINT",
    };

    private void Handle(PosixSignalContext context)
    {
        int n = Interlocked.Increment(ref _count);
        if (n == 1)
        {
            _first = (int)context.Signal;
            context.Cancel = true;
            return;
        }
        // A repeated SIGTERM waits for the clean quit already under way; a repeated SIGINT is a person insisting.
        context.Cancel = context.Signal != PosixSignal.SIGINT;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
