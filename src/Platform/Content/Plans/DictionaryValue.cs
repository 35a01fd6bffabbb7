/*
 * Builds a new dictionary on each Produce call, passing the same scope to every value's plan.
 */
using System.Collections;

namespace Velmora.Platform.Content;

/// <summary>A <c>Dictionary&lt;string, T&gt;</c> field: each build gets its own.</summary>
internal sealed class DictionaryValue(Type dictionaryType, (string Key, ValuePlan Value)[] entries) : ValuePlan
{
    public override bool NeedsScope => Array.Exists(entries, static e => e.Value.NeedsScope);

    public override object? Produce(BuildScope? scope)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach ((string key, ValuePlan value) in entries)
        {
            // The indexer lets a repeated key replace the earlier value, where Add would throw.
            dictionary[key] = value.Produce(scope);
        }

        return dictionary;
    }
}
