using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>
/// The closed list of types content may name: component and data asset classes of the given assemblies,
/// by simple class name. Nothing else can ever be created from a file.
/// </summary>
internal sealed class ContentTypes
{
    private const BindingFlags DeclaredInstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _authored = new();

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly assembly in assemblies.Distinct())
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition)
                {
                    continue;
                }

                if (typeof(Component).IsAssignableFrom(type))
                {
                    Add(_components, type);
                }
                else if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
                {
                    Add(_assets, type);
                }
            }
        }
    }

    /// <summary>A component class by name; abstract ones only where <paramref name="allowAbstract"/> (reference look-ups).</summary>
    public Type? Component(string name, bool allowAbstract, out string? problem) => Find(_components, name, allowAbstract, out problem);

    public Type? Asset(string name, out string? problem) => Find(_assets, name, false, out problem);

    /// <summary>The fields a file may set on a type: instance fields marked authored, on it and its bases, most derived first.</summary>
    public IReadOnlyDictionary<string, FieldInfo> AuthoredFields(Type type)
    {
        if (_authored.TryGetValue(type, out Dictionary<string, FieldInfo>? fields))
        {
            return fields;
        }

        fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(DeclaredInstanceFields))
            {
                if (field.IsDefined(typeof(AuthoredAttribute), inherit: false))
                {
                    fields.TryAdd(field.Name, field);
                }
            }
        }

        _authored[type] = fields;
        return fields;
    }

    private static void Add(Dictionary<string, List<Type>> table, Type type)
    {
        if (!table.TryGetValue(type.Name, out List<Type>? list))
        {
            list = new List<Type>(1);
            table[type.Name] = list;
        }

        list.Add(type);
    }

    private static Type? Find(Dictionary<string, List<Type>> table, string name, bool allowAbstract, out string? problem)
    {
        problem = null;
        if (!table.TryGetValue(name, out List<Type>? list))
        {
            return null;
        }

        if (list.Count > 1)
        {
            problem = "a name shared by " + string.Join(" and ", list.Select(t => t.FullName));
            return null;
        }

        Type type = list[0];
        if (!allowAbstract && type.IsAbstract)
        {
            problem = "an abstract type";
            return null;
        }

        if (!allowAbstract && type.GetConstructor(Type.EmptyTypes) == null)
        {
            problem = "a type without a parameterless constructor";
            return null;
        }

        return type;
    }
}
