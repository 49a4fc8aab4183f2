namespace LabFisika.Bench;

internal static class StartupBench
{
    public static void Run(string root) => Console.WriteLine($"startup: not measured yet ({root})");
}
