using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP (its terminal closed) into a request that the frame loop sees,
/// so the program ends through its ordinary shutdown (preferences flushed, files written) instead of being cut off. A second
/// signal while the first is still being handled terminates as usual.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly List<string> _problems = [];
    private volatile string? _signal;

    private ShutdownSignals()
    {
    }

    public bool Requested => _signal is not null;

    /// <summary>Name of the signal that asked for the shutdown, if any.</summary>
    public string? Signal => _signal;

    /// <summary>Why a signal could not be handled, to log once the log is open.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public static ShutdownSignals Register()
    {
        var s = new ShutdownSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                s._problems.Add($"{signal} cannot be handled here ({e.Message}); it will end the program at once");
            }
        }

        return s;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    private void Handle(PosixSignalContext context)
    {
        if (_signal is not null)
        {
            return;
        }

        context.Cancel = true;
        _signal = context.Signal.ToString();
    }
}
