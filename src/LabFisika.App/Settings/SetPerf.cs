using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Settings;

/// <summary>
/// Writes designer-listed preference keys: fixed ints, floats and strings, and the text of input
/// fields. Each group's key list governs: one write per key, with the value at the same position.
/// The groups go float, int, string, input field, rich-text field, so a key named twice ends with
/// the later group's value; a missing value stops the event's writes there.
/// </summary>
[SceneComponent("set_perf")]
public sealed class SetPerf : Component
{
    [SceneField("onstart")]
    public bool OnStart;

    [SceneField("ondown")]
    public bool OnDown;

    [SceneField("onup")]
    public bool OnUp;

    [SceneField("perf_int")]
    public List<string> PerfInt = [];

    [SceneField("value_int")]
    public List<int> ValueInt = [];

    [SceneField("perf_float")]
    public List<string> PerfFloat = [];

    [SceneField("value_float")]
    public List<float> ValueFloat = [];

    [SceneField("perf_string")]
    public List<string> PerfString = [];

    [SceneField("value_string")]
    public List<string> ValueString = [];

    [SceneField("perf_string_field")]
    public List<string> PerfStringField = [];

    [SceneField("value_field")]
    public List<InputField?> ValueField = [];

    [SceneField("perf_string_tmp_field")]
    public List<string> PerfStringTmpField = [];

    [SceneField("value_tmp_field")]
    public List<RichInputField?> ValueTmpField = [];

    [SceneCall("set_int")]
    public void SetInt()
    {
        for (int i = 0; i < PerfInt.Count; i++)
        {
            Prefs.SetInt(PerfInt[i], Value(ValueInt, i, "value_int", PerfInt[i]));
        }
    }

    [SceneCall("set_float")]
    public void SetFloat()
    {
        for (int i = 0; i < PerfFloat.Count; i++)
        {
            Prefs.SetFloat(PerfFloat[i], Value(ValueFloat, i, "value_float", PerfFloat[i]));
        }
    }

    [SceneCall("set_string")]
    public void SetString()
    {
        for (int i = 0; i < PerfString.Count; i++)
        {
            Prefs.SetString(PerfString[i], Value(ValueString, i, "value_string", PerfString[i]));
        }
    }

    [SceneCall("set_string_field")]
    public void SetStringField()
    {
        for (int i = 0; i < PerfStringField.Count; i++)
        {
            InputField field = Value(ValueField, i, "value_field", PerfStringField[i])
                ?? throw new SceneException($"value_field[{i}] (for key '{PerfStringField[i]}') is not set");
            Prefs.SetString(PerfStringField[i], field.Text);
        }
    }

    [SceneCall("set_string_tmp_field")]
    public void SetStringTmpField()
    {
        for (int i = 0; i < PerfStringTmpField.Count; i++)
        {
            RichInputField field = Value(ValueTmpField, i, "value_tmp_field", PerfStringTmpField[i])
                ?? throw new SceneException($"value_tmp_field[{i}] (for key '{PerfStringTmpField[i]}') is not set");
            Prefs.SetString(PerfStringTmpField[i], field.Text);
        }
    }

    protected override void Start()
    {
        if (OnStart)
        {
            // The typed fields are not written at start: they hold nothing typed yet.
            SetFloat();
            SetInt();
            SetString();
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (UsePrimary(e) && OnDown)
        {
            WriteAll();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e) && OnUp)
        {
            WriteAll();
        }
    }

    private void WriteAll()
    {
        SetFloat();
        SetInt();
        SetString();
        SetStringField();
        SetStringTmpField();
    }

    private static T Value<T>(List<T> values, int i, string list, string key) =>
        i < values.Count
            ? values[i]
            : throw new SceneException($"{list} has no value at {i} for key '{key}' (it has {values.Count})");
}
