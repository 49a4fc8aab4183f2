using System.Runtime.InteropServices;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Turns SIGINT and SIGTERM into a request that the frame loop sees, so the program ends through
/// its ordinary shutdown (preferences flushed, files written) instead of being cut off. A second
/// signal while the first is still being handled terminates as usual.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _signal;

    private ShutdownSignals()
    {
    }

    public bool Requested => _signal is not null;

    /// <summary>Name of the signal that asked for the shutdown, if any.</summary>
    public string? Signal => _signal;

    public static ShutdownSignals Register(ILog log)
    {
        var s = new ShutdownSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log.Warn($"{signal} cannot be handled here ({e.Message}); it will end the program at once");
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
