using LabFisika.App;
using LabFisika.Engine.Loading;

namespace LabFisika.Desktop;

/// <summary>The --check command: every scene and prefab read and resolved, every problem printed.</summary>
public static class ContentCheck
{
    /// <summary>Prints each problem as "file:line: message" on <paramref name="output"/>; 0 when there is none, 1 otherwise.</summary>
    public static int Run(string contentDir, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(Path.Combine(contentDir, "scenes")))
        {
            errors.WriteLine($"no content in '{contentDir}' (it has no scenes folder)");
            return 1;
        }

        var catalog = new ContentCatalog(contentDir, ComponentRegistry.Create(AppAssembly.Assembly));
        IReadOnlyList<Diagnostic> problems = catalog.CheckAll();
        foreach (Diagnostic d in problems)
        {
            output.WriteLine(d.ToString());
        }

        errors.WriteLine(problems.Count == 0
            ? $"content ok: {catalog.Names.Count} scenes in '{contentDir}'"
            : $"{problems.Count} problem(s) in '{contentDir}'");
        return problems.Count == 0 ? 0 : 1;
    }
}
