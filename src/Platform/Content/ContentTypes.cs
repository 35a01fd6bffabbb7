using System.Reflection;
using System.Reflection.Metadata;

namespace Velmora.Platform.Content;

/// <summary>
/// The closed list of types content may name: component and data asset classes of the given assemblies,
/// by simple class name. Nothing else can ever be created from a file.
/// </summary>
/// <remarks>
/// Names come from the assemblies' metadata, and a type is loaded only when a file names it: loading every type
/// of the engine and the game to build the table cost about 10 ms of each start.
/// </remarks>
internal sealed class ContentTypes
{
    private readonly List<Assembly> _assemblies = new();

    // Every type definition of the assemblies by simple name, as the name the assembly finds it by.
    private readonly Dictionary<string, List<Definition>> _names = new(StringComparer.Ordinal);

    // What each name asked for turned out to be; null for none.
    private readonly Dictionary<string, List<Type>?> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>?> _assets = new(StringComparer.Ordinal);
    private List<string>? _assetNames;

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly assembly in assemblies)
        {
            if (!_assemblies.Contains(assembly))
            {
                _assemblies.Add(assembly);
                AddNames(assembly);
            }
        }
    }

    /// <summary>A component class by name; abstract ones only where <paramref name="allowAbstract"/> (reference look-ups).</summary>
    public Type? Component(string name, bool allowAbstract, out string? problem) => Find(Named(_components, name, asset: false), allowAbstract, out problem);

    public Type? Asset(string name, out string? problem) => Find(Named(_assets, name, asset: true), false, out problem);

    /// <summary>The names of every concrete data asset class, for the create-asset menu.</summary>
    public IEnumerable<string> AssetNames => _assetNames ??= AllAssetNames();

    /// <summary>How a fault line shows a type name that was refused, and why.</summary>
    public static string Found(string name, string? problem) =>
        problem == null ? JsonText.Quote(name) : JsonText.Quote(name) + ", " + problem;

    private static bool IsComponent(Type type) => !type.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(type);

    private static bool IsAsset(Type type) =>
        !type.IsGenericTypeDefinition && !typeof(Component).IsAssignableFrom(type) && typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract;

    private unsafe void AddNames(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            // An assembly without metadata to read (made at run time) gives its types the slow way.
            foreach (Type type in assembly.GetTypes())
            {
                AddName(type.Name, assembly, type.FullName ?? type.Name);
            }

            return;
        }

        var reader = new MetadataReader(blob, length);
        foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
        {
            TypeDefinition definition = reader.GetTypeDefinition(handle);
            AddName(reader.GetString(definition.Name), assembly, FullName(reader, definition));
        }
    }

    /// <summary>The name <see cref="Assembly.GetType(string)"/> takes: namespace and name, nested types after a '+'.</summary>
    private static string FullName(MetadataReader reader, TypeDefinition definition)
    {
        string name = reader.GetString(definition.Name);
        TypeDefinitionHandle outer = definition.GetDeclaringType();
        if (!outer.IsNil)
        {
            return FullName(reader, reader.GetTypeDefinition(outer)) + "+" + name;
        }

        string space = reader.GetString(definition.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    private void AddName(string name, Assembly assembly, string fullName)
    {
        if (!_names.TryGetValue(name, out List<Definition>? list))
        {
            list = new List<Definition>(1);
            _names[name] = list;
        }

        list.Add(new Definition(assembly, fullName));
    }

    /// <summary>The component or asset classes of a simple name, loaded the first time it is asked for.</summary>
    private List<Type>? Named(Dictionary<string, List<Type>?> table, string name, bool asset)
    {
        if (table.TryGetValue(name, out List<Type>? known))
        {
            return known;
        }

        List<Type>? found = null;
        if (_names.TryGetValue(name, out List<Definition>? candidates))
        {
            foreach (Definition candidate in candidates)
            {
                if (candidate.Assembly.GetType(candidate.FullName, throwOnError: false) is { } type && (asset ? IsAsset(type) : IsComponent(type)))
                {
                    (found ??= new List<Type>(1)).Add(type);
                }
            }
        }

        // Unknown names are kept too: a file that repeats one asks the assemblies once.
        table[name] = found;
        return found;
    }

    private List<string> AllAssetNames()
    {
        var names = new List<string>();
        foreach (Assembly assembly in _assemblies)
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (IsAsset(type) && !names.Contains(type.Name))
                {
                    names.Add(type.Name);
                }
            }
        }

        return names;
    }

    private static Type? Find(List<Type>? list, bool allowAbstract, out string? problem)
    {
        problem = null;
        if (list == null)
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

    /// <summary>A type definition not loaded yet: its assembly and the name that finds it there.</summary>
    private sealed record Definition(Assembly Assembly, string FullName);
}
