using LabFisika.App;
using LabFisika.Engine.Loading;

namespace LabFisika.Desktop;

/// <summary>The --check command: every scene and prefab (or one scene) read and resolved, every problem printed.</summary>
public static class ContentCheck
{
    /// <summary>
    /// Prints each problem as "file:line: message" on <paramref name="output"/>; 0 when there is none,
    /// 1 otherwise, 2 when <paramref name="scene"/> names no scene or the folder holds no content
    /// (a bad command line, as for a window run). With a scene, only it and the prefabs it uses are checked.
    /// </summary>
    public static int Run(string contentDir, string? scene, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(Path.Combine(contentDir, "scenes")))
        {
            errors.WriteLine($"no content in '{contentDir}' (it has no scenes folder); use --content DIR");
            return 2;
        }

        var catalog = new ContentCatalog(contentDir, ComponentRegistry.Create(AppAssembly.Assembly));
        if (scene is not null && !catalog.Contains(scene))
        {
            errors.WriteLine($"error: no scene named '{scene}'; the scenes are: {string.Join(", ", catalog.Names)}");
            return 2;
        }

        IReadOnlyList<Diagnostic> problems = scene is null ? catalog.CheckAll() : catalog.CheckScene(scene);
        foreach (Diagnostic d in problems)
        {
            output.WriteLine(d.ToString());
        }

        string what = scene is null ? $"{catalog.Names.Count} scenes" : $"scene '{scene}'";
        errors.WriteLine(problems.Count == 0
            ? $"content ok: {what} in '{contentDir}'"
            : $"{problems.Count} problem(s) in {what} of '{contentDir}'");
        return problems.Count == 0 ? 0 : 1;
    }
}
