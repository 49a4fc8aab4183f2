using LabFisika.Bench;

// Usage: dotnet run -c Release --project bench/LabFisika.Bench [frames|load|startup|window|all]
string what = args.Length > 0 ? args[0] : "all";
string root = Paths.RepoRoot();
if (what is "frames" or "all")
{
    FrameBench.Run(root);
}

if (what is "load" or "all")
{
    LoadBench.Run(root);
}

if (what is "startup" or "all")
{
    StartupBench.Run(root);
}

if (what is "window" or "all")
{
    WindowBench.Run(root);
}
