using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>A record of authored fields: a new instance per build, its fields bound from their plans.</summary>
internal sealed class RecordValue(Type recordType, List<(FieldInfo Field, ValuePlan Value)> fields) : ValuePlan
{
    public override bool NeedsScope => fields.Exists(static f => f.Value.NeedsScope);

    public override object? Produce(BuildScope? scope)
    {
        object record = Activator.CreateInstance(recordType)!;
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].Field.SetValue(record, fields[i].Value.Produce(scope));
        }

        return record;
    }
}
