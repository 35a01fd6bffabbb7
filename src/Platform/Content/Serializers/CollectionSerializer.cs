/*
 * Reads and writes one-dimensional arrays and List<T>, leaving each element to the serializer of
 * the element type. Reading makes a plan per item and joins them in a CollectionValue, or gives
 * null if an item failed. Writing has two forms: vectors as one raw line, other elements through
 * the writer one by one.
 */
using System.Collections;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Arrays and lists of any value type content knows; each build gets its own collection.</summary>
internal sealed class CollectionSerializer : ValueSerializer
{
    /// <summary>
    /// The element type is looked up in turn, so nesting works to any depth: List&lt;int[]&gt; is
    /// handled if int[] is, and that if int is.
    /// </summary>
    public override bool Handles(Type t) => ElementType(t) is { } element && ValueSerializers.For(element) != null;

    public override string Expected(Type t) => "an array";

    /// <summary>
    /// Null means not a collection for this serializer: int[,] has rank 2 and falls through, as
    /// does a class derived from List&lt;T&gt;.
    /// </summary>
    public static Type? ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : null;

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            return r.Fail(path, Expected(t), e);
        }

        Type element = ElementType(t)!;
        var items = new ValuePlan[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // A failed item does not end the loop, so later items are still checked; the null it
            // leaves in the array is never used, because ok is then false.
            ValuePlan? value = r.Read(item, element, JsonText.Index(path, i));
            ok &= value != null;
            items[i++] = value!;
        }

        return ok ? new CollectionValue(t, element, items) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        var list = (IList)value;
        Type element = ElementType(t)!;
        ValueSerializer serializer = ValueSerializers.For(element)!;
        if (serializer is VectorSerializer)
        {
            // A list of vectors on one line: the writer cannot indent raw items inside an array.
            var line = new System.Text.StringBuilder("[");
            foreach (object? item in list)
            {
                line.Append(line.Length == 1 ? "" : ", ").Append(VectorSerializer.Text(item!, w.Mode));
            }

            w.Json.WriteRawValue(line.Append(']').ToString());
            return;
        }

        w.Json.WriteStartArray();
        foreach (object? item in list)
        {
            // An item its serializer can't write becomes null instead of being skipped, so the
            // items after it keep their index.
            w.Write(serializer.CanWrite(item) ? item : null, element);
        }

        w.Json.WriteEndArray();
    }
}
