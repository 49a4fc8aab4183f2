namespace LabFisika.Engine.Platform;

/// <summary>An in-memory clipboard that remembers every write, for tests and headless runs.</summary>
public sealed class RecordingClipboard : IClipboard
{
    /// <summary>What a paste reads; tests may set it to stand for another program's copy.</summary>
    public string Text { get; set; } = "";

    public List<string> Written { get; } = [];

    public string GetText() => Text;

    public void SetText(string text)
    {
        Text = text ?? "";
        Written.Add(Text);
    }
}
