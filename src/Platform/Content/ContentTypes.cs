using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>
/// The closed list of types content may name: component and data asset classes of the given assemblies,
/// by simple class name. Nothing else can ever be created from a file.
/// </summary>
internal sealed class ContentTypes
{
    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _assets = new(StringComparer.Ordinal);

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (Assembly assembly in assemblies)
        {
            if (!seen.Add(assembly))
            {
                continue;
            }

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

    /// <summary>The names of every concrete data asset class, for the create-asset menu.</summary>
    public IEnumerable<string> AssetNames => _assets.Keys;

    /// <summary>How a fault line shows a type name that was refused, and why.</summary>
    public static string Found(string name, string? problem) =>
        problem == null ? JsonText.Quote(name) : JsonText.Quote(name) + ", " + problem;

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
            var names = new List<string?>();
            foreach (Type t in list)
            {
                names.Add(t.FullName);
            }

            problem = "a name shared by " + string.Join(" and ", names);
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
