using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Everything the runtime reaches outside itself, in one record: the desktop host passes the real
/// services, tests the recording fakes (<see cref="ForTests"/>).
/// </summary>
public sealed record PlatformServices(ILog Log, PreferenceStore Prefs)
{
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();

    public IClipboard Clipboard { get; init; } = new RecordingClipboard();

    public IClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>Makes the sound; the null backend keeps every audio source's state exact without it.</summary>
    public IAudioBackend Audio { get; init; } = NullAudioBackend.Instance;

    /// <summary>The device the application runs on: the desktop host is one, and so are the tests unless they say otherwise.</summary>
    public DevicePlatform Platform { get; init; } = DevicePlatform.Desktop;

    /// <summary>An in-memory store, a memory log and recording fakes for the rest.</summary>
    public static PlatformServices ForTests(PreferenceStore? prefs = null) =>
        new(new MemoryLog(), prefs ?? PreferenceStore.InMemory()) { Clock = new ManualClock(), Audio = new RecordingAudioBackend() };
}
