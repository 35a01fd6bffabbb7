/*
 * Makes a new array or list on each Produce call and fills it in item order, passing the build
 * scope to each item's plan so that nested references resolve.
 */
using System.Collections;

namespace Velmora.Platform.Content;

/// <summary>An array or list field: each build gets its own collection so copies never share one.</summary>
internal sealed class CollectionValue(Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override bool NeedsScope => Array.Exists(items, static i => i.NeedsScope);

    public override object? Produce(BuildScope? scope)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Produce(scope), i);
            }

            return array;
        }

        // For a List<T> the argument is the capacity; the count starts at zero, so items are added
        // rather than set by index.
        var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
        for (int i = 0; i < items.Length; i++)
        {
            list.Add(items[i].Produce(scope));
        }

        return list;
    }
}
