/*
 * Reaches instance fields by name through reflection, whatever their access; Set gives the target
 * back for chaining, and an unknown name throws.
 */
using System.Reflection;

namespace Velmora.Tests.Game;

/// <summary>Sets and reads authored or private fields by name, the way the content loader binds them.</summary>
internal static class Authoring
{
    public static T Set<T>(this T target, string field, object? value)
        where T : class
    {
        Field(target, field).SetValue(target, value);
        return target;
    }

    public static TValue Get<TValue>(object target, string field) => (TValue)Field(target, field).GetValue(target)!;

    private static FieldInfo Field(object target, string name)
    {
        // Private fields of a base class are not found through the derived type, so each level is
        // asked for its own, the most derived first.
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
