/*
 * Takes two pastes through a recording wrapper over a fake system clipboard, parses what the
 * recorder wrote as a play script, and builds a player from that script whose clipboard stands
 * apart from the fake one.
 */
using System.Text;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop.Tests;

/// <summary>A paste in a recorded run keeps its text, and the replay pastes that text, never the system's.</summary>
public sealed class ClipboardRecordingTests
{
    [Fact]
    public void A_recorded_paste_replays_the_same_text_without_the_system_clipboard()
    {
        var system = new FakeClipboard { Text = "12,5" };
        var recorder = new InputRecorder { Frame = 7 };
        IClipboard recording = new RecordedClipboard(system, recorder);
        Assert.Equal("12,5", recording.GetText());
        system.Text = "99";
        // Moving the frame from 7 to 9 between the reads shows that each paste is stamped with the
        // recorder's frame at that moment.
        recorder.Frame = 9;
        Assert.Equal("99", recording.GetText());

        using var written = new MemoryStream();
        recorder.Write(written);
        PlayScript script = PlayScript.Parse(Encoding.UTF8.GetString(written.ToArray()), "recorded.json");
        var player = new PlayScriptPlayer(script, new MemoryLog());
        system.Text = "dari luar";

        Assert.Equal([(7, "12,5"), (9, "99")], script.Events.Where(e => e.Kind == PlayEventKind.Clipboard).Select(e => (e.Frame, e.Text)));
        // Nothing has been played yet, so the replay clipboard is empty instead of falling back to
        // "dari luar".
        Assert.Equal("", player.Clipboard.GetText());
        player.Clipboard.SetText("disalin");
        Assert.Equal("disalin", player.Clipboard.GetText());
        Assert.Equal("dari luar", system.Text);
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string Text { get; set; } = "";

        public string GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
