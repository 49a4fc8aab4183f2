using System.Reflection;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Loading;

/// <summary>
/// Plain data classes (not components) with a public parameterless constructor and fields marked
/// <see cref="SceneFieldAttribute"/>: a JSON object of those fields, read through their own
/// converters; a clone gets a deep copy whose references into the cloned tree point at the copies.
/// </summary>
internal sealed class PlainDataFamily : IConverterFamily
{
    public FieldConverter? For(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters
        && !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type != typeof(string) && type != typeof(SceneObject)
        && type.GetConstructor(Type.EmptyTypes) is not null && ComponentFields.Of(type).Length > 0
            ? new PlainDataConverter(type)
            : null;

    private sealed class PlainDataConverter(Type type) : FieldConverter
    {
        public override Type Type { get; } = type;

        public override string Describe(ComponentRegistry registry) => Type.Name;

        public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
        {
            value = null;
            if (node.Kind == JsonKind.Null)
            {
                return true;
            }

            if (!node.IsObject)
            {
                return ctx.Fail(node, this, "an object {\"field\": value, …}");
            }

            object instance = Activator.CreateInstance(Type)!;
            value = instance;
            return ctx.Reader.ReadFields(instance, node, ctx.Scope, Type.Name, []);
        }

        public override object? Copy(object? value, CloneMap map)
        {
            if (value is null)
            {
                return null;
            }

            if (map.Data.TryGetValue(value, out object? done))
            {
                return done;
            }

            object copy = Activator.CreateInstance(Type)!;
            map.Data[value] = copy;
            foreach (FieldInfo f in ComponentFields.AllPublic(Type))
            {
                if (!f.IsInitOnly)
                {
                    f.SetValue(copy, map.CopyValue(f.FieldType, f.GetValue(value)));
                }
            }

            return copy;
        }
    }
}
