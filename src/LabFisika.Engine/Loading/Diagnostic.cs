namespace LabFisika.Engine.Loading;

/// <summary>
/// One problem in a content file. <paramref name="File"/> is relative to the content root
/// ("scenes/main.json"), <paramref name="Line"/> is 1-based, <paramref name="JsonPath"/> names the value
/// ("$.objects[0].components[1].backspeed").
/// </summary>
public sealed record Diagnostic(string File, int Line, string JsonPath, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message} (at {JsonPath})";
}

/// <summary>Diagnostics in the order found, each once (a prefab used many times reports its problems once).</summary>
internal sealed class DiagnosticBag
{
    private readonly List<Diagnostic> _list = [];
    private readonly HashSet<Diagnostic> _seen = [];

    public int Count => _list.Count;

    public IReadOnlyList<Diagnostic> Items => _list;

    public void Add(Diagnostic d)
    {
        if (_seen.Add(d))
        {
            _list.Add(d);
        }
    }

    public void Add(JsonNode node, string message) => Add(new Diagnostic(node.File.Path, node.Line, node.Path, message));

    public void AddRange(IEnumerable<Diagnostic> items)
    {
        foreach (Diagnostic d in items)
        {
            Add(d);
        }
    }
}
