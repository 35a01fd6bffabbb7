/*
 * Keeps one of two views: the list of project files while no file is open, or the rows of fields
 * of the opened one. Draw paints the view and also takes its clicks, which open a file, go back to
 * the list or start an edit; Type reads the keyboard for that edit and hands the finished text to
 * the session. The edited value is known only by its index into the rows, so an edit has to end
 * before the rows are rebuilt. Values are shown from text cached in the rows, which is rebuilt on
 * opening a file and after an applied edit.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// The project's templates and data assets under the hierarchy: a click opens one and shows its fields (a
/// template's object by object); a click on a value types a new one, Enter applies it to the loaded file, which
/// Ctrl+S saves. The rows are made when a file opens or changes, never per frame.
/// </summary>
internal sealed class ProjectPanel
{
    private const float RowHeight = 20f;

    private readonly List<string> _files = new();
    /// <summary>
    /// An empty Field marks a heading row, which can't be edited. Asset rows leave Object and
    /// Component empty.
    /// </summary>
    private readonly List<(string Label, string Object, string Component, string Field, string Text)> _rows = new();
    private readonly LineEditor _line = new();
    private string? _opened;
    private ContentTemplate? _template;
    private DataAsset? _asset;
    /// <summary>
    /// Index into _rows of the value being typed, or -1 for none.
    /// </summary>
    private int _editing = -1;
    private float _scroll;
    /// <summary>
    /// False makes the next Files call read the list again.
    /// </summary>
    private bool _listed;

    /// <summary>Whether a value is being typed (the game and the editor's keys leave the keyboard alone).</summary>
    public bool HasFocus => _editing >= 0;

    /// <summary>The file shown, or null while the list of files is.</summary>
    public string? Opened => _opened;

    /// <summary>
    /// A key that opens as neither template nor asset leaves _opened null and the rows empty, so
    /// the list of files shows. Text typed but not applied is dropped.
    /// </summary>
    public void Open(EditorSession session, string key)
    {
        _template = key.StartsWith("templates/", StringComparison.Ordinal) ? session.OpenTemplate(key, out _) : null;
        // Tried only when no template opened, so at most one of _template and _asset is set.
        _asset = _template == null ? session.OpenAsset(key, out _) : null;
        _opened = _template != null || _asset != null ? key : null;
        _editing = -1;
        _scroll = 0f;
        Rows();
    }

    /// <summary>Typing into the value being edited; Enter applies, Escape leaves it.</summary>
    public void Type(EditorSession session)
    {
        if (_editing < 0)
        {
            return;
        }

        // Several characters can arrive within one frame, so the queue is read until it gives 0.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // LineEditor holds single UTF-16 units; a code point above 0xFFFF would be cut to a
            // different character by the cast.
            if (c < 0x10000)
            {
                _line.Insert((char)c);
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _line.Backspace();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            (_, string obj, string component, string field, _) = _rows[_editing];
            string text = _line.ToString();
            // A non-null result means the value was not applied: the edit stays open with its
            // text, to be corrected or left with Escape.
            string? fault = _asset != null ? session.EditAsset(_asset, field, text)
                : _template != null ? session.EditTemplate(_template, obj, component, field, text)
                : null;
            if (fault == null)
            {
                _editing = -1;
                Rows();
            }
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            // The row still holds its old text, so that shows again.
            _editing = -1;
        }
    }

    public void Draw(EditorGui gui, Rectangle area, EditorSession session)
    {
        EditorGui.Fill(area, EditorTheme.Panel);
        var header = new Rectangle(area.X, area.Y, area.Width, HierarchyPanel.HeaderHeight);
        EditorGui.Fill(header, EditorTheme.PanelHeader);
        Raylib.DrawLineEx(new Vector2(area.X, area.Y + 0.5f), new Vector2(area.X + area.Width, area.Y + 0.5f), 1f, EditorTheme.PanelEdge);
        if (_opened == null)
        {
            gui.TextInRow("Project", area.X + 10f, header.Y, header.Height, EditorTheme.Text, bold: true);
        }
        else if (gui.Button(new Rectangle(area.X + 6f, header.Y + 3f, 54f, header.Height - 6f), "Files"))
        {
            _opened = null;
            _editing = -1;
            _scroll = 0f;
            // Coming back to the list reads the files anew, picking up those added or removed
            // meanwhile.
            _listed = false;
        }
        else
        {
            gui.TextInRow(_opened, area.X + 66f, header.Y, header.Height, EditorTheme.Text, area.Width - 72f, bold: true);
        }

        var list = new Rectangle(area.X, header.Y + header.Height, area.Width, area.Height - header.Height);
        // Counted after the header, since the Files button may just have switched the view.
        int count = _opened == null ? Files(session) : _rows.Count;
        // A wheel step of 1 moves three rows, 60 pixels. With 30 rows in a list 200 high the
        // scroll ends at 600 - 200 + 4 = 404; a list that fits stays at 0.
        _scroll = Math.Clamp(_scroll - (gui.TakeWheel(list) * RowHeight * 3f), 0f, MathF.Max(0f, (count * RowHeight) - list.Height + 4f));
        EditorGui.BeginClip(list);
        for (int i = 0; i < count; i++)
        {
            var row = new Rectangle(list.X, list.Y + 2f + (i * RowHeight) - _scroll, list.Width, RowHeight);
            if (row.Y + row.Height < list.Y || row.Y > list.Y + list.Height)
            {
                continue;
            }

            if (gui.Hovered(row) && gui.Hovered(list))
            {
                EditorGui.Fill(row, EditorTheme.Hover);
            }

            // A row scrolled partly under the header reaches outside the list, so the pointer must
            // be over the list too before the press is taken.
            bool clicked = gui.Hovered(list) && gui.TakePress(row);
            if (_opened == null)
            {
                gui.TextInRow(_files[i], row.X + 10f, row.Y, row.Height, EditorTheme.Text, row.Width - 14f);
                if (clicked)
                {
                    Open(session, _files[i]);
                    // Open has replaced the view, so count and the remaining indexes no longer
                    // match it; leaving the loop still reaches EndClip.
                    break;
                }

                continue;
            }

            (string label, _, _, string field, string text) = _rows[i];
            if (field.Length == 0)
            {
                gui.TextInRow(label, row.X + 8f, row.Y, row.Height, EditorTheme.TextDim, row.Width - 12f, bold: true);
                continue;
            }

            float half = row.Width * 0.48f;
            gui.TextInRow(label, row.X + 14f, row.Y, row.Height, EditorTheme.TextDim, half - 16f);
            var value = new Rectangle(row.X + half, row.Y + 1f, row.Width - half - 6f, row.Height - 2f);
            if (_editing == i)
            {
                EditorGui.Fill(value, EditorTheme.Button);
                EditorGui.Outline(value, EditorTheme.Accent);
                gui.TextInRow(_line.Text, value.X + 4f, value.Y, value.Height, EditorTheme.Text, value.Width - 8f);
            }
            else
            {
                gui.TextInRow(text, value.X + 4f, value.Y, value.Height, EditorTheme.Text, value.Width - 8f);
                if (clicked)
                {
                    // Clicking another value moves the edit there and drops what was typed but not
                    // applied.
                    _editing = i;
                    _line.Start(text);
                    _line.SelectAll();
                }
            }
        }

        EditorGui.EndClip();
    }

    /// <summary>The list of files, looked at when the list is shown anew (not per frame).</summary>
    private int Files(EditorSession session)
    {
        if (!_listed)
        {
            _listed = true;
            _files.Clear();
            _files.AddRange(session.ProjectFiles());
        }

        return _files.Count;
    }

    private void Rows()
    {
        _rows.Clear();
        if (_asset != null)
        {
            foreach (string field in EditorSession.AssetFields(_asset))
            {
                _rows.Add((field, "", "", field, EditorSession.AssetValue(_asset, field) ?? ""));
            }
        }
        else if (_template != null)
        {
            string shown = "";
            foreach ((string obj, string component, string field, string text) in EditorSession.TemplateFields(_template))
            {
                // A heading is added when the object or component differs from the previous
                // field's, so fields of one component must come in a run. Object "Arm" with
                // component "Light" gives "Arm  Light"; object "." gives just "Light".
                if (obj + " " + component != shown)
                {
                    shown = obj + " " + component;
                    _rows.Add((obj == "." ? component : $"{obj}  {component}", "", "", "", ""));
                }

                _rows.Add((field, obj, component, field, text));
            }
        }
    }
}
