namespace LabFisika.Desktop.Tests;

/// <summary>One display for every window test; they run one after another on it.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly VirtualDisplay _display = new();

    public string? Display => _display.Display;

    /// <summary>Skips the calling test when no display could be had.</summary>
    public string RequireDisplay()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        return _display.Display!;
    }

    public void Dispose() => _display.Dispose();
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
