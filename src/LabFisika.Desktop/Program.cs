/*
 * Answers bad options with exit code 2 and help or version with 0, before DesktopStart.Run, whose
 * result is otherwise the exit code.
 */
using LabFisika.Desktop;

long start = StartupTimeline.Start();
ConsoleGuard.Install();
DesktopOptions? options = DesktopOptions.TryParse(args, out string? error);
StartupTimeline.Phase("options", start);
if (options is null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

if (options.ShowVersion)
{
    Console.WriteLine($"LabFisika {AppVersion.Text}");
    return 0;
}

int code = DesktopStart.Run(options);
// Not reached when LastResort.End ends the process, since Environment.Exit does not return.
StartupTimeline.ReportExit();
return code;
