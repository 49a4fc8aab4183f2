using System.Numerics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop;

/// <summary>
/// Feeds a play script into the runtime's raw input, frame by frame, in place of the devices; its
/// <see cref="Clipboard"/> stands in for the system's, which a replay never reads nor changes.
/// </summary>
public sealed class PlayScriptPlayer(PlayScript script, ILog log)
{
    private readonly IReadOnlyList<PlayEvent> _events = script.Events;
    private readonly List<string> _screenshots = [];
    private Vector2 _pointer;
    private int _next;

    /// <summary>The run's clipboard: empty at start, then what the script's clipboard events and the run's copies put there.</summary>
    public ScriptClipboard Clipboard { get; } = new();

    /// <summary>Screenshots asked for by the events of the frame just applied, to save once it is drawn.</summary>
    public IReadOnlyList<string> Screenshots => _screenshots;

    /// <summary>
    /// Applies every event of <paramref name="frame"/> (and any skipped earlier one) before that frame runs;
    /// with <paramref name="pointerBlocked"/>, presses and the wheel go nowhere, as with the real devices.
    /// </summary>
    public void Apply(int frame, SceneRuntime runtime, bool pointerBlocked = false)
    {
        _screenshots.Clear();
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            PlayEvent e = _events[_next++];
            switch (e.Kind)
            {
                case PlayEventKind.Pointer:
                    ApplyPointer(e, runtime, pointerBlocked);
                    break;
                case PlayEventKind.Key when e.KeyRepeat:
                    runtime.Input.AddKeyRepeat(e.Key);
                    break;
                case PlayEventKind.Key:
                    runtime.Input.SetKeyHeld(e.Key, e.KeyDown);
                    break;
                case PlayEventKind.Wheel when !pointerBlocked:
                    runtime.Input.AddWheel(e.Wheel);
                    break;
                case PlayEventKind.Text:
                    runtime.Input.AddTypedText(e.Text!);
                    break;
                case PlayEventKind.Screenshot:
                    _screenshots.Add(e.File!);
                    break;
                case PlayEventKind.Clipboard:
                    Clipboard.SetText(e.Text!);
                    break;
            }
        }
    }

    private void ApplyPointer(PlayEvent e, SceneRuntime runtime, bool pointerBlocked)
    {
        if (e.At is { } path)
        {
            SceneObject? target = null;
            foreach (SceneObject o in runtime.AllObjects())
            {
                if (o.ActiveInHierarchy && o.Path == path)
                {
                    target = o;
                    break;
                }
            }

            if (target is null)
            {
                log.Error($"play script event {e.Index} (frame {e.Frame}): no active object '{path}'; event skipped");
                return;
            }

            Vector3 screen = runtime.Camera.WorldToScreen(target.Transform.Position);
            _pointer = new Vector2(screen.X, screen.Y);
        }
        else
        {
            _pointer = new Vector2(e.X, e.Y);
        }

        runtime.Input.SetPointerPosition(_pointer);
        if (e.Pointer == PointerAction.Up || (e.Pointer == PointerAction.Down && !pointerBlocked))
        {
            runtime.Input.SetButtonHeld(e.Button, e.Pointer == PointerAction.Down);
        }
    }
}

/// <summary>A clipboard of the run's own, in memory.</summary>
public sealed class ScriptClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

/// <summary>The system clipboard, each text it gives noted by the recorder, so that a replay pastes the same.</summary>
public sealed class RecordedClipboard(IClipboard system, InputRecorder recorder) : IClipboard
{
    public string GetText()
    {
        string text = system.GetText();
        recorder.Clipboard(text);
        return text;
    }

    public void SetText(string text) => system.SetText(text);
}
