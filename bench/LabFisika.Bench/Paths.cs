namespace LabFisika.Bench;

internal static class Paths
{
    /// <summary>
    /// The repository root: the nearest folder upwards that holds the solution (the build output
    /// holds a copy of content/ too, which is not the root).
    /// </summary>
    public static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "LabFisika.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content", "scenes")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("run the benchmarks from inside the repository");
    }

    public static string Content(string root) => Path.Combine(root, "content");
}
