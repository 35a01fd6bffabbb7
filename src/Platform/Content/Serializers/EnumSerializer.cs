using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Enums by member name (or a defined member's number); an enum may describe itself with [Description].</summary>
internal sealed class EnumSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t.IsEnum;

    public override string Expected(Type t) =>
        t.GetCustomAttribute<DescriptionAttribute>()?.Description ?? $"one of {t.Name} ({string.Join(", ", Enum.GetNames(t))})";

    // Each enum's members by name, boxed once: scripts name a phase or key in every entry.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ConstantValue>> s_byName = new();

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String && Members(t).TryGetValue(e.GetString()!, out ConstantValue? named))
        {
            return named;
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number))
        {
            object value = Enum.ToObject(t, number);
            if (Enum.IsDefined(t, value))
            {
                return new ConstantValue(value);
            }
        }

        return r.Fail(path, Expected(t), e);
    }

    private static Dictionary<string, ConstantValue> Members(Type t) => s_byName.GetOrAdd(t, static type =>
    {
        var members = new Dictionary<string, ConstantValue>(StringComparer.Ordinal);
        foreach (string name in Enum.GetNames(type))
        {
            members[name] = new ConstantValue(Enum.Parse(type, name));
        }

        return members;
    });

    /// <summary>Defined members by name; any other value as its number.</summary>
    public override void Write(ValueWriter w, object value, Type t)
    {
        if (Enum.IsDefined(value.GetType(), value))
        {
            w.Json.WriteStringValue(value.ToString());
        }
        else
        {
            w.Json.WriteRawValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        }
    }
}
