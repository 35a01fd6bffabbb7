using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// The create-asset menu and the new asset files it writes: a fresh instance's authored values under
/// content/assets/, never over an existing file, and loadable at once (values left at zero taken from the first
/// asset of the type, a required reference still empty filled with the first content file that fits it).
/// </summary>
internal static class AssetCreator
{
    private const int MostCopies = 10_000;

    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Every data asset kind of the loader's assemblies that offers itself, by order, then name.</summary>
    public static IReadOnlyList<AssetMenuEntry> Menu(ContentLoader loader)
    {
        var entries = new List<AssetMenuEntry>();
        foreach (string name in loader.Types.AssetNames)
        {
            if (loader.Types.Asset(name, out _) is { } type && type.GetCustomAttribute<CreateAssetMenuAttribute>(inherit: false) is { } menu)
            {
                entries.Add(new AssetMenuEntry(
                    type,
                    menu.MenuName.Length > 0 ? menu.MenuName : type.Name,
                    menu.FileName.Length > 0 ? menu.FileName : type.Name,
                    menu.Order));
            }
        }

        entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.MenuName, b.MenuName));
        return entries;
    }

    /// <summary>Writes the new asset; its content path ("assets/Fish 1.json"), or null with the status saying why.</summary>
    public static string? Create(ContentLoader loader, AssetMenuEntry entry, out string status)
    {
        string what = $"a new {entry.FileName}";
        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(entry.Type)!;
        }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException or InvalidCastException)
        {
            status = $"could not create {what}: {JsonText.OneLine((e.InnerException ?? e).Message)}";
            return null;
        }

        var filled = new List<string>();
        string? model = TakeValues(loader, asset);

        foreach (ContentField field in ContentFields.Authored(entry.Type).InOrder)
        {
            if (!field.Required || !IsEmpty(field.Field.GetValue(asset)))
            {
                continue;
            }

            if (FirstFit(loader, field, out string wanted) is not { } fit)
            {
                status = $"could not create {what}: {field.Name} may not be empty and content has no {wanted}";
                return null;
            }

            field.Field.SetValue(asset, fit.Value);
            filled.Add($"{field.Name} set to {fit.Source}");
        }

        byte[] bytes = Text(asset);
        var paths = new ContentPaths(loader.ContentRoot);
        for (int n = 0; n < MostCopies; n++)
        {
            string path = n == 0 ? $"assets/{entry.FileName}.json" : $"assets/{entry.FileName} {n}.json";
            if (!paths.TryResolve(path, out string key, out string full))
            {
                status = $"could not create {path}: it leads out of content/";
                return null;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (File.Exists(full) || Directory.Exists(full) || !SafeFile.CreateNew(full, bytes))
                {
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                status = $"could not create {key}: {JsonText.OneLine(e.Message)}";
                return null;
            }

            if (Refused(loader, key) is { } fault)
            {
                // Never leave a file behind that the next load would refuse.
                File.Delete(full);
                status = $"could not create {key}: {fault}";
                return null;
            }

            status = $"created {key}" + (model == null ? "" : $"; values taken from {model}")
                + (filled.Count == 0 ? "" : $"; {string.Join(", ", filled)}, the first that fits (it may not be empty)");
            return key;
        }

        status = $"could not create {what}: assets/ holds {MostCopies} of them already";
        return null;
    }

    private static bool IsEmpty(object? value) => value == null || value is ICollection { Count: 0 };

    /// <summary>
    /// A type's own defaults are often zeros (a fish with no life and no speed): each field left at zero, false or
    /// empty takes the value of the first asset of the same type, by path. Names are the new asset's own and stay.
    /// The model's content path, or null when there is none.
    /// </summary>
    private static string? TakeValues(ContentLoader loader, DataAsset asset)
    {
        Type type = asset.GetType();
        foreach (string key in JsonFiles(loader.ContentRoot))
        {
            if (!key.StartsWith("assets/", StringComparison.Ordinal))
            {
                continue;
            }

            DataAsset model;
            try
            {
                model = new ContentLoader(loader.ContentRoot, loader.Assemblies).LoadAsset<DataAsset>(key);
            }
            catch (ContentException)
            {
                continue;
            }

            if (model.GetType() != type)
            {
                continue;
            }

            foreach (ContentField field in ContentFields.Authored(type).InOrder)
            {
                Type t = field.Field.FieldType;
                object? value = field.Field.GetValue(asset);
                bool unset = IsEmpty(value) || (t.IsValueType && value!.Equals(Activator.CreateInstance(t)));
                if (t != typeof(string) && unset)
                {
                    field.Field.SetValue(asset, field.Field.GetValue(model));
                }
            }

            return key;
        }

        return null;
    }

    /// <summary>The asset's file text: its type and every authored field, through the content serializers.</summary>
    private static byte[] Text(DataAsset asset)
    {
        Type type = asset.GetType();
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, s_options))
        {
            RecordSerializer.WriteFields(new ValueWriter(json, SceneWriteMode.Authored), asset, ContentFields.Authored(type), type.Name);
        }

        return Encoding.UTF8.GetBytes(JsonSplice.Fold(Encoding.UTF8.GetString(stream.ToArray()), OuterFold.Never) + "\n");
    }

    /// <summary>
    /// A value for a required template or asset field (or a one-item list of them) from the first content file, by
    /// path, that the field would accept; null, with what was looked for, when there is none.
    /// </summary>
    private static (object Value, string Source)? FirstFit(ContentLoader loader, ContentField field, out string wanted)
    {
        Type type = field.Field.FieldType;
        Type? element = CollectionSerializer.ElementType(type);
        Type item = element ?? type;
        Type? holds = field.Field.GetCustomAttribute<TemplateOfAttribute>()?.Component;
        bool template = typeof(Template).IsAssignableFrom(item);
        if (!template && !typeof(DataAsset).IsAssignableFrom(item))
        {
            wanted = "value to put there";
            return null;
        }

        wanted = template
            ? holds != null ? $"template whose root holds a {holds.Name}" : "template"
            : $"{item.Name} asset";
        foreach (string key in JsonFiles(loader.ContentRoot))
        {
            // A fresh loader each time: a file that is not of the kind wanted must not spoil the next one's load.
            var scratch = new ContentLoader(loader.ContentRoot, loader.Assemblies);
            object found;
            try
            {
                found = template ? scratch.LoadTemplate(key) : scratch.LoadAsset<DataAsset>(key);
            }
            catch (ContentException)
            {
                continue;
            }

            if (found is ContentTemplate t ? Holds(t, holds) : item.IsInstanceOfType(found))
            {
                return (element == null ? found : OneItem(type, element, found), key);
            }
        }

        return null;
    }

    /// <summary>Whether the template's root holds a component of the type (any template fits when none is named).</summary>
    internal static bool Holds(ContentTemplate template, Type? component)
    {
        if (component == null)
        {
            return true;
        }

        foreach (ComponentPlan c in template.Root?.EffectiveComponents ?? [])
        {
            if (component.IsAssignableFrom(c.Type))
            {
                return true;
            }
        }

        return false;
    }

    private static object OneItem(Type collection, Type element, object value)
    {
        if (collection.IsArray)
        {
            var array = Array.CreateInstance(element, 1);
            array.SetValue(value, 0);
            return array;
        }

        var list = (IList)Activator.CreateInstance(collection)!;
        list.Add(value);
        return list;
    }

    /// <summary>Content paths of the JSON files that could be templates or assets, in path order.</summary>
    private static List<string> JsonFiles(string root)
    {
        // The reloader's look: no folder link is walked, and files that come and go meanwhile are left out.
        var keys = new List<string>();
        foreach (string key in ContentScan.Take(root, null).Files.Keys)
        {
            if (!key.EndsWith(".scene.json", StringComparison.Ordinal) && !key.StartsWith("settings/", StringComparison.Ordinal)
                && !Path.GetFileName(key).StartsWith('.'))
            {
                keys.Add(key);
            }
        }

        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>The first fault a fresh loader finds in the new file, or null when it loads.</summary>
    private static string? Refused(ContentLoader loader, string key)
    {
        try
        {
            new ContentLoader(loader.ContentRoot, loader.Assemblies).LoadAsset<DataAsset>(key);
            return null;
        }
        catch (ContentException e)
        {
            return e.Errors.Count > 0 ? e.Errors[0].ToString() : JsonText.OneLine(e.Message);
        }
    }
}
