using System.Collections.Concurrent;

namespace Velmora.Platform.Content;

internal static class ValueSerializers
{
    // Asked in order; the first that handles a type serves it.
    private static readonly ValueSerializer[] s_all =
    [
        new BoolSerializer(),
        new IntegerSerializer(),
        new FloatSerializer(),
        new CharSerializer(),
        new StringSerializer(),
        new JsonValueSerializer(),
        new EnumSerializer(),
        new VectorSerializer(),
        new AabbSerializer(),
        new CurveSerializer(),
        new ObjectRefSerializer(),
        new ComponentRefSerializer(),
        new TemplateRefSerializer(),
        new AssetRefSerializer(),
        new CollectionSerializer(),
        new DictionarySerializer(),
        new RecordSerializer(),
        new NullableSerializer(),
    ];

    private static readonly ConcurrentDictionary<Type, ValueSerializer?> s_byType = new();

    /// <summary>The serializer of a type, or null when content has no form for it (delegates, arbitrary objects).</summary>
    public static ValueSerializer? For(Type t) => s_byType.GetOrAdd(t, static type =>
    {
        foreach (ValueSerializer s in s_all)
        {
            if (s.Handles(type))
            {
                return s;
            }
        }

        return null;
    });

    /// <summary>Whether values of the type are or contain references to objects, components, templates or assets.</summary>
    public static bool HoldsReferences(Type t)
    {
        if (For(t) is ReferenceSerializer)
        {
            return true;
        }

        Type? item = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[^1] : null;
        return item != null && For(t) is CollectionSerializer or DictionarySerializer && HoldsReferences(item);
    }

    public static string TypeName(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        var args = new List<string>();
        foreach (Type a in t.GetGenericArguments())
        {
            args.Add(TypeName(a));
        }

        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", args) + ">";
    }
}
