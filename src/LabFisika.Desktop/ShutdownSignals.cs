using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP (its terminal closed) into a request that the frame loop sees,
/// and SIGUSR1 into a request to write the state dump and screenshot at once, for a look at a live run;
/// so the program ends through its ordinary shutdown (preferences flushed, files written) instead of being cut off. A second
/// signal while the first is still being handled terminates as usual. A frame that does not end
/// cannot hold the program: if the shutdown has not begun <see cref="Grace"/> after the signal,
/// <see cref="LastResort"/> flushes the preferences and ends it with exit 1.
/// On Windows the same registrations take Ctrl+C (SIGINT) and the console's closing, logoff and
/// shutdown (SIGHUP, SIGTERM); for the last three Windows ends the process as soon as the handler
/// returns, so the handler holds it until the ordinary shutdown is done (this object disposed).
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    /// <summary>How long a frame may keep the loop from its shutdown after the signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    /// <summary>How long the console's closing may wait for the shutdown: Windows allows about 5 s.</summary>
    private static readonly TimeSpan s_windowsCloseWait = TimeSpan.FromSeconds(4.5);

    private readonly List<string> _problems = [];
    private readonly ManualResetEventSlim _ended = new();
    private Timer? _watchdog;
    private volatile string? _signal;
    private int _inspect;

    private ShutdownSignals()
    {
    }

    public bool Requested => _signal is not null;

    /// <summary>Name of the signal that asked for the shutdown, if any.</summary>
    public string? Signal => _signal;

    /// <summary>Why a signal could not be handled, to log once the log is open.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Made first, listening only once <see cref="Listen"/> has run: that is done on the start-up thread, off the way to the window.</summary>
    public static ShutdownSignals Create() => new();

    /// <summary>Takes the signals from now on; once, before the frame loop starts.</summary>
    public void Listen()
    {
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                _problems.Add($"{signal} cannot be handled here ({e.Message}); it will end the program at once");
            }
        }

        // SIGUSR1 (10 on Linux) asks for the dump and screenshot now, and the run goes on.
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create((PosixSignal)10, HandleInspect));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                _problems.Add($"SIGUSR1 cannot be handled here ({e.Message}); it will end the program at once");
            }
        }
    }

    /// <summary>A SIGUSR1 waits to be taken.</summary>
    public bool InspectPending => Volatile.Read(ref _inspect) != 0;

    /// <summary>True once for each SIGUSR1 received since the last call.</summary>
    public bool TakeInspectRequest() => Interlocked.Exchange(ref _inspect, 0) != 0;

    public void Dispose()
    {
        // The run's shutdown is done: a Windows close handler waiting for it lets the process go.
        _ended.Set();
        _watchdog?.Dispose();
        foreach (PosixSignalRegistration r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    private void HandleInspect(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.Exchange(ref _inspect, 1);
    }

    private void Handle(PosixSignalContext context)
    {
        if (_signal is not null)
        {
            return;
        }

        context.Cancel = true;
        string signal = context.Signal.ToString();
        _signal = signal;
        _watchdog = new Timer(
            _ =>
            {
                if (LastResort.Armed)
                {
                    LastResort.End($"{signal}: the frame loop did not reach its shutdown within {Grace.TotalSeconds:0} s", mainThreadBusy: true, 1);
                }
            },
            null,
            Grace,
            Timeout.InfiniteTimeSpan);

        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM && !_ended.Wait(s_windowsCloseWait) && LastResort.Armed)
        {
            LastResort.End($"{signal}: the frame loop did not reach its shutdown before Windows ends the program", mainThreadBusy: true, 1);
        }
    }
}
