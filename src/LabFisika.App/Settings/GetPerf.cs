using System.Globalization;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Settings;

/// <summary>
/// Shows one stored value between a prefix and a suffix, each time its object becomes active: in
/// <see cref="Field"/> with <see cref="FieldText"/>, else in <see cref="TmpField"/> with
/// <see cref="FieldTmp"/>, else in <see cref="Teks"/>. The key is read as a string with
/// <see cref="String"/>, else as an int with <see cref="Integer"/>, else as a float.
/// A key stored under another kind shows its value converted when that is exact (an int as a
/// float, a whole float as an int, any number as its text, a string that is exactly a number's
/// text as that number), and otherwise the kind's empty value (0 or nothing).
/// </summary>
[SceneComponent("get_perf")]
public sealed class GetPerf : Component
{
    [SceneField("teks")]
    public TextLabel? Teks;

    [SceneField("field")]
    public InputField? Field;

    [SceneField("tmp_field")]
    public RichInputField? TmpField;

    [SceneField("teksbefore")]
    public string TeksBefore = "";

    [SceneField("perf_name")]
    public string PerfName = "";

    [SceneField("teksafter")]
    public string TeksAfter = "";

    [SceneField("integer")]
    public bool Integer;

    [SceneField("String")]
    public bool String;

    /// <summary>Marks a float key; a key is read as a float whenever neither of the other kinds is asked for.</summary>
    [SceneField("Float")]
    public bool Float;

    [SceneField("fieldtext")]
    public bool FieldText;

    [SceneField("fieldtmp")]
    public bool FieldTmp;

    /// <summary>The value's text as this component shows it, read from <paramref name="prefs"/>.</summary>
    public static string ValueText(PreferenceStore prefs, string key, bool asString, bool asInt)
    {
        bool stored = prefs.TryGetEntry(key, out PreferenceEntry e);
        if (asString)
        {
            return !stored ? "" : e.Kind switch
            {
                PreferenceKind.String => e.StringValue,
                PreferenceKind.Int => IntText(e.IntValue),
                _ => NumberText.Format(e.FloatValue),
            };
        }

        if (asInt)
        {
            return IntText(!stored ? 0 : e.Kind switch
            {
                PreferenceKind.Int => e.IntValue,
                PreferenceKind.Float => WholeFloat(e.FloatValue),
                _ => int.TryParse(e.StringValue, NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture, out int n) && IntText(n) == e.StringValue ? n : 0,
            });
        }

        return NumberText.Format(!stored ? 0f : e.Kind switch
        {
            PreferenceKind.Float => e.FloatValue,
            PreferenceKind.Int => ExactFloat(e.IntValue),
            _ => NumberText.TryParse(e.StringValue, out float f) && NumberText.Format(f) == e.StringValue ? f : 0f,
        });
    }

    protected override void BecameActive()
    {
        string text = TeksBefore + ValueText(Prefs, PerfName, String, Integer) + TeksAfter;
        if (FieldText)
        {
            (Field ?? throw new SceneException("field is not set")).Text = text;
        }
        else if (FieldTmp)
        {
            (TmpField ?? throw new SceneException("tmp_field is not set")).Text = text;
        }
        else
        {
            (Teks ?? throw new SceneException("teks is not set")).Text = text;
        }
    }

    // Plain decimal with a leading minus: the same in every culture.
    private static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int WholeFloat(float value) =>
        value == MathF.Floor(value) && value >= int.MinValue && value < 2147483648f ? (int)value : 0;

    // Floats hold every int up to 2^24 exactly; beyond that only some.
    private static float ExactFloat(int value) => (long)(float)value == value ? value : 0f;
}
