using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Authoring;

/// <summary>One line of the scene tree as shown: the object, how deep it sits, and whether it has children to open.</summary>
internal readonly record struct HierarchyRow(GameObject Object, int Depth, bool HasChildren);

/// <summary>The live scene tree on the left: indented rows, opened and closed per object, click to select, wheel to scroll.</summary>
internal sealed class HierarchyPanel
{
    public const float HeaderHeight = 26f;
    public const float RowHeight = 20f;
    public const float Indent = 14f;

    private readonly HashSet<GameObject> _expanded = new();
    private readonly List<HierarchyRow> _rows = new();
    private float _scroll;
    private GameObject? _reveal;
    private int _shownCount = -1;
    private string _countText = "";

    /// <summary>The rows as last laid out, top to bottom.</summary>
    public IReadOnlyList<HierarchyRow> Rows => _rows;

    public bool IsExpanded(GameObject go) => _expanded.Contains(go);

    public void SetExpanded(GameObject go, bool open)
    {
        if (open)
        {
            _expanded.Add(go);
        }
        else
        {
            _expanded.Remove(go);
        }
    }

    /// <summary>Opens every object above <paramref name="go"/>, so it has a row, and scrolls it into sight.</summary>
    public void Reveal(GameObject go)
    {
        for (Transform? p = go.Transform.Parent; p != null; p = p.Parent)
        {
            _expanded.Add(p.GameObject);
        }

        _reveal = go;
    }

    /// <summary>The rows for the roots, depth first in child order, descending only into opened objects.</summary>
    public static void Flatten(IReadOnlyList<GameObject> roots, HashSet<GameObject> expanded, List<HierarchyRow> rows)
    {
        rows.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            Add(roots[i].Transform, 0, expanded, rows);
        }
    }

    /// <summary>The list area's first row top, for a panel whose top is <paramref name="panelTop"/>.</summary>
    public static float FirstRowTop(float panelTop) => panelTop + HeaderHeight + 4f;

    public void Draw(EditorGui gui, Rectangle area, Scene scene, EditorSession session)
    {
        if (session.Selection is { IsDestroyed: true })
        {
            session.Selection = null;
        }

        _expanded.RemoveWhere(static g => g.IsDestroyed);
        Flatten(scene.RootObjects, _expanded, _rows);

        EditorGui.Fill(area, EditorTheme.Panel);
        var header = new Rectangle(area.X, area.Y, area.Width, HeaderHeight);
        EditorGui.Fill(header, EditorTheme.PanelHeader);
        gui.TextInRow("Hierarchy", area.X + 10f, header.Y, header.Height, EditorTheme.Text, bold: true);
        if (scene.AllObjects.Count != _shownCount)
        {
            _shownCount = scene.AllObjects.Count;
            _countText = _shownCount == 1 ? "1 object" : _shownCount + " objects";
        }

        float countWidth = gui.Measure(_countText, EditorGui.SmallFontSize);
        gui.TextInRow(_countText, area.X + area.Width - countWidth - 10f, header.Y, header.Height, EditorTheme.TextDim, size: EditorGui.SmallFontSize);

        var list = new Rectangle(area.X, FirstRowTop(area.Y), area.Width, area.Y + area.Height - FirstRowTop(area.Y));
        float contentHeight = _rows.Count * RowHeight;
        if (_reveal != null)
        {
            for (int i = 0; i < _rows.Count; i++)
            {
                if (_rows[i].Object == _reveal)
                {
                    float top = i * RowHeight;
                    _scroll = MathF.Min(MathF.Max(_scroll, top + RowHeight - list.Height), top);
                    break;
                }
            }

            _reveal = null;
        }

        _scroll -= gui.TakeWheel(list) * RowHeight * 3f;
        _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, contentHeight - list.Height));

        EditorGui.BeginClip(list);
        int first = (int)(_scroll / RowHeight);
        for (int i = first; i < _rows.Count; i++)
        {
            float top = list.Y + (i * RowHeight) - _scroll;
            if (top > list.Y + list.Height)
            {
                break;
            }

            DrawRow(gui, _rows[i], new Rectangle(list.X, top, list.Width, RowHeight), list, session);
        }

        EditorGui.EndClip();
        if (contentHeight > list.Height)
        {
            DrawScrollBar(list, contentHeight);
        }

        // A click on the empty part below the rows is the panel's, not the game's.
        gui.TakePressIn(area);
    }

    private void DrawRow(EditorGui gui, HierarchyRow row, Rectangle r, Rectangle list, EditorSession session)
    {
        GameObject go = row.Object;
        bool selected = session.Selection == go;
        bool visible = r.Y + r.Height > list.Y && r.Y < list.Y + list.Height;
        bool hover = visible && gui.Hovered(r) && gui.Hovered(list);
        if (selected)
        {
            EditorGui.Fill(r, EditorTheme.Selected);
        }
        else if (hover)
        {
            EditorGui.Fill(r, EditorTheme.Hover);
        }

        float x = r.X + 8f + (row.Depth * Indent);
        var arrow = new Rectangle(x - 2f, r.Y, 16f, r.Height);
        bool open = _expanded.Contains(go);
        if (row.HasChildren)
        {
            EditorGui.Disclosure(x + 6f, r.Y + (r.Height * 0.5f), open, selected ? EditorTheme.Text : EditorTheme.TextDim);
        }

        Color text = go.ActiveInHierarchy ? EditorTheme.Text : EditorTheme.TextFaint;
        gui.TextInRow(go.Name, x + 16f, r.Y, r.Height, text, r.X + r.Width - (x + 16f) - 6f);

        if (!visible || !gui.Hovered(list))
        {
            return;
        }

        if (row.HasChildren && gui.TakePress(arrow))
        {
            SetExpanded(go, !open);
        }
        else if (gui.TakePress(r))
        {
            session.Selection = go;
        }
    }

    private void DrawScrollBar(Rectangle list, float contentHeight)
    {
        float h = MathF.Max(20f, list.Height * list.Height / contentHeight);
        float y = list.Y + ((list.Height - h) * (_scroll / (contentHeight - list.Height)));
        Raylib.DrawRectangleRounded(new Rectangle(list.X + list.Width - 5f, y, 3f, h), 1f, 4, EditorTheme.PanelEdge);
    }

    private static void Add(Transform t, int depth, HashSet<GameObject> expanded, List<HierarchyRow> rows)
    {
        GameObject go = t.GameObject;
        if (go.IsDestroyed)
        {
            return;
        }

        rows.Add(new HierarchyRow(go, depth, t.ChildCount > 0));
        if (t.ChildCount == 0 || !expanded.Contains(go))
        {
            return;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Add(t.GetChild(i), depth + 1, expanded, rows);
        }
    }
}
