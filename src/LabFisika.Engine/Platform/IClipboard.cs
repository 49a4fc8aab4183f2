namespace LabFisika.Engine.Platform;

/// <summary>The system clipboard, text only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
