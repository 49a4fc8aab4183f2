/*
 * Picks the benchmarks to run from the first argument and runs them one after another in this
 * process. The child mode of the render benchmark is handled first and returns before the
 * repository is looked for; soak ends the process with its own exit code.
 */
using LabFisika.Bench;

// Usage: dotnet run -c Release --project bench/LabFisika.Bench [frames|keyboard|scenes|widgets|load|startup [options]|window [options]|memory [--before DIR] [--archived]|settings|richtext|ads|render [--sprites]|all] | soak [options]
if (args.Length > 0 && args[0] == "render-child")
{
    RenderBench.RunChild(args[1..]);
    return;
}

string what = args.Length > 0 ? args[0] : "all";
string root = Paths.RepoRoot();
if (what is "soak")
{
    Environment.Exit(SoakBench.Run(root, args[1..]));
}

if (what is "frames" or "all")
{
    FrameBench.Run(root);
}

if (what is "keyboard" or "all")
{
    KeyboardBench.Run(root);
}

if (what is "scenes" or "all")
{
    SceneBench.Run(root);
}

if (what is "widgets" or "all")
{
    WidgetBench.Run();
}

if (what is "settings" or "all")
{
    SettingsBench.Run(root);
}

if (what is "richtext" or "all")
{
    RichTextBench.Run();
}

if (what is "load" or "all")
{
    LoadBench.Run(root);
}

if (what is "startup" or "all")
{
    StartupBench.Run(root, args.Length > 1 ? args[1..] : []);
}

// Runs only when named: unlike its neighbours it is not part of all.
if (what is "memory")
{
    MemoryBench.Run(root, args[1..]);
}

if (what is "window" or "all")
{
    // Under all, the arguments are held back, so the window benchmark runs with its defaults.
    WindowBench.Run(root, what == "window" ? args[1..] : []);
}

if (what is "ads" or "all")
{
    AdsBench.Run(root);
}

if (what is "render" or "all")
{
    RenderBench.Run(root, spritesOnly: args.Contains("--sprites"));
}
