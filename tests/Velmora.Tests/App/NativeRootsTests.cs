using System.Reflection;
using System.Xml.Linq;
using Velmora.Platform;

namespace Velmora.Tests.App;

/// <summary>
/// The native build keeps only the framework collections its code names; content creates the ones its fields hold
/// from the field's type. Every list, dictionary and set reachable from an authored or editor-visible field must be
/// listed for it, or the native game fails to load a file that the tests (on the JIT) read fine.
/// </summary>
public sealed class NativeRootsTests
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void EveryCollectionContentCanCreateIsListed()
    {
        string file = Path.Combine(RepoContent.Root, "..", "src", "Velmora", "native-roots.rd.xml");
        var listed = XDocument.Load(file).Descendants().Where(static e => e.Name.LocalName == "Type")
            .Select(static e => (string)e.Attribute("Name")!).ToHashSet(StringComparer.Ordinal);

        var needed = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        foreach (Assembly assembly in new[] { typeof(Engine).Assembly, typeof(Velmora.Game.GameAssembly).Assembly, typeof(Velmora.Desktop.DesktopHost).Assembly })
        {
            foreach (Type type in assembly.GetTypes())
            {
                foreach (FieldInfo field in type.GetFields(Fields))
                {
                    if (field.IsDefined(typeof(AuthoredAttribute), false) || field.IsDefined(typeof(EditorVisibleAttribute), false))
                    {
                        Visit(field.FieldType, seen, needed);
                    }
                }
            }
        }

        string[] missing = needed.Where(n => !listed.Contains(n)).Select(static n => $"<Type Name=\"{n}\" Dynamic=\"Required All\" />").ToArray();
        Assert.True(missing.Length == 0, "add to src/Velmora/native-roots.rd.xml:\n" + string.Join('\n', missing));
    }

    // Collections found in a field's type, its type arguments, and the fields of the game's own types it holds.
    private static void Visit(Type type, HashSet<Type> seen, SortedSet<string> needed)
    {
        if (!seen.Add(type))
        {
            return;
        }

        if (type.IsArray)
        {
            Visit(type.GetElementType()!, seen, needed);
            return;
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            Type definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>))
            {
                needed.Add(Name(type));
            }

            foreach (Type argument in type.GetGenericArguments())
            {
                Visit(argument, seen, needed);
            }

            return;
        }

        for (Type? t = type; t != null && IsOurs(t) && !typeof(Delegate).IsAssignableFrom(t); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(Fields))
            {
                Visit(field.FieldType, seen, needed);
            }
        }
    }

    private static bool IsOurs(Type type) => type.Assembly.GetName().Name!.StartsWith("Velmora", StringComparison.Ordinal);

    // The directive file's form: type arguments in brackets, each with its assembly.
    private static string Name(Type type)
    {
        if (type.IsArray)
        {
            return Name(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            return type.FullName!;
        }

        IEnumerable<string> arguments = type.GetGenericArguments().Select(static a => $"[{Name(a)},{a.Assembly.GetName().Name}]");
        return $"{type.GetGenericTypeDefinition().FullName}[{string.Join(',', arguments)}]";
    }
}
