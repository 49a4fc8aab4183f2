namespace LabFisika.Engine.Platform;

/// <summary>Hands a URL to the system browser or mail client.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens nothing; remembers what it was asked, for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}
