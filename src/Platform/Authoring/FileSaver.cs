/*
 * Writes pending template and data asset edits into their content files, one file at a time. Save
 * resolves each edited file's path, reads its bytes and has Splice turn every edit of that file
 * into replacements, which are applied together in one write. Splice finds the edited object by
 * its JSON path and leaves the comparison and formatting of the value to SceneSaver. A file that
 * fails is put on a kept list and the loop goes on to the next, so the session learns at the end
 * which files were not written.
 */
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Writes a session's edits of templates and data assets back into their files as a splice, the way the scene
/// is saved: each edited value replaced where the file has it, or added after its entry's last key.
/// </summary>
internal static class FileSaver
{
    /// <summary>Saves every edited file; the status names what was written and what could not be.</summary>
    public static bool Save(EditorSession session, out string status)
    {
        var paths = new ContentPaths(session.Loader.ContentRoot);
        var kept = new List<string>();
        var said = new List<string>();
        bool ok = true;
        foreach (string file in session.EditedFiles)
        {
            if (!paths.TryResolve(file, out string key, out string full))
            {
                said.Add($"could not save {file}: it leads out of content/");
                kept.Add(file);
                ok = false;
                continue;
            }

            try
            {
                byte[] text = File.ReadAllBytes(full);
                // Splices are gathered against the bytes as read and applied only once all edits
                // are in, so positions found for one edit stay valid for the next.
                var splices = new List<(int, int, string)>();
                int changed = 0;
                string? fault = null;
                foreach (FileEdit edit in session.FileEdits)
                {
                    if (edit.File == file)
                    {
                        // After the first fault the remaining edits are not spliced; the file is
                        // then left unwritten, since a partial set of edits must not reach it.
                        fault ??= Splice(text, edit, splices, ref changed);
                    }
                }

                if (fault != null)
                {
                    said.Add($"could not save {key}: {fault}");
                    kept.Add(file);
                    continue;
                }

                if (splices.Count > 0)
                {
                    SafeFile.Replace(SceneSaver.WriteTarget(full), JsonSplice.Apply(text, splices));
                    // Must follow the write: otherwise the reloader's next poll would see the
                    // tool's own save as a change to apply.
                    session.Wrote(full);
                }

                said.Add(changed == 0 ? $"{key} already holds the edited values" : $"saved {changed} field(s) to {key}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                said.Add($"could not save {key}: {JsonText.OneLine(e.Message)}");
                kept.Add(file);
                ok = false;
            }
        }

        session.SavedFiles(kept);
        status = string.Join("; ", said);
        return ok;
    }

    /// <summary>Null when the edit was spliced (or the file already says it), otherwise why it cannot be.</summary>
    private static string? Splice(byte[] text, FileEdit edit, List<(int, int, string)> splices, ref int changed)
    {
        (Type type, object? value, string jsonPath) = edit.Owner switch
        {
            DataAsset asset => (asset.GetType(), (object?)asset, "$"),
            ComponentPlan plan => (plan.Type, null, plan.Origin!.JsonPath),
            _ => throw new InvalidOperationException("a file edit holds a template's component or a data asset"),
        };
        if (!ContentFields.Authored(type).TryGet(edit.Field, out ContentField? field))
        {
            return $"{edit.Field} is not an authored field of {type.Name}";
        }

        // A template's component has no live object here, so its value is produced from the plan;
        // a data asset's is read from the asset itself.
        object? now = edit.Owner is ComponentPlan p ? p.Fields.Find(f => f.Field == field.Field).Value?.Produce(null) : field.Field.GetValue(value);
        JsonSpanObject? entry = JsonSplice.FindObject(text, jsonPath);
        if (entry == null)
        {
            return $"it changed on disk since it was loaded and no longer has {type.Name} at {jsonPath}";
        }

        var added = new List<string>();
        switch (SceneSaver.Splice(text, entry, field, now, added, splices))
        {
            // Null counts as a change and an empty string as already up to date, so two edits of
            // which one matches the file report "saved 1 field(s)".
            case null:
                changed++;
                break;
            case "":
                break;
            case string fault:
                return $"{edit.Field}: {fault}";
        }

        if (added.Count > 0)
        {
            splices.Add(SceneSaver.Insertion(text, entry, added));
        }

        return null;
    }
}
