using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Authoring;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// The inspector's "Add component" list at its end: type to filter the component types by name, Up and Down to
/// move, Enter (or a click) adds the highlighted one as one command, Escape closes.
/// </summary>
internal sealed class ComponentPicker
{
    public const float RowHeight = 20f;
    private const int MaxShown = 10;

    private readonly LineEditor _filter = new();
    private readonly List<Type> _matches = new();
    private int _highlight;
    private string? _matched;

    public bool IsOpen { get; private set; }

    /// <summary>The types the filter lets through, in name order.</summary>
    public IReadOnlyList<Type> Matches => _matches;

    public void Open()
    {
        IsOpen = true;
        _filter.Start("");
        _matched = null;
        _highlight = 0;
    }

    public void Close() => IsOpen = false;

    /// <summary>The keyboard while open, before drawing; the type to add when Enter picked one.</summary>
    public Type? Type(EditorSession session)
    {
        if (!IsOpen)
        {
            return null;
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                _filter.Insert((char)c);
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _filter.Backspace();
        }

        Match(session);
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down))
        {
            _highlight = Math.Min(_highlight + 1, _matches.Count - 1);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up))
        {
            _highlight = Math.Max(_highlight - 1, 0);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Close();
        }
        else if ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) && _highlight < _matches.Count)
        {
            Close();
            return _matches[_highlight];
        }

        return null;
    }

    /// <summary>Draws the filter line and the matches from <paramref name="y"/>; the type clicked, if any, and the height used.</summary>
    public (Type? Picked, float Height) Draw(EditorGui gui, EditorSession session, float x, float y, float width, bool interactive)
    {
        Match(session);
        var box = new Rectangle(x, y, width, RowHeight);
        EditorGui.Fill(box, EditorTheme.Field);
        EditorGui.Outline(box, EditorTheme.Accent);
        if (_filter.Length == 0)
        {
            gui.TextInRow("Search components", box.X + 4f, box.Y, box.Height, EditorTheme.TextFaint, box.Width - 8f);
        }
        else
        {
            gui.TextInRow(_filter.Text, box.X + 4f, box.Y, box.Height, EditorTheme.Text, box.Width - 8f);
        }

        float caret = box.X + 4f + gui.Measure(_filter.Text);
        Raylib.DrawLineV(new System.Numerics.Vector2(caret, box.Y + 3f), new System.Numerics.Vector2(caret, box.Y + box.Height - 3f), EditorTheme.Text);

        // The highlighted row stays in the shown window of at most ten.
        int first = Math.Clamp(_highlight - MaxShown + 1, 0, Math.Max(0, _matches.Count - MaxShown));
        int shown = Math.Min(MaxShown, _matches.Count - first);
        Type? picked = null;
        for (int i = 0; i < shown; i++)
        {
            int m = first + i;
            var r = new Rectangle(x, y + RowHeight + 2f + (i * RowHeight), width, RowHeight);
            if (m == _highlight)
            {
                EditorGui.Fill(r, EditorTheme.Selected);
            }
            else if (interactive && gui.Hovered(r))
            {
                EditorGui.Fill(r, EditorTheme.Hover);
            }

            gui.TextInRow(_matches[m].Name, r.X + 8f, r.Y, r.Height, EditorTheme.Text, r.Width - 12f);
            if (interactive && gui.TakePress(r))
            {
                picked = _matches[m];
            }
        }

        if (_matches.Count == 0)
        {
            gui.TextInRow("No component matches", x + 8f, y + RowHeight + 2f, RowHeight, EditorTheme.TextFaint, width - 12f, EditorGui.SmallFontSize);
            shown = 1;
        }

        if (picked != null)
        {
            Close();
        }

        return (picked, RowHeight + 6f + (shown * RowHeight));
    }

    /// <summary>Re-filters when the typed text changed: a case-blind part of the type's name.</summary>
    private void Match(EditorSession session)
    {
        if (_matched != null && _filter.Text.SequenceEqual(_matched))
        {
            return;
        }

        _matched = _filter.ToString();
        _matches.Clear();
        ReadOnlySpan<char> filter = _filter.Text;
        foreach (Type type in session.ComponentTypes)
        {
            if (type.Name.AsSpan().Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                _matches.Add(type);
            }
        }

        _highlight = Math.Clamp(_highlight, 0, Math.Max(0, _matches.Count - 1));
    }
}
