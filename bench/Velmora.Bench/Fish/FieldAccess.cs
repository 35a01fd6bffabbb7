using System.Reflection;

namespace Velmora.Bench.Fish;

/// <summary>Reads and sets a component's private fields by name, as content binds them: set up once, outside any timing.</summary>
internal static class FieldAccess
{
    public static T Get<T>(object target, string name) => (T)Find(target, name).GetValue(target)!;

    public static void Set(object target, string name, object? value) => Find(target, name).SetValue(target, value);

    private static FieldInfo Find(object target, string name)
    {
        for (Type? t = target.GetType(); t != null; t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null)
            {
                return f;
            }
        }

        throw new MissingFieldException(target.GetType().Name, name);
    }
}
