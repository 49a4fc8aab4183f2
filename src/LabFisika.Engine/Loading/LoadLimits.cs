namespace LabFisika.Engine.Loading;

/// <summary>
/// Bounds on what one content file or scene may expand to, so that hostile or broken content ends in
/// a diagnostic instead of exhausting the stack, the memory or the patience of <c>--check</c>.
/// </summary>
public static class LoadLimits
{
    /// <summary>JSON arrays and objects nested inside each other in one file.</summary>
    public const int JsonDepth = 256;

    /// <summary>Prefab instances nested inside each other (a prefab using a prefab using …).</summary>
    public const int PrefabDepth = 32;

    /// <summary>Objects nested inside each other in a built scene or prefab, prefab contents included.</summary>
    public const int ObjectDepth = 100;

    /// <summary>Objects one scene or prefab may expand to, prefab instances included.</summary>
    public const int Objects = 20_000;

    /// <summary>
    /// JSON values (numbers, strings, list items…) that the components of one scene or prefab may be
    /// read from, prefab instances included: a bound on the memory a small file can ask for.
    /// </summary>
    public const int Values = 1_000_000;
}
