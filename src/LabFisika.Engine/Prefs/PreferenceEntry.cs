namespace LabFisika.Engine.Prefs;

/// <summary>The kind of value a preference key currently holds. A key holds one kind at a time.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// One stored preference. Only the field matching <see cref="Kind"/> is meaningful; the others
/// are 0, 0f and "".
/// </summary>
public readonly record struct PreferenceEntry(
    string Key,
    PreferenceKind Kind,
    int IntValue,
    float FloatValue,
    string StringValue);
