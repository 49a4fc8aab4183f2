/*
 * Streams a snapshot of a running scene into one indented JSON object. Write emits the scene name
 * and frame, a keyboard section when the runtime has a Focus system, then the objects and the
 * preferences. Everything goes straight to a single forward-only writer, so call order fixes the
 * layout, and each start call needs its matching end. WriteParts hands that writer, wrapped in one
 * shared StateWriter, to each component in turn.
 */
using System.Numerics;
using System.Text.Json;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Loading;

/// <summary>Writes the runtime's state as JSON: the scene, every object and every preference.</summary>
public static class StateDump
{
    public static void Write(SceneRuntime runtime, Stream stream)
    {
        // Disposal at the end of the method flushes the buffered JSON; the stream itself stays
        // open for the caller to close.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", runtime.CurrentSceneName);
        w.WriteNumber("frame", runtime.FrameCount);
        if (runtime.FindSystem<Focus>() is { } keyboard)
        {
            // Where the keyboard is: the ring's object (shown or not) and what it carries.
            w.WriteStartObject("keyboard");
            // A null path is written as JSON null, so the key remains even when nothing holds the
            // ring.
            w.WriteString("ring", keyboard.Ring?.Path);
            w.WriteBoolean("ringShown", keyboard.RingShown);
            w.WriteString("carried", keyboard.Carried?.Path);
            w.WriteString("hover", keyboard.HoverMark?.Path);
            w.WriteEndObject();
        }

        w.WriteStartArray("objects");
        var state = new StateWriter(w);
        foreach (SceneObject o in runtime.AllObjects())
        {
            w.WriteStartObject();
            w.WriteString("path", o.Path);
            w.WriteString("name", o.Name);
            w.WriteBoolean("active", o.ActiveSelf);
            w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
            WriteVector(w, "position", o.Transform.Position);
            WriteVector(w, "localScale", o.Transform.LocalScale);
            WriteParts(w, state, o);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("prefs");
        foreach (PreferenceEntry e in runtime.Prefs.Snapshot())
        {
            w.WriteStartObject();
            w.WriteString("key", e.Key);
            switch (e.Kind)
            {
                case PreferenceKind.Int:
                    w.WriteString("kind", "int");
                    w.WriteNumber("value", e.IntValue);
                    break;
                case PreferenceKind.Float:
                    w.WriteString("kind", "float");
                    // Utf8JsonWriter.WriteNumber throws on NaN and infinity, which an int can
                    // never be, so only the float goes through StateWriter.
                    StateWriter.Number(w, "value", e.FloatValue);
                    break;
                default:
                    w.WriteString("kind", "string");
                    w.WriteString("value", e.StringValue);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>What the object's components show (each writes its own part), then the components themselves.</summary>
    private static void WriteParts(Utf8JsonWriter w, StateWriter state, SceneObject o)
    {
        // The StateWriter is shared by all objects, so it must be told of the new one before any
        // component writes.
        state.NextObject();

        foreach (Component comp in o.Components)
        {
            comp.WriteState(state);
        }

        // Colliders and UI elements write theirs; every object has the key.
        if (state.TryBegin("screenRect"))
        {
            w.WriteNull("screenRect");
        }

        w.WriteStartArray("components");
        foreach (Component comp in o.Components)
        {
            w.WriteStartObject();
            // Uses the attribute's name or else the class name, without a registry, so two classes
            // called alike show the same type here.
            w.WriteString("type", ComponentRegistry.SceneNameOf(comp.GetType()));
            w.WriteBoolean("enabled", comp.Enabled);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Writes a three-element array in x, y, z order.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        StateWriter.NumberValue(w, v.X);
        StateWriter.NumberValue(w, v.Y);
        StateWriter.NumberValue(w, v.Z);
        w.WriteEndArray();
    }
}
