using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// The files a run writes for whoever started it: the state dump and screenshot (at exit, or on
/// SIGUSR1 while it runs), the input recording and the frame statistics. A file that cannot be
/// written is logged and makes the exit code 1, so a scripted run notices what is missing.
/// </summary>
public sealed class RunOutputs
{
    private readonly DesktopOptions _options;

    public RunOutputs(DesktopOptions options)
    {
        _options = options;
        if (options.StatsFile is not null)
        {
            Stats = new FrameStats(options.Frames ?? FrameStats.DefaultCapacity);
        }

        if (options.RecordFile is not null)
        {
            Recorder = new InputRecorder();
        }
    }

    /// <summary>The frame timings, when --stats asked for them.</summary>
    public FrameStats? Stats { get; }

    /// <summary>The real input, when --record asked for it.</summary>
    public InputRecorder? Recorder { get; }

    /// <summary>Some file could not be written.</summary>
    public bool Failed { get; private set; }

    /// <summary>Saves the frame being drawn as a screenshot a play script asked for.</summary>
    public void SaveScreenshot(string path, ILog log) => Failed |= !ScreenCapture.GrabAndSave(path, log);

    /// <summary>SIGUSR1: the dump and the screenshot of this very frame, and the run goes on.</summary>
    public void Inspect(SceneRuntime runtime, ILog log)
    {
        if (_options.DumpStateFile is null && _options.ScreenshotFile is null)
        {
            log.Warn("SIGUSR1: nothing to write; give --dump-state or --screenshot");
            return;
        }

        if (_options.DumpStateFile is { } dump)
        {
            Failed |= !WriteFile(dump, "state dump", s => StateDump.Write(runtime, s), log);
        }

        if (_options.ScreenshotFile is { } shot)
        {
            SaveScreenshot(shot, log);
        }

        log.Info($"SIGUSR1: state written at frame {runtime.FrameCount}");
    }

    /// <summary>Everything asked for at the end of the run; <paramref name="last"/> is the final frame's picture, freed here.</summary>
    public void WriteAtExit(SceneRuntime runtime, Image? last, ILog log)
    {
        if (_options.DumpStateFile is { } dump)
        {
            Failed |= !WriteFile(dump, "state dump", s => StateDump.Write(runtime, s), log);
        }

        if (Recorder is not null)
        {
            Failed |= !WriteFile(_options.RecordFile!, "input recording", Recorder.Write, log);
        }

        if (Stats is not null)
        {
            string scene = runtime.CurrentSceneName;
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            Failed |= !WriteFile(_options.StatsFile!, "frame statistics", s => Stats.WriteJson(s, width, height, scene), log);
        }

        if (last is { } image)
        {
            Failed |= !ScreenCapture.Save(image, _options.ScreenshotFile!, log);
            Raylib.UnloadImage(image);
        }
    }

    private static bool WriteFile(string path, string what, Action<Stream> write, ILog log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            write(file);
            return true;
        }
        catch (Exception e)
        {
            // Any failure, not only the disk's: one output that cannot be written must not stop the others.
            log.Error($"{what} '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
