using System.Reflection;
using System.Xml.Linq;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The Linux archive is compiled wholly ahead, where a type the scene loader makes by reflection
/// exists only if the build was told to keep it. Our assemblies are kept whole; the lists the loader
/// makes for scene fields are framework types, named in aot.rd.xml. A list type missing there
/// loads in every test here and fails only in the installed program.
/// </summary>
public sealed class AheadCompiledTypesTests
{
    private static readonly Assembly[] s_ours =
    [
        typeof(Engine.Scenes.Component).Assembly, typeof(App.Activities.Selesai).Assembly,
        typeof(Ads.AdSdk).Assembly, typeof(DesktopHost).Assembly,
    ];

    [Fact]
    public void Every_list_type_of_a_public_field_is_kept_for_the_ahead_compiled_build()
    {
        var needed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in s_ours.SelectMany(a => a.GetTypes()))
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                Collect(field.FieldType, needed);
            }
        }

        XNamespace ns = "http://schemas.microsoft.com/netfx/2013/01/metadata";
        var kept = XDocument.Load(Path.Combine(AppContext.BaseDirectory, "aot.rd.xml"))
            .Descendants(ns + "Type").Select(t => (string)t.Attribute("Name")!).ToHashSet(StringComparer.Ordinal);

        string[] missing = [.. needed.Where(n => !kept.Contains(n))];
        Assert.True(missing.Length == 0, "aot.rd.xml lacks (add to it):\n" + string.Join("\n", missing.Select(n => $"      <Type Name=\"{n}\" Dynamic=\"Required All\" />")));
        Assert.Empty(kept.Where(n => !needed.Contains(n)).Order(StringComparer.Ordinal));
    }

    private static void Collect(Type t, ISet<string> needed)
    {
        if (t.IsArray)
        {
            Collect(t.GetElementType()!, needed);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = t.GetGenericArguments()[0];
            needed.Add($"{typeof(List<>).FullName}[[{element.FullName},{element.Assembly.GetName().Name}]]");
            Collect(element, needed);
        }
    }
}
