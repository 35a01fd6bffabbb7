/*
 * Shows the scene's objects as an indented, scrolling tree and turns presses, drags and keys into
 * session commands. Each Draw call rebuilds the row list from the scene's roots, so opening,
 * closing or moving an object changes the rows at the next Draw. Within a Draw the order matters:
 * the open menu is offered the press before the header buttons and rows, rows are drawn and take
 * presses next, and drags are settled after that, because a row press is what starts one. Scroll
 * offset, list rectangle and rows are kept between calls, and hit tests, drop targets and RowRect
 * all read that last layout.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Rendering;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Authoring;

/// <summary>One line of the scene tree as shown: the object, how deep it sits, and whether it has children to open.</summary>
internal readonly record struct HierarchyRow(GameObject Object, int Depth, bool HasChildren);

/// <summary>
/// The live scene tree on the left: indented rows, opened and closed per object, click to select, wheel to scroll;
/// the header's "+" creates, a double-click renames in place, a row dragged onto another goes under it (between rows:
/// next to them), onto the header to the root. Every change is one session command.
/// </summary>
internal sealed class HierarchyPanel
{
    public const float HeaderHeight = 26f;
    /// <summary>
    /// The height of tree rows and of create menu entries alike. Drawing, scrolling and hit tests
    /// multiply or divide by it, so rows must all stay equally high.
    /// </summary>
    public const float RowHeight = 20f;
    public const float Indent = 14f;

    /// <summary>
    /// Objects whose children are shown. Draw removes destroyed ones before it builds the rows, so
    /// the set does not go on holding them.
    /// </summary>
    private readonly HashSet<GameObject> _expanded = new();
    private readonly List<HierarchyRow> _rows = new();
    /// <summary>
    /// Pixels by which the rows are moved up. Draw clamps it to 0 up to the content height less the
    /// list height.
    /// </summary>
    private float _scroll;
    /// <summary>
    /// A request left by Reveal for the next Draw, since the row's place is known only after the
    /// rows are rebuilt. Draw clears it whether or not the object turned out to have a row.
    /// </summary>
    private GameObject? _reveal;
    /// <summary>
    /// Starts at -1, which no real count equals, so the first Draw builds the text even for an
    /// empty scene. Later the text is rebuilt only when the count changes.
    /// </summary>
    private int _shownCount = -1;
    private string _countText = "";

    /// <summary>
    /// Values and names come from the enum in the same order, so one index fits both arrays.
    /// </summary>
    private static readonly PrimitiveMesh[] s_primitives = Enum.GetValues<PrimitiveMesh>();
    private static readonly string[] s_primitiveNames = Enum.GetNames<PrimitiveMesh>();
    /// <summary>
    /// Template keys as read when the menu was last opened. Menu entries refer to them by position,
    /// so the list must not change while the menu is open.
    /// </summary>
    private readonly List<string> _templates = new();
    private readonly LineEditor _name = new();
    private bool _menuOpen;
    private Rectangle _menuRect;
    /// <summary>
    /// The object whose name is being typed, or null when none is. Keys, DrawRow and HasFocus all
    /// take the renaming state from this one field.
    /// </summary>
    private GameObject? _renaming;
    private GameObject? _lastClicked;
    private double _lastClickTime;
    /// <summary>
    /// The object whose row took the press now being held. It is only a candidate for a drag until
    /// the pointer has moved far enough to set _dragging.
    /// </summary>
    private GameObject? _pressed;
    private Vector2 _pressedAt;
    private bool _dragging;
    /// <summary>
    /// The list and header areas from the last Draw, kept so that RowRect and DropAt can turn
    /// positions into rows outside the drawing code.
    /// </summary>
    private Rectangle _list;
    private Rectangle _header;

    /// <summary>The header's create button, as last drawn.</summary>
    public Rectangle PlusRect { get; private set; }

    /// <summary>The create menu's entry <paramref name="i"/> on screen.</summary>
    public Rectangle MenuRow(int i) => new(_menuRect.X + 1f, _menuRect.Y + 4f + (i * RowHeight), _menuRect.Width - 2f, RowHeight);

    /// <summary>The object's row on screen as last laid out; empty when it has none.</summary>
    public Rectangle RowRect(GameObject go)
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].Object == go)
            {
                // The scroll is taken off, so a row scrolled out of sight still gets a rectangle,
                // one that lies outside the list.
                return new Rectangle(_list.X, _list.Y + (i * RowHeight) - _scroll, _list.Width, RowHeight);
            }
        }

        return default;
    }

    /// <summary>A row's name is being typed.</summary>
    public bool HasFocus => _renaming != null;

    /// <summary>The open create menu, which may hang over the view; empty when closed.</summary>
    public Rectangle MenuRect => _menuOpen ? _menuRect : default;

    /// <summary>The create menu's entries: "Empty", the primitives, then "Instance of" each template.</summary>
    public int MenuCount => 1 + s_primitives.Length + _templates.Count;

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
        // Starts at the parent, so the object itself is not opened: its own row needs only its
        // ancestors open.
        for (Transform? p = go.Transform.Parent; p != null; p = p.Parent)
        {
            _expanded.Add(p.GameObject);
        }

        _reveal = go;
    }

    /// <summary>The rows for the roots, depth first in child order, descending only into opened objects.</summary>
    public static void Flatten(IReadOnlyList<GameObject> roots, HashSet<GameObject> expanded, List<HierarchyRow> rows)
    {
        // The caller's list is emptied and refilled rather than replaced, so the same list can
        // serve each Draw.
        rows.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            Add(roots[i].Transform, 0, expanded, rows);
        }
    }

    /// <summary>The list area's first row top, for a panel whose top is <paramref name="panelTop"/>.</summary>
    public static float FirstRowTop(float panelTop) => panelTop + HeaderHeight + 4f;

    /// <summary>
    /// Lays out, draws and handles the pointer in one pass, so the rectangles tested for a press
    /// are the ones just drawn. Changes to the scene go through the session; the panel itself holds
    /// only view state such as scroll, open rows, menu and drag.
    /// </summary>
    public void Draw(EditorGui gui, Rectangle area, Scene scene, EditorSession session)
    {
        // Done before anything reads the selection, so the delete button and the rows below do not
        // work with a destroyed object.
        if (session.Selection is { IsDestroyed: true })
        {
            session.Selection = null;
        }

        _expanded.RemoveWhere(static g => g.IsDestroyed);
        Flatten(scene.RootObjects, _expanded, _rows);

        EditorGui.Fill(area, EditorTheme.Panel);
        var header = new Rectangle(area.X, area.Y, area.Width, HeaderHeight);
        _header = header;
        EditorGui.Fill(header, EditorTheme.PanelHeader);
        float titleW = gui.TextInRow("Hierarchy", area.X + 10f, header.Y, header.Height, EditorTheme.Text, bold: true);

        // The open menu is over the rows, so it gets the press first.
        var plus = new Rectangle(area.X + 18f + titleW, header.Y + 4f, 22f, header.Height - 8f);
        PlusRect = plus;
        bool menuTook = _menuOpen && MenuInput(gui, session, scene);
        if (!menuTook && gui.Button(plus, "+", on: _menuOpen))
        {
            _menuOpen = !_menuOpen;
            // The height stays 0 until the templates are listed below, because the number of
            // entries depends on them.
            _menuRect = new Rectangle(plus.X, plus.Y + plus.Height + 2f, 170f, 0f);
            if (_menuOpen)
            {
                _templates.Clear();
                foreach (string key in session.ProjectFiles())
                {
                    // The whole key is kept, prefix included, since it is later passed unchanged
                    // to CreateInstance.
                    if (key.StartsWith("templates/", StringComparison.Ordinal))
                    {
                        _templates.Add(key);
                    }
                }

                _menuRect.Height = (MenuCount * RowHeight) + 8f;
            }
        }

        var remove = new Rectangle(plus.X + plus.Width + 4f, plus.Y, 22f, plus.Height);
        if (gui.Button(remove, "x", enabled: session.Selection != null))
        {
            DeleteSelection(session);
        }

        if (scene.AllObjects.Count != _shownCount)
        {
            _shownCount = scene.AllObjects.Count;
            _countText = _shownCount == 1 ? "1 object" : _shownCount + " objects";
        }

        // A narrow panel has no room for the count beside the buttons: it goes, the buttons stay.
        float countWidth = gui.Measure(_countText, EditorGui.SmallFontSize);
        float countX = area.X + area.Width - countWidth - 10f;
        if (countX > remove.X + remove.Width + 8f)
        {
            gui.TextInRow(_countText, countX, header.Y, header.Height, EditorTheme.TextDim, size: EditorGui.SmallFontSize);
        }

        var list = new Rectangle(area.X, FirstRowTop(area.Y), area.Width, area.Y + area.Height - FirstRowTop(area.Y));
        _list = list;
        float contentHeight = _rows.Count * RowHeight;
        if (_reveal != null)
        {
            for (int i = 0; i < _rows.Count; i++)
            {
                if (_rows[i].Object == _reveal)
                {
                    float top = i * RowHeight;
                    // Moves the scroll no further than needed. In a 200 high list, row 15 has its
                    // top at 300: from scroll 0 the result is 300 + 20 - 200 = 120, which puts the
                    // row at the bottom edge; from scroll 400 it is 300, which puts it at the top.
                    // A row already in full view leaves the scroll alone.
                    _scroll = MathF.Min(MathF.Max(_scroll, top + RowHeight - list.Height), top);
                    break;
                }
            }

            _reveal = null;
        }

        _scroll -= gui.TakeWheel(list) * RowHeight * 3f;
        // Clamped after both reveal and wheel, and at each Draw, so closing a branch or enlarging
        // the panel cannot leave the view scrolled past the last row. When everything fits, the
        // upper limit is 0.
        _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, contentHeight - list.Height));

        EditorGui.BeginClip(list);
        // Skips the rows wholly above the list. At scroll 50 the first is row 2, whose top lies 10
        // pixels above the list, so the clip must cut it.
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

        if (_dragging)
        {
            DrawDrop(gui);
        }

        EditorGui.EndClip();
        if (contentHeight > list.Height)
        {
            DrawScrollBar(list, contentHeight);
        }

        // Comes after the rows because DrawRow records the press, and after DrawDrop, so the mark
        // shows the drag state as it stood before this call.
        DragInput(gui, session);
        if (_menuOpen)
        {
            // Drawn after the clip ends and after the rows, so the menu lies over them and may
            // reach beyond the list.
            DrawMenu(gui);
        }

        // A click on the empty part below the rows is the panel's, not the game's.
        gui.TakePressIn(area);
    }

    /// <summary>
    /// Draws one row, then handles a press on it. Rows are not rebuilt here, so a press that opens
    /// or closes an object leaves the loop in Draw running over an unchanged list.
    /// </summary>
    private void DrawRow(EditorGui gui, HierarchyRow row, Rectangle r, Rectangle list, EditorSession session)
    {
        GameObject go = row.Object;
        bool selected = session.Selection == go;
        bool visible = r.Y + r.Height > list.Y && r.Y < list.Y + list.Height;
        // Needs the pointer inside the list as well as the row, since a half-scrolled row's
        // rectangle reaches under the header or past the bottom edge.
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
        if (_renaming == go)
        {
            var box = new Rectangle(x + 13f, r.Y + 1f, r.X + r.Width - (x + 13f) - 6f, r.Height - 2f);
            EditorGui.Fill(box, EditorTheme.Field);
            EditorGui.Outline(box, EditorTheme.Accent);
            if (_name.AllSelected)
            {
                EditorGui.Fill(new Rectangle(box.X + 3f, box.Y + 2f, gui.Measure(_name.Text), box.Height - 4f), EditorTheme.Selected);
            }

            gui.TextInRow(_name.Text, box.X + 3f, box.Y, box.Height, EditorTheme.Text, box.Width - 6f);
            // The caret stands after the measured width of the text before it, so it follows the
            // letters' real widths.
            float caret = box.X + 3f + gui.Measure(_name.Text[.._name.Caret]);
            Raylib.DrawLineV(new Vector2(caret, box.Y + 3f), new Vector2(caret, box.Y + box.Height - 3f), EditorTheme.Text);
        }
        else
        {
            gui.TextInRow(go.Name, x + 16f, r.Y, r.Height, text, r.X + r.Width - (x + 16f) - 6f);
        }

        if (!visible || !gui.Hovered(list))
        {
            return;
        }

        // The arrow lies inside the row's rectangle, so it is tried first. That way a press on it
        // opens or closes the object without selecting it.
        if (row.HasChildren && gui.TakePress(arrow))
        {
            SetExpanded(go, !open);
        }
        else if (gui.TakePress(r))
        {
            // Pressing another row keeps the name typed so far. The commit also clears _renaming,
            // so the test further down lets this same press start a drag.
            if (_renaming != null && _renaming != go)
            {
                CommitRename(session);
            }

            session.Selection = go;
            double now = Raylib.GetTime();
            // A second press on the same object within 0.4 seconds starts the rename. Forgetting
            // the object afterwards makes a third quick press count as a first one.
            if (_lastClicked == go && now - _lastClickTime < 0.4)
            {
                StartRename(go);
                _lastClicked = null;
            }
            else
            {
                _lastClicked = go;
                _lastClickTime = now;
                // No drag can start while a name is being typed, so pressing inside the name box
                // does not move the object.
                _pressed = _renaming == null ? go : null;
                _pressedAt = gui.Mouse;
            }
        }
    }

    /// <summary>Starts typing a new name into the object's row.</summary>
    public void StartRename(GameObject go)
    {
        _renaming = go;
        _name.Start(go.Name);
    }

    /// <summary>The panel's keys, before drawing: the name being typed, or Delete and Ctrl+D on the selection.</summary>
    public void Keys(EditorSession session, bool keyboardFree)
    {
        // Typing comes first and returns at its end, so Delete or Ctrl+D cannot reach the
        // selection while a name is being edited. This branch does not look at keyboardFree.
        if (_renaming != null)
        {
            // Several characters can be waiting, so the queue is read until it gives 0.
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                // A code point from 0x10000 up does not fit in one char, so it is skipped rather
                // than cut down to a different character.
                if (c < 0x10000)
                {
                    _name.Insert((char)c);
                }
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            {
                _name.Backspace();
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Left))
            {
                _name.Move(-1);
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Right))
            {
                _name.Move(1);
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            {
                CommitRename(session);
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.Escape) || _renaming.IsDestroyed)
            {
                _renaming = null;
            }

            return;
        }

        if (!keyboardFree || session.IsPlaying)
        {
            return;
        }

        // Ctrl decides between the two shortcuts: Delete works only without it, D only with it.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.Delete))
        {
            DeleteSelection(session);
        }
        else if (ctrl && Raylib.IsKeyPressed(KeyboardKey.D) && session.Selection is { IsDestroyed: false } source
            && session.TryCommand(() => session.Selection = session.Duplicate(source)))
        {
            Reveal(session.Selection!);
        }
    }

    /// <summary>
    /// Ends the rename in each case, but sends a command only for a name that is not blank and an
    /// object that still exists. Typing only spaces therefore keeps the old name.
    /// </summary>
    private void CommitRename(EditorSession session)
    {
        GameObject go = _renaming!;
        _renaming = null;
        string name = _name.ToString().Trim();
        if (name.Length > 0 && !go.IsDestroyed)
        {
            session.TryCommand(() => session.Rename(go, name));
        }
    }

    /// <summary>
    /// Shared by the header button and the Delete key. The selection is dropped only when the
    /// command reports success, so a refused delete leaves the object selected.
    /// </summary>
    private static void DeleteSelection(EditorSession session)
    {
        if (session.Selection is { IsDestroyed: false } go && session.TryCommand(() => session.Delete(go)))
        {
            session.Selection = null;
        }
    }

    /// <summary>A press on the open menu (true: taken); a press elsewhere closes it.</summary>
    private bool MenuInput(EditorGui gui, EditorSession session, Scene scene)
    {
        if (!gui.Pressed)
        {
            return false;
        }

        // Returning false leaves the press untaken, so the press that closes the menu can still
        // act on whatever lies under it.
        if (!gui.Hovered(_menuRect))
        {
            _menuOpen = false;
            return false;
        }

        gui.TakePress(_menuRect);
        // The inverse of MenuRow. With the menu's top at 100, a press at 147 gives 43 / 20, so
        // entry 2. The cast rounds toward zero, so the 4 pixels above the first entry count as
        // entry 0.
        int i = (int)((gui.Mouse.Y - _menuRect.Y - 4f) / RowHeight);
        // The strip below the last entry gives an index equal to MenuCount. That press is taken,
        // so it does not fall through to a row, and the menu stays open.
        if (i < 0 || i >= MenuCount)
        {
            return true;
        }

        _menuOpen = false;
        Create(session, scene, i);
        return true;
    }

    /// <summary>Creates the menu's entry <paramref name="i"/> under the selection's parent (or the root), and selects it.</summary>
    public void Create(EditorSession session, Scene scene, int i)
    {
        // The new object becomes a sibling of the selection, not its child. With nothing selected,
        // or a root selected, it goes to the root.
        GameObject? parent = session.Selection is { IsDestroyed: false } s ? s.Transform.Parent?.GameObject : null;
        GameObject? made = null;
        // Entries are numbered as in MenuLabel, and the two must agree. With five primitives, 0 is
        // the empty object, 1 to 5 are primitives 0 to 4, and 6 is template 0. The result is
        // passed out through made, because TryCommand only reports success.
        bool ok = session.TryCommand(() => made = i == 0
            ? session.Create(parent, UniqueName(scene, parent, "GameObject"))
            : i <= s_primitives.Length
                ? session.Create(parent, UniqueName(scene, parent, s_primitiveNames[i - 1]), s_primitives[i - 1])
                : session.CreateInstance(parent, _templates[i - 1 - s_primitives.Length]));
        if (ok && made != null)
        {
            session.Selection = made;
            Reveal(made);
        }
    }

    /// <summary>The menu's entry <paramref name="i"/> as shown.</summary>
    public string MenuLabel(int i) => i == 0 ? "Empty" : i <= s_primitives.Length ? s_primitiveNames[i - 1] : "Instance of " + _templates[i - 1 - s_primitives.Length];

    /// <summary>
    /// Tries the plain name, then adds a rising number until no sibling has it: with "GameObject"
    /// and "GameObject (1)" present the result is "GameObject (2)".
    /// </summary>
    private static string UniqueName(Scene scene, GameObject? parent, string name)
    {
        string candidate = name;
        for (int n = 1; Taken(scene, parent, candidate); n++)
        {
            candidate = $"{name} ({n})";
        }

        return candidate;
    }

    /// <summary>
    /// Looks only at direct children of the parent, or at the roots when it is null, so the same
    /// name may occur elsewhere in the tree. The comparison is case-sensitive.
    /// </summary>
    private static bool Taken(Scene scene, GameObject? parent, string name)
    {
        int count = parent != null ? parent.Transform.ChildCount : scene.RootObjects.Count;
        for (int i = 0; i < count; i++)
        {
            GameObject sibling = parent != null ? parent.Transform.GetChild(i).GameObject : scene.RootObjects[i];
            if (sibling.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawMenu(EditorGui gui)
    {
        Raylib.DrawRectangleRec(_menuRect, new Color(10, 12, 16, 245));
        EditorGui.Outline(_menuRect, EditorTheme.PanelEdge);
        for (int i = 0; i < MenuCount; i++)
        {
            Rectangle r = MenuRow(i);
            if (gui.Hovered(r))
            {
                EditorGui.Fill(r, EditorTheme.Hover);
            }

            // A line above the first primitive and above the first template parts the three
            // groups. Without templates the second index is never reached, so no line hangs at the
            // end.
            if (i == 1 || i == 1 + s_primitives.Length)
            {
                Raylib.DrawLineV(new Vector2(r.X + 4f, r.Y), new Vector2(r.X + r.Width - 4f, r.Y), EditorTheme.PanelEdge);
            }

            gui.TextInRow(MenuLabel(i), r.X + 9f, r.Y, r.Height, EditorTheme.Text, r.Width - 14f);
        }
    }

    /// <summary>Where a drop at <paramref name="y"/> puts the dragged object: its new parent and sibling index; false when nowhere.</summary>
    private bool DropAt(float y, out GameObject? parent, out int index, out float lineY, out int onRow)
    {
        // These defaults describe a drop at the root with no particular place and no mark. The
        // header case returns them as they are.
        parent = null;
        index = int.MaxValue;
        lineY = -1f;
        onRow = -1;
        if (y >= _header.Y && y < _header.Y + _header.Height)
        {
            return true;
        }

        if (y < _list.Y || y >= _list.Y + _list.Height)
        {
            return false;
        }

        // The row as a fraction: its whole part picks the row and the rest tells where in it the
        // pointer is. The bounds check above and a scroll of at least 0 keep it from going
        // negative.
        float at = (y - _list.Y + _scroll) / RowHeight;
        int row = (int)at;
        if (row >= _rows.Count)
        {
            // Below the rows: the root's end.
            lineY = _list.Y + (_rows.Count * RowHeight) - _scroll;
            return true;
        }

        GameObject target = _rows[row].Object;
        float part = at - row;
        // The middle half of a row means "into this object"; the upper and lower quarters mean
        // before and after it. At 3.8 the pointer is in row 3 with part 0.8, so the drop goes
        // after that object and the line is drawn at the top of row 4.
        if (part > 0.25f && part < 0.75f)
        {
            parent = target;
            onRow = row;
            return true;
        }

        // Between rows: next to the nearer row, under that row's parent.
        Transform? p = target.Transform.Parent;
        parent = p?.GameObject;
        index = target.Transform.GetSiblingIndex() + (part >= 0.75f ? 1 : 0);
        lineY = _list.Y + ((row + (part >= 0.75f ? 1 : 0)) * RowHeight) - _scroll;
        // The index must count siblings without the dragged object when it moves later under the
        // same parent. Among A, B, C, D, dropping A after C gives 2 + 1 = 3, and lowering it to 2
        // yields B, C, A, D.
        if (_pressed != null && _pressed.Transform.Parent == p && _pressed.Transform.GetSiblingIndex() < index)
        {
            index--;
        }

        return true;
    }

    /// <summary>
    /// Marks the target found by DropAt, the same method the release uses, so mark and result
    /// agree. An outline means into a row, a line means between rows, and over the header nothing
    /// is drawn.
    /// </summary>
    private void DrawDrop(EditorGui gui)
    {
        if (_pressed == null || !DropAt(gui.Mouse.Y, out _, out _, out float lineY, out int onRow))
        {
            return;
        }

        if (onRow >= 0)
        {
            EditorGui.Outline(new Rectangle(_list.X + 2f, _list.Y + (onRow * RowHeight) - _scroll, _list.Width - 4f, RowHeight), EditorTheme.Accent);
        }
        else if (lineY >= 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(_list.X + 4f, lineY - 1f, _list.Width - 8f, 2f), EditorTheme.Accent);
        }
    }

    /// <summary>A held press on a row becomes a drag once it moves; its release reparents or reorders.</summary>
    private void DragInput(EditorGui gui, EditorSession session)
    {
        if (_pressed == null)
        {
            return;
        }

        // An object that is destroyed or has left its scene during the press ends the drag without
        // a command.
        if (_pressed.IsDestroyed || _pressed.Scene == null)
        {
            _pressed = null;
            _dragging = false;
            return;
        }

        if (gui.Down)
        {
            // Once more than 4 pixels have been covered the drag stays on, even if the pointer
            // comes back, while a slightly shaky click remains a click.
            _dragging |= Vector2.Distance(gui.Mouse, _pressedAt) > 4f;
            return;
        }

        GameObject moved = _pressed;
        // Reached on release. A press that never became a drag only clears the state below, and a
        // drop onto the object itself or between its own direct children is refused, as it would
        // become its own parent.
        if (_dragging && DropAt(gui.Mouse.Y, out GameObject? parent, out int index, out _, out _) && parent != moved)
        {
            if (session.TryCommand(() => session.Reparent(moved, parent, index)))
            {
                Reveal(moved);
            }
        }

        _pressed = null;
        _dragging = false;
    }

    /// <summary>
    /// Needs content taller than the list, as Draw checks, or the division below would have no
    /// positive range. With a list of 200 and content of 800 the bar is 50 high, and scroll 300 of
    /// 600 puts it 75 down. The minimum of 20 keeps it visible in long trees.
    /// </summary>
    private void DrawScrollBar(Rectangle list, float contentHeight)
    {
        float h = MathF.Max(20f, list.Height * list.Height / contentHeight);
        float y = list.Y + ((list.Height - h) * (_scroll / (contentHeight - list.Height)));
        Raylib.DrawRectangleRounded(new Rectangle(list.X + list.Width - 5f, y, 3f, h), 1f, 4, EditorTheme.PanelEdge);
    }

    /// <summary>
    /// Adds the object's row before its children's, which gives the top-to-bottom order on screen.
    /// A destroyed object is left out with everything below it, and a closed one gets a row but its
    /// children are not visited.
    /// </summary>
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
