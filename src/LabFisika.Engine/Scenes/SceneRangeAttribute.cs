namespace LabFisika.Engine.Scenes;

/// <summary>
/// The values a scene file may give a whole-number field, checked when the file is loaded: for a
/// field whose value decides how much is made or drawn, so a small file cannot ask for billions.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SceneRangeAttribute(long min, long max) : Attribute
{
    public long Min { get; } = min;

    public long Max { get; } = max;
}
