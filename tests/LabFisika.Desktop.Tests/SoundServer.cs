/*
 * Finds or starts a PulseAudio server with a null sink and records what programs play into it. The
 * constructor settles everything: it ends either with Environment set to the variables a client
 * needs, or with SkipReason saying what is missing. Tests call Require first, start their program
 * with Environment, and wrap the playing in Record, which runs parec on the sink's monitor for
 * that time. Dispose stops only a daemon that was started here and removes its runtime folder.
 */
using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// A sound server whose output goes nowhere but can be recorded: the one the environment names when it
/// has the null output "cap" (as .ci/run starts it), else a private PulseAudio started here and stopped
/// with the fixture. Without PulseAudio, <see cref="SkipReason"/> says why the sound tests skip.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;
    private const string Sink = "cap";

    /// <summary>
    /// Null when the server was already running, which is how Dispose knows to leave that one
    /// alone.
    /// </summary>
    private readonly Process? _daemon;
    private readonly string? _runtimeDir;
    /// <summary>
    /// Set before a server is found, so a value here does not mean that recording is possible;
    /// SkipReason decides that.
    /// </summary>
    private readonly string? _parec;

    public SoundServer()
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "the sound tests use PulseAudio, on Linux only";
            return;
        }

        string? parec = Tool("parec");
        string? pactl = Tool("pactl");
        if (parec is null || pactl is null)
        {
            SkipReason = "the sound tests need parec and pactl (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }

        _parec = parec;
        // A reachable server is not enough: without the sink the search goes on to a private
        // daemon.
        if (RunningServer() is { } given && HasSink(pactl, given))
        {
            Environment = given;
            return;
        }

        string? pulseaudio = Tool("pulseaudio");
        if (pulseaudio is null)
        {
            SkipReason = "the sound tests need a sound server: no PulseAudio with a sink 'cap' is running and pulseaudio is not installed (apt-get install pulseaudio)";
            return;
        }

        // A fresh folder gives the private server its own socket, apart from the one in the user's
        // runtime folder.
        _runtimeDir = Directory.CreateTempSubdirectory("labfisika-pulse-").FullName;
        var own = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = _runtimeDir,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_runtimeDir, "pulse", "native"),
        };
        var info = new ProcessStartInfo(pulseaudio) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With -n no default script is loaded, so the null sink and the Unix socket must be asked
        // for by name. An idle time of -1 keeps the daemon from quitting while no client is
        // connected, and without daemonizing the process held here stays the server itself.
        foreach (string a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", $"--load=module-null-sink sink_name={Sink}", "--load=module-native-protocol-unix" })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_RUNTIME_DIR"] = _runtimeDir;
        try
        {
            _daemon = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            SkipReason = $"the sound tests need a sound server: pulseaudio did not start ({e.Message})";
            return;
        }

        // The redirected output is read and dropped, so that the daemon cannot block on a full
        // pipe.
        _daemon?.BeginErrorReadLine();
        _daemon?.BeginOutputReadLine();
        // Polls until the sink is listed, since the process runs before its socket answers: 100
        // rounds with 100 ms pauses make about 10 seconds, plus the time of the pactl calls. A
        // daemon that exits ends the loop early.
        for (int i = 0; i < 100 && _daemon is { HasExited: false }; i++)
        {
            if (HasSink(pactl, own))
            {
                Environment = own;
                return;
            }

            Thread.Sleep(100);
        }

        SkipReason = "the sound tests need a sound server: pulseaudio started but offered no sink 'cap' within 10 s";
    }

    /// <summary>What a program needs to reach the server; null when the tests skip.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; }

    public string? SkipReason { get; }

    public void Require() => Skip.If(SkipReason is not null, SkipReason);

    /// <summary>Records the server's output as 16-bit mono samples at <see cref="Rate"/> while <paramref name="during"/> runs.</summary>
    public short[] Record(Action during)
    {
        // Needs a constructor that found a server: both _parec and Environment are taken as
        // non-null, so callers go through Require first.
        var info = new ProcessStartInfo(_parec!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A null sink plays to nothing, but its monitor source hands back what was sent to it. The
        // low latency makes samples arrive in small pieces, so the wait below ends soon.
        foreach (string a in new[] { "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
        {
            info.ArgumentList.Add(a);
        }

        foreach ((string name, string? value) in Environment!)
        {
            if (value is not null)
            {
                info.Environment[name] = value;
            }
        }

        using Process rec = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
        rec.BeginErrorReadLine();
        var buffer = new MemoryStream();
        Task copy = rec.StandardOutput.BaseStream.CopyToAsync(buffer);

        // Recording has begun once the first samples (silence) arrive.
        for (int i = 0; i < 100 && buffer.Length == 0 && !rec.HasExited; i++)
        {
            // Waits at most 100 times 20 ms, about 2 seconds, and then runs the action even if
            // nothing has arrived.
            Thread.Sleep(20);
        }

        try
        {
            during();

            // What the program played last is still on its way through the server.
            Thread.Sleep(300);
        }
        finally
        {
            if (!rec.HasExited)
            {
                // parec records until it is stopped; killing it closes the pipe, which lets the
                // copy task finish. This also happens when the action throws.
                rec.Kill();
            }

            rec.WaitForExit();
            copy.Wait(TimeSpan.FromSeconds(5));
        }

        byte[] bytes = buffer.ToArray();
        // Two bytes make a sample, and the kill may cut one in half: 5 bytes give 2 samples and
        // the last byte is dropped.
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        if (_daemon is { HasExited: false })
        {
            _daemon.Kill();
            // The daemon is given up to 5 seconds to go before its runtime folder is deleted.
            _daemon.WaitForExit(5000);
        }

        _daemon?.Dispose();
        if (_runtimeDir is not null)
        {
            try
            {
                Directory.Delete(_runtimeDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>
    /// True only when pactl, run with these variables, succeeds within 5 seconds and lists the
    /// sink. A server that cannot be reached therefore counts as one without the sink.
    /// </summary>
    private static bool HasSink(string pactl, IReadOnlyDictionary<string, string?> environment)
    {
        var info = new ProcessStartInfo(pactl) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("list");
        info.ArgumentList.Add("short");
        info.ArgumentList.Add("sinks");
        foreach ((string name, string? value) in environment)
        {
            // A null value means the variable must be absent, so one inherited from this process
            // is removed.
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        using Process? p = Process.Start(info);
        if (p is null)
        {
            return false;
        }

        Task<string> output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            return false;
        }

        // Each line holds tab-separated columns with the name second: "0", "cap",
        // "module-null-sink.c" matches on index 1. ElementAtOrDefault gives null for the empty
        // last line instead of throwing.
        return p.ExitCode == 0 && output.Result.Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == Sink);
    }

    /// <summary>The server the environment names, given explicitly so that no client starts one of its own.</summary>
    private static Dictionary<string, string?>? RunningServer()
    {
        string? server = System.Environment.GetEnvironmentVariable("PULSE_SERVER");
        string? runtime = System.Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // PULSE_SERVER wins when set; the socket in the runtime folder is tried only without it,
        // and only if the file exists.
        if (string.IsNullOrEmpty(server) && !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native")))
        {
            server = "unix:" + Path.Combine(runtime, "pulse", "native");
        }

        return string.IsNullOrEmpty(server) ? null : new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = server };
    }

    private static string? Tool(string name)
    {
        // PATH is searched in order and /usr/bin last, so an unset PATH still finds tools
        // installed there. The result is null when no folder has the file.
        string[] dirs = (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return dirs.Append("/usr/bin").Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
    }
}
