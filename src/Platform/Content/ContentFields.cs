using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>
/// The one place that says which fields of a type content sees. A key declared on a type and a base class
/// is the most derived field's, for reading and writing alike.
/// </summary>
internal static class ContentFields
{
    private const BindingFlags DeclaredInstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldSet> s_authored = new();
    private static readonly ConcurrentDictionary<Type, FieldSet> s_runtime = new();
    private static readonly ConcurrentDictionary<Type, FieldSet> s_inspected = new();

    private enum Selection
    {
        Authored,
        Runtime,
        Inspected,
    }

    /// <summary>Fields marked authored: what files set and scene saving writes.</summary>
    public static FieldSet Authored(Type type) => s_authored.GetOrAdd(type, static t => Select(t, Selection.Authored));

    /// <summary>Every instance field of a type with a serializer, public or private, but drawing caches: what a state dump shows.</summary>
    public static FieldSet Runtime(Type type) => s_runtime.GetOrAdd(type, static t => Select(t, Selection.Runtime));

    /// <summary>Authored fields and the ones marked editor-visible: what the authoring tool's inspector shows.</summary>
    public static FieldSet Inspected(Type type) => s_inspected.GetOrAdd(type, static t => Select(t, Selection.Inspected));

    private static FieldSet Select(Type type, Selection selection)
    {
        var levels = new List<FieldInfo[]>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(DataAsset); t = t.BaseType)
        {
            FieldInfo[] declared = t.GetFields(DeclaredInstanceFields);
            // Declared order. The runtime's reflection may return fields in another order; the native build returns
            // them in declared order and has no tokens to sort by.
            if (declared.Length > 1 && declared[0].HasMetadataToken())
            {
                Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            }
            levels.Add(declared);
        }

        // Most derived first, so it takes its key before a base class can; "type" names the component itself.
        var taken = new HashSet<string>(StringComparer.Ordinal) { "type" };
        var chosen = new Dictionary<FieldInfo, ContentField>();
        foreach (FieldInfo[] level in levels)
        {
            foreach (FieldInfo f in level)
            {
                AuthoredAttribute? authored = f.GetCustomAttribute<AuthoredAttribute>();
                bool wanted = selection switch
                {
                    Selection.Runtime => ValueSerializers.For(f.FieldType) != null && !f.IsDefined(typeof(DrawingCacheAttribute), inherit: false),
                    Selection.Authored => authored != null,
                    _ => authored != null || f.IsDefined(typeof(EditorVisibleAttribute), inherit: false),
                };
                string name = authored?.Key ?? KeyOf(f);
                if (wanted && taken.Add(name))
                {
                    chosen[f] = new ContentField(f, name, authored?.Required ?? false);
                }
            }
        }

        var inOrder = new List<ContentField>();
        for (int i = levels.Count - 1; i >= 0; i--)
        {
            foreach (FieldInfo f in levels[i])
            {
                if (chosen.TryGetValue(f, out ContentField? field))
                {
                    inOrder.Add(field);
                }
            }
        }

        return new FieldSet(inOrder);
    }

    /// <summary>"&lt;Speed&gt;k__BackingField" is the property Speed to a reader.</summary>
    private static string KeyOf(FieldInfo f)
    {
        string name = f.Name;
        int end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return name.StartsWith('<') && end > 1 ? name[1..end] : name;
    }
}
