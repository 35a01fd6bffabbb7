/*
 * Holds a component's type and field values; Bind writes them by reflection once
 * ObjectPlan.BuildTree has created every object, so references can resolve.
 */
using System.Reflection;

namespace Velmora.Platform.Content;

internal sealed class ComponentPlan(Type type)
{
    public ContentOrigin? Origin { get; init; }

    public Type Type { get; } = type;

    public List<(FieldInfo Field, ValuePlan Value)> Fields { get; } = new();

    public void Bind(object target, BuildScope? scope)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            (FieldInfo field, ValuePlan value) = Fields[i];
            field.SetValue(target, value.Produce(scope));
        }
    }
}
