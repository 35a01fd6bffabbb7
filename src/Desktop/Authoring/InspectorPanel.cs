/*
 * Shows the selected object's layer, transform and component fields and turns presses and keys
 * into edits, nearly all of them made through the editor session. Each frame Type handles the
 * keyboard first. Draw then syncs to the selection, re-reads values on a timer, gives open popups
 * the press, ends typing on an outside press, and lays the rows out downward, each helper
 * returning the y where the next one starts. Typing state, one shared line editor, the slider drag
 * and the two popups live in fields between frames. Rectangles and the content height stored by
 * one Draw serve hit tests and scroll limits later.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Physics;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// The selection's components on the right. Booleans toggle, enums choose from their names, numbers with a slider
/// drag along it, references are picked from what fits them (or emptied), everything else is typed in its content form and applied with Enter
/// (Escape cancels); a refused edit shows its fault in red, a field's hint a dim line under it.
/// </summary>
internal sealed class InspectorPanel
{
    public const float HeaderHeight = 26f;
    public const float RowHeight = 22f;
    public const float FaultLineHeight = 16f;
    public const float HintLineHeight = 14f;
    public const float SliderKnobRadius = 6f;
    public const float ChoiceLineHeight = 20f;
    /// <summary>
    /// The picker does not scroll: rows past this count are reached by typing a narrower filter.
    /// </summary>
    public const int PickRows = 10;

    /// <summary>Seconds between re-reads of the shown values.</summary>
    public const float RefreshInterval = 0.25f;

    /// <summary>
    /// What Inspector answered for each component type, filled by Show on first sight and not
    /// dropped, so selecting another object with the same types asks nothing again.
    /// </summary>
    private readonly Dictionary<Type, (IReadOnlyList<InspectedField> Fields, IReadOnlyList<string> Actions)> _types = new();
    private readonly Func<string, float> _measureSmall;
    private readonly List<ComponentView> _views = new();
    /// <summary>
    /// Shared by component fields and transform rows, so one text is typed at a time; _editing or
    /// _editingTransform tells whose text it holds.
    /// </summary>
    private readonly LineEditor _line = new();
    private GameObject? _target;
    /// <summary>
    /// The component count at the last rebuild. Show compares it with the object's present count to
    /// notice an added or removed component.
    /// </summary>
    private int _componentCount;
    private string _path = "";
    private readonly string[] _transformText = ["", "", ""];
    /// <summary>
    /// NaN compares unequal to everything, so the first ShowTransform call formats each row, even
    /// for a value of zero.
    /// </summary>
    private readonly Vector3[] _transformShown = [new(float.NaN), new(float.NaN), new(float.NaN)];
    private readonly string?[] _transformFault = [null, null, null];

    // The transform row being typed into (position, rotation, scale), or -1.
    private int _editingTransform = -1;
    private float _sinceRefresh;
    private float _scroll;
    /// <summary>
    /// Measured by one Draw and used by the next to limit the scroll, since the height is known
    /// only once the rows are laid out.
    /// </summary>
    private float _contentHeight;
    /// <summary>
    /// Width at which faults are broken into lines. Draw sets it from the panel's width; the
    /// starting value serves faults raised before any drawing.
    /// </summary>
    private float _wrapWidth = 300f;
    private double _lastTyped;
    /// <summary>
    /// The box being typed in, stored again on each draw so it follows scrolling. Draw treats a
    /// press outside it as the end of typing.
    /// </summary>
    private Rectangle _editRect;

    // The field being typed into, and the one whose choices are open.
    private FieldView? _editing;
    private ComponentView? _editingView;
    private FieldView? _choosing;
    private ComponentView? _choosingView;
    /// <summary>
    /// The open list's place in window coordinates, computed once in OpenChoices; the anchor below
    /// is the field's own box, whose press must stay free to toggle the list.
    /// </summary>
    private Rectangle _choiceRect;
    private Rectangle _choiceAnchor;

    // The slider being dragged: it keeps the pointer until the button is let go.
    private FieldView? _sliding;
    private ComponentView? _slidingView;

    // Whether the drag already made an edit: its later steps join that one step to undo.
    private bool _slideContinues;

    // The open reference picker: what fits the field, the typed filter, and the choices it leaves.
    private FieldView? _picking;
    private ComponentView? _pickingView;
    /// <summary>
    /// All that fits the field, fetched once when the picker opens. Filter copies the matching ones
    /// into _pickShown, and indexes given to PickShownChoice count in that narrowed list.
    /// </summary>
    private IReadOnlyList<ReferenceChoice> _pickChoices = [];
    private readonly List<ReferenceChoice> _pickShown = new();
    private readonly LineEditor _pickFilter = new();
    private string _pickFilterText = "";
    private Rectangle _pickRect;
    private Rectangle _pickAnchor;

    /// <summary>
    /// Measures in the small font because hints and faults, the texts that get wrapped, are drawn
    /// in it; another size would break lines at the wrong width.
    /// </summary>
    public InspectorPanel(EditorGui gui) => _measureSmall = s => gui.Measure(s, EditorGui.SmallFontSize);

    /// <summary>Whether a field has the keyboard.</summary>
    public bool HasFocus => _editing != null || _editingTransform >= 0 || _picking != null || _picker.IsOpen;

    private readonly ComponentPicker _picker = new();
    /// <summary>
    /// The layer number and name that _layerText was made from. DrawLayer builds new text only when
    /// one of them differs.
    /// </summary>
    private int _layerShown = -1;
    private string _layerName = "";
    private string _layerText = "";

    /// <summary>The layer row's "&gt;" arrow, as last drawn.</summary>
    public Rectangle NextLayerRect { get; private set; }

    /// <summary>The "Add component" button, as last drawn.</summary>
    public Rectangle AddRect { get; private set; }

    /// <summary>The "Add component" list at the inspector's end.</summary>
    public ComponentPicker Picker => _picker;

    /// <summary>The open choice list or reference picker, which may hang over the view; empty when closed.</summary>
    public Rectangle PopupRect => _choosing != null ? _choiceRect : _picking != null ? _pickRect : default;

    /// <summary>The choices the open picker shows for its filter; empty when closed.</summary>
    public IReadOnlyList<ReferenceChoice> PickShown => _pickShown;

    public IReadOnlyList<ComponentView> Views => _views;

    /// <summary>Points the inspector at an object (or none); rebuilds the views when it, or its component count, changed.</summary>
    public void Show(GameObject? target)
    {
        // Runs each frame from Draw, so the usual case, the same object with the same number of
        // components, must leave at once and keep typing, popups and scroll as they are.
        if (target == _target && (target == null || target.Components.Count == _componentCount))
        {
            return;
        }

        // Compared before _target is overwritten: a component added to or removed from the same
        // object rebuilds the views but keeps the scroll position.
        bool sameObject = target == _target;
        _target = target;
        _views.Clear();
        // Typed text not yet applied is dropped, not committed, and the popups and the drag end
        // too, because they refer to views that were just cleared.
        Cancel();
        _picker.Close();
        Array.Clear(_transformFault);
        _choosing = null;
        _sliding = null;
        ClosePicker();
        if (!sameObject)
        {
            _scroll = 0f;
        }

        if (target == null)
        {
            return;
        }

        _componentCount = target.Components.Count;
        // Built once per rebuild rather than each frame; DrawObjectHeader draws the stored text.
        _path = target.Transform.GetPath();
        for (int i = 0; i < target.Components.Count; i++)
        {
            Component c = target.Components[i];
            Type type = c.GetType();
            if (!_types.TryGetValue(type, out (IReadOnlyList<InspectedField> Fields, IReadOnlyList<string> Actions) info))
            {
                info = (Inspector.Fields(type), Inspector.Actions(type));
                _types[type] = info;
            }

            _views.Add(new ComponentView(c, info.Fields, info.Actions));
        }

        // Fills the new views and the transform rows now, so they need not wait for the timer.
        RefreshAll();
    }

    /// <summary>Re-reads the values on a timer; call once per frame.</summary>
    public void Tick(float dt)
    {
        // RefreshAll sets the timer back to zero, so a refresh made for another reason also puts
        // off the next timed one.
        _sinceRefresh += dt;
        if (_sinceRefresh >= RefreshInterval)
        {
            RefreshAll();
        }
    }

    /// <summary>
    /// Pulls the present values from the object into the texts that are drawn. Changes made outside
    /// the panel, such as by a running game, become visible through here.
    /// </summary>
    public void RefreshAll()
    {
        _sinceRefresh = 0f;
        for (int i = 0; i < _views.Count; i++)
        {
            _views[i].Refresh();
        }

        if (_target != null)
        {
            Transform t = _target.Transform;
            ShowTransform(0, t.LocalPosition);
            ShowTransform(1, t.LocalEulerAngles);
            ShowTransform(2, t.LocalScale);
        }
    }

    /// <summary>Applies a typed value, as Enter does; the field then shows what the component kept.</summary>
    public string? Apply(EditorSession session, ComponentView view, FieldView field, string text, bool dragStep = false)
    {
        // The session returns null on success or the fault text. The kept mark is cleared so the
        // template choice can be offered again for the new value, and the whole view is refreshed
        // so the field shows what the component really holds, also after a refusal.
        string? fault = session.Edit(view.Component, field.Field, text, dragStep);
        field.KeptAsOverride = false;
        SetFault(field, fault);
        view.Refresh();
        return fault;
    }

    /// <summary>
    /// Called for the three rows on each refresh; the comparison avoids formatting the same numbers
    /// four times a second.
    /// </summary>
    private void ShowTransform(int row, Vector3 value)
    {
        // Only a changed value makes new text.
        if (value != _transformShown[row])
        {
            _transformShown[row] = value;
            _transformText[row] = TransformRows.Format(value);
        }
    }

    /// <summary>Applies typed position, rotation or scale text (row 0, 1, 2) as one transform edit; null, or the fault.</summary>
    public string? ApplyTransform(EditorSession session, int row, string text)
    {
        // With no object, or one destroyed since it was shown, nothing is applied and null comes
        // back, the same as on success.
        if (_target is not { IsDestroyed: false } target)
        {
            return null;
        }

        // Storing the result also clears the row's earlier fault when the edit succeeds. On a
        // fault the row keeps its old text, because the refresh below is skipped.
        _transformFault[row] = TransformRows.Apply(session, target, row, text);
        if (_transformFault[row] != null)
        {
            return _transformFault[row];
        }

        RefreshAll();
        return null;
    }

    /// <summary>Typing into the field with the keyboard; call once per frame, before drawing.</summary>
    public void Type(EditorSession session)
    {
        // An open reference picker takes the keyboard alone: its filter reads the character queue,
        // so nothing may reach a field's line as well.
        if (_picking != null)
        {
            TypeFilter(session);
            return;
        }

        if (_picker.Type(session) is { } picked)
        {
            AddComponent(session, picked);
        }

        if (_editing == null && _editingTransform < 0)
        {
            return;
        }

        // Raylib queues typed characters and returns 0 when the queue is empty, so the loop takes
        // all that arrived since the last frame.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A code point of 0x10000 or more does not fit one char and is ignored; an emoji such
            // as 0x1F600 is therefore not inserted.
            if (c < 0x10000)
            {
                _line.Insert((char)c);
                _lastTyped = Raylib.GetTime();
            }
        }

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (Repeat(KeyboardKey.Backspace))
        {
            _line.Backspace();
        }

        if (Repeat(KeyboardKey.Delete))
        {
            _line.Delete();
        }

        if (Repeat(KeyboardKey.Left))
        {
            _line.Move(-1);
        }

        if (Repeat(KeyboardKey.Right))
        {
            _line.Move(1);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Home))
        {
            _line.Home();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.End))
        {
            _line.End();
        }

        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.A))
        {
            _line.SelectAll();
        }

        // Comes after the characters and editing keys, so what was typed in this same frame is
        // part of the committed text.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            Commit(session);
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Cancel();
        }
    }

    public void Draw(EditorGui gui, Rectangle area, EditorSession session, float dt)
    {
        // A destroyed selection is shown as none, so the drawing below does not touch a dead
        // object.
        Show(session.Selection is { IsDestroyed: false } s ? s : null);
        Tick(dt);
        // Set before any input is handled, so a fault raised in this frame wraps at the present
        // panel width.
        _wrapWidth = area.Width - 24f;

        EditorGui.Fill(area, EditorTheme.Panel);
        var header = new Rectangle(area.X, area.Y, area.Width, HeaderHeight);
        EditorGui.Fill(header, EditorTheme.PanelHeader);
        gui.TextInRow("Inspector", area.X + 10f, header.Y, header.Height, EditorTheme.Text, bold: true);

        // The open choice list is over everything else, so it gets the press first.
        bool popupTook = DrawChoicesInput(gui, session) || DrawPickerInput(gui, session);

        var body = new Rectangle(area.X, area.Y + HeaderHeight, area.Width, area.Height - HeaderHeight);
        // One wheel step moves three rows, 22 * 3 = 66 pixels; the minus makes a positive wheel
        // value scroll towards the top.
        _scroll -= gui.TakeWheel(body) * RowHeight * 3f;
        // The limit comes from the height measured last frame: content of 500 in a body of 400
        // scrolls at most 108. The inner Max keeps the upper bound from going below zero, since
        // Math.Clamp throws when its bounds are reversed.
        _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, _contentHeight - body.Height + 8f));

        // Must come before the rows are drawn, or the slider would follow the pointer once more
        // after the release. Resetting _slideContinues makes the next drag its own step to undo.
        if (_sliding != null && !gui.Down)
        {
            _sliding = null;
            _slidingView = null;
            _slideContinues = false;
        }

        // A press anywhere but the field being typed in ends the typing, keeping what was typed.
        if (HasFocus && gui.Pressed && !popupTook && !gui.Hovered(_editRect))
        {
            // When only a picker has the focus, Commit finds no field being typed in and does
            // nothing.
            Commit(session);
        }

        EditorGui.BeginClip(body);
        // Rows are laid out even where they fall outside the body, because their heights are
        // needed for the total; the clip hides them.
        float y = body.Y + 8f - _scroll;
        if (_target == null)
        {
            gui.Text("Nothing selected", area.X + 12f, y + 4f, EditorTheme.TextDim);
            gui.Text("Click an object in the hierarchy.", area.X + 12f, y + 24f, EditorTheme.TextFaint, area.Width - 24f, EditorGui.SmallFontSize);
            _contentHeight = 60f;
        }
        else
        {
            float start = y;
            y = DrawObjectHeader(gui, area, body, y, session);
            y = DrawTransform(gui, area, body, y);
            // Buttons in these rows change the object's components, not _views, so the loop's list
            // stays the same; Show rebuilds it at the top of the next Draw.
            for (int i = 0; i < _views.Count; i++)
            {
                y = DrawComponent(gui, area, body, y, _views[i], session);
            }

            y = DrawAddComponent(gui, area, body, y, session);

            // Both ends contain the scroll offset, so it cancels out and the height does not
            // depend on how far the panel is scrolled.
            _contentHeight = y - start;
        }

        EditorGui.EndClip();
        // The content starts 8 pixels down, so this is the space it really has; the scroll limit
        // above allows for the same 8 pixels.
        float room = body.Height - 8f;
        if (_contentHeight > room)
        {
            // The thumb is to the body as the visible part is to the content, but at least 20
            // pixels. With a body of 408 and content of 800 it is 204 high, and a scroll of 200,
            // half of the possible 400, puts it 102 down.
            float h = MathF.Max(20f, body.Height * room / _contentHeight);
            float top = body.Y + ((body.Height - h) * Math.Clamp(_scroll / (_contentHeight - room), 0f, 1f));
            Raylib.DrawRectangleRounded(new Rectangle(body.X + body.Width - 5f, top, 3f, h), 1f, 4, EditorTheme.PanelEdge);
        }

        // Popups are drawn after the clip has ended and after the rows, so they lie on top and may
        // reach outside the panel.
        if (_choosing != null)
        {
            DrawChoices(gui);
        }

        if (_picking != null)
        {
            DrawPicker(gui);
        }

        // Comes last, when the controls have had their chance: a press left over on the panel is
        // taken here, so it does not pass to what handles input afterwards.
        gui.TakePressIn(area);
    }

    private float DrawObjectHeader(EditorGui gui, Rectangle area, Rectangle body, float y, EditorSession session)
    {
        GameObject go = _target!;
        float x = area.X + 12f;
        float w = area.Width - 24f;
        gui.Text(go.Name, x, y, go.ActiveInHierarchy ? EditorTheme.Text : EditorTheme.TextDim, w, 16, bold: true);
        y += 22f;
        gui.Text(_path, x, y, EditorTheme.TextDim, w, EditorGui.SmallFontSize);
        // LastCut speaks of the text drawn just before, so no other text may be drawn between the
        // path and this test.
        if (gui.LastCut && gui.Hovered(new Rectangle(x, y, w, 16f)))
        {
            gui.Tooltip(_path);
        }

        y += 16f;
        if (!go.ActiveInHierarchy)
        {
            gui.Text("inactive", x, y, EditorTheme.PausedColor, w, EditorGui.SmallFontSize);
            y += 16f;
        }

        return DrawLayer(gui, area, body, y + 4f, session, go) + 6f;
    }

    /// <summary>The object's physics layer, stepped through the named layers with the arrows.</summary>
    private float DrawLayer(EditorGui gui, Rectangle area, Rectangle body, float y, EditorSession session, GameObject go)
    {
        float labelX = area.X + 14f;
        float labelW = (area.Width - 28f) * 0.3f;
        float valueX = labelX + labelW + 6f;
        float valueW = area.X + area.Width - 12f - valueX;
        PhysicsSettings layers = session.Engine.Context.Physics;
        gui.TextInRow("Layer", labelX, y, RowHeight, EditorTheme.TextDim, labelW);
        string name = layers.LayerToName(go.Layer);
        // The name is compared as well as the number, because a layer can be renamed while the
        // object stays on it.
        if (name != _layerName || go.Layer != _layerShown)
        {
            _layerShown = go.Layer;
            _layerName = name;
            // An unnamed layer 0 reads "Default"; an unnamed layer 7 reads "Layer 7".
            _layerText = name.Length > 0 ? name : go.Layer == 0 ? "Default" : "Layer " + go.Layer.ToString(CultureInfo.InvariantCulture);
        }

        // The session answers with a reason when this object's layer may not be changed, and null
        // when it may. A reason greys the text and turns both arrows off.
        bool fixedLayer = session.WhyNoLayer(go) != null;
        bool interactive = !fixedLayer && gui.Hovered(body);
        var less = new Rectangle(valueX, y + 2f, 22f, RowHeight - 4f);
        var more = new Rectangle(valueX + valueW - 22f, y + 2f, 22f, RowHeight - 4f);
        NextLayerRect = more;
        gui.TextInRow(_layerText, less.X + less.Width + 6f, y, RowHeight, fixedLayer ? EditorTheme.TextDim : EditorTheme.Text, valueW - 56f);
        int step = gui.Button(less, "<", enabled: !fixedLayer, interactive: interactive) ? -1
            : gui.Button(more, ">", enabled: !fixedLayer, interactive: interactive) ? 1 : 0;
        if (step != 0)
        {
            int next = NextLayer(layers, go.Layer, step);
            session.TryCommand(() => session.SetLayer(go, next));
        }

        return y + RowHeight;
    }

    /// <summary>The next layer that has a name (the default layer counts), going up or down, round the end.</summary>
    private static int NextLayer(PhysicsSettings layers, int from, int step)
    {
        // Tries the layers at distance 1, 2 and so on, skipping unnamed ones. The C# remainder
        // keeps the sign, so Count is added and the remainder taken again: from 0 with step -1 it
        // gives -1, then Count - 1. The last round comes back to the starting layer.
        for (int i = 1; i <= Layers.Count; i++)
        {
            int layer = (((from + (i * step)) % Layers.Count) + Layers.Count) % Layers.Count;
            if (layer == 0 || layers.LayerToName(layer).Length > 0)
            {
                return layer;
            }
        }

        return from;
    }

    private float DrawTransform(EditorGui gui, Rectangle area, Rectangle body, float y)
    {
        float labelX = area.X + 14f;
        float labelW = (area.Width - 28f) * 0.3f;
        float valueX = labelX + labelW + 6f;
        float valueW = area.X + area.Width - 12f - valueX;
        bool inBody = gui.Hovered(body);
        for (int row = 0; row < 3; row++)
        {
            gui.TextInRow(TransformRows.Labels[row], labelX, y, RowHeight, EditorTheme.TextDim, labelW);
            var box = new Rectangle(valueX, y + 2f, valueW, RowHeight - 4f);
            bool editing = _editingTransform == row;
            EditorGui.Fill(box, EditorTheme.Field);
            EditorGui.Outline(box, editing ? EditorTheme.Accent : inBody && gui.Hovered(box) ? EditorTheme.TextDim : EditorTheme.FieldEdge);
            if (editing)
            {
                _editRect = box;
                DrawEditing(gui, box);
            }
            else
            {
                gui.TextInRow(_transformText[row], box.X + 4f, box.Y, box.Height, EditorTheme.Text, box.Width - 8f);
                if (inBody && gui.TakePress(box))
                {
                    // A component field may own the shared line, so its edit is ended before this
                    // row takes the line over. Draw has already committed typed text for a press
                    // outside the old box.
                    Cancel();
                    _editingTransform = row;
                    _editRect = box;
                    _line.Start(_transformText[row]);
                    _lastTyped = Raylib.GetTime();
                }
            }

            y += RowHeight;
            // The fault line adds to y, so the rows below move down while it is shown and the
            // measured content height includes it.
            if (_transformFault[row] is string fault)
            {
                gui.Text(fault, labelX, y, EditorTheme.Fault, area.Width - 28f, EditorGui.SmallFontSize);
                y += FaultLineHeight;
            }
        }

        return y + 8f;
    }

    /// <summary>
    /// Lays out one component: header with its remove button, then for each field the value row,
    /// template choice, hint and faults, then the action buttons. Returns the y below them, and y
    /// must grow by exactly what is drawn or the later rows overlap.
    /// </summary>
    private float DrawComponent(EditorGui gui, Rectangle area, Rectangle body, float y, ComponentView view, EditorSession session)
    {
        var header = new Rectangle(area.X + 6f, y, area.Width - 12f, 24f);
        Raylib.DrawRectangleRounded(header, 0.2f, 4, EditorTheme.PanelHeader);
        Color title = view.Component.Enabled ? EditorTheme.Text : EditorTheme.TextDim;
        gui.TextInRow(view.Header, header.X + 8f, header.Y, header.Height, title, header.Width - 34f, bold: true);
        var remove = new Rectangle(header.X + header.Width - 26f, header.Y + 3f, 22f, header.Height - 6f);
        view.RemoveRect = remove;
        // Clipping hides pixels but does not stop presses. Controls react only if they overlap the
        // body and the pointer is inside it, so a part scrolled under the header cannot be
        // pressed.
        bool headerShown = header.Y + header.Height > body.Y && header.Y < body.Y + body.Height;
        if (gui.Button(remove, "x", interactive: headerShown && gui.Hovered(body)))
        {
            Component component = view.Component;
            session.TryCommand(() => session.RemoveComponent(component));
        }

        y += header.Height + 4f;

        float labelX = area.X + 14f;
        float labelW = (area.Width - 28f) * 0.42f;
        float valueX = labelX + labelW + 6f;
        float valueW = area.X + area.Width - 12f - valueX;
        bool inBody = gui.Hovered(body);
        for (int i = 0; i < view.Fields.Length; i++)
        {
            FieldView f = view.Fields[i];
            var row = new Rectangle(area.X, y, area.Width, RowHeight);
            bool readOnly = f.Editor == FieldEditor.ReadOnly;
            bool visible = row.Y + row.Height > body.Y && row.Y < body.Y + body.Height;

            // Changed in the playing copy: marked, with a button to keep the value once stopped.
            bool played = session.IsPlaying && session.IsPlayChange(view.Component, f.Field.Name);
            float nameW = played ? labelW - KeepWidth - 4f : labelW;
            if (played)
            {
                Raylib.DrawCircleV(new Vector2(labelX - 6f, y + (RowHeight * 0.5f)), 3f, EditorTheme.Playing);
                var keep = new Rectangle(labelX + labelW - KeepWidth, y + 3f, KeepWidth, RowHeight - 6f);
                if (gui.Button(keep, "keep", interactive: visible && inBody))
                {
                    // The session returns a fault or null; null clears a fault left from an
                    // earlier edit.
                    SetFault(f, session.KeepValue(view.Component, f.Field.Name));
                }
            }

            gui.TextInRow(f.Field.Name, labelX, y, RowHeight, played ? EditorTheme.Playing : readOnly ? EditorTheme.TextFaint : EditorTheme.TextDim, nameW);
            // Read now, because DrawValue draws text of its own and overwrites LastCut; after that
            // call it tells whether the value was cut.
            bool labelCut = gui.LastCut;
            var box = new Rectangle(valueX, y + 2f, valueW, RowHeight - 4f);
            DrawValue(gui, session, view, f, box, visible && inBody);

            // Long names and values show whole under the pointer.
            if (visible && inBody && _editing != f)
            {
                if (labelCut && gui.Hovered(new Rectangle(labelX, y, labelW, RowHeight)))
                {
                    gui.Tooltip(f.Field.Name);
                }
                else if (f.Editor is (FieldEditor.ReadOnly or FieldEditor.Text or FieldEditor.Reference) && gui.LastCut && gui.Hovered(box))
                {
                    gui.Tooltip(f.Text);
                }
            }

            y += RowHeight;
            // Once the user has chosen to keep the override, the two buttons stay away until Apply
            // or PickShownChoice clears the mark.
            if (!f.KeptAsOverride && session.OffersTemplateChoice(view.Component, f.Field.Name))
            {
                y = DrawTemplateChoice(gui, session, view, f, labelX, area.X + area.Width - 12f, y, visible && inBody);
            }

            if (f.Field.Hint is { } hint)
            {
                float hintW = area.Width - 28f;
                // Wrapping measures many pieces of text, so the lines are kept and made again only
                // when the panel's width changes.
                if (f.HintWidth != hintW)
                {
                    f.HintWidth = hintW;
                    f.HintLines.Clear();
                    Wrap(hint, hintW, f.HintLines, _measureSmall);
                }

                for (int j = 0; j < f.HintLines.Count; j++)
                {
                    gui.Text(f.HintLines[j], labelX, y - 1f, EditorTheme.TextFaint, hintW, EditorGui.SmallFontSize);
                    y += HintLineHeight;
                }

                y += 3f;
            }

            for (int j = 0; j < f.Fault.Count; j++)
            {
                gui.Text(f.Fault[j], labelX, y, EditorTheme.Fault, area.Width - 28f, EditorGui.SmallFontSize);
                y += FaultLineHeight;
            }
        }

        IReadOnlyList<string> actions = view.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var button = new Rectangle(area.X + 14f, y + 4f, area.Width - 28f, 24f);
            bool visible = button.Y + button.Height > body.Y && button.Y < body.Y + body.Height;
            if (gui.Button(button, actions[i], interactive: visible && inBody))
            {
                // An action may change more than its own component, so all the views and the
                // transform are read again, not just this one.
                session.Run(view.Component, actions[i]);
                RefreshAll();
            }

            y += 30f;
        }

        return y + 10f;
    }

    private const float KeepWidth = 40f;

    /// <summary>
    /// Under an edited field of a template instance: send the edit to the template, or keep it as the
    /// instance's override (lit, since a save does that unless told otherwise).
    /// </summary>
    private float DrawTemplateChoice(EditorGui gui, EditorSession session, ComponentView view, FieldView f, float left, float right, float y, bool interactive)
    {
        // Two halves with a gap of 4 between them: over 272 pixels each button is 134 wide, and
        // the second starts 138 from the left.
        float w = ((right - left) * 0.5f) - 2f;
        var apply = new Rectangle(left, y + 1f, w, ChoiceLineHeight - 3f);
        var keep = new Rectangle(left + w + 4f, y + 1f, w, ChoiceLineHeight - 3f);
        if (gui.Button(apply, "apply to template", interactive: interactive))
        {
            if (!session.ApplyToTemplate(view.Component, f.Field.Name))
            {
                SetFault(f, $"{f.Field.Name}: its template could not take the value");
            }

            view.Refresh();
        }
        else if (gui.Button(keep, "keep as override", on: true, interactive: interactive))
        {
            session.KeepAsOverride(view.Component, f.Field.Name);
            // Hides this row from the next frame on; the mark belongs to the view and so is lost
            // when Show builds new views.
            f.KeptAsOverride = true;
        }

        return y + ChoiceLineHeight;
    }

    /// <summary>The "Add component" button at the end, or its open list.</summary>
    private float DrawAddComponent(EditorGui gui, Rectangle area, Rectangle body, float y, EditorSession session)
    {
        bool inBody = gui.Hovered(body);
        // While open, the list stands in place of the button, and its own height moves the end of
        // the content.
        if (_picker.IsOpen)
        {
            (Type? picked, float height) = _picker.Draw(gui, session, area.X + 14f, y + 4f, area.Width - 28f, inBody);
            if (picked != null)
            {
                AddComponent(session, picked);
            }

            return y + height + 10f;
        }

        var button = new Rectangle(area.X + 14f, y + 4f, area.Width - 28f, 24f);
        AddRect = button;
        bool visible = button.Y + button.Height > body.Y && button.Y < body.Y + body.Height;
        if (gui.Button(button, "Add component", interactive: visible && inBody))
        {
            // Ends any typing before the list opens, since Type offers the keys to the list and
            // then to a field being edited.
            Commit(session);
            _picker.Open();
        }

        return y + 40f;
    }

    /// <summary>
    /// Serves both the list's mouse and its keyboard picks. Nothing is added to _views here: the
    /// changed component count makes the next Show rebuild them.
    /// </summary>
    private void AddComponent(EditorSession session, Type type)
    {
        if (_target is { IsDestroyed: false } target)
        {
            session.TryCommand(() => session.AddComponent(target, type));
        }
    }

    /// <summary>
    /// Draws the control that suits the field and applies its presses at once. When interactive is
    /// false, for a row out of sight or a pointer outside the body, it still draws but starts no
    /// new edit.
    /// </summary>
    private void DrawValue(EditorGui gui, EditorSession session, ComponentView view, FieldView f, Rectangle box, bool interactive)
    {
        bool hover = interactive && gui.Hovered(box);
        switch (f.Editor)
        {
            case FieldEditor.ReadOnly:
                gui.TextInRow(f.Text, box.X + 4f, box.Y, box.Height, EditorTheme.TextFaint, box.Width - 8f);
                break;

            case FieldEditor.Toggle:
                var tick = new Rectangle(box.X, box.Y + ((box.Height - 14f) * 0.5f), 14f, 14f);
                EditorGui.CheckBox(tick, f.Toggled, enabled: true, hover);
                // The press area is 24 pixels wide and as high as the row's box, larger than the
                // 14 pixel tick, so it is easier to hit.
                if (interactive && gui.TakePress(new Rectangle(box.X, box.Y, 24f, box.Height)))
                {
                    SetFault(f, session.Edit(view.Component, f.Field, f.Toggled ? "false" : "true"));
                    view.Refresh();
                }

                break;

            case FieldEditor.Choice:
                Raylib.DrawRectangleRounded(box, 0.2f, 4, hover ? EditorTheme.ButtonHover : EditorTheme.Button);
                gui.TextInRow(f.Text, box.X + 6f, box.Y, box.Height, EditorTheme.Text, box.Width - 22f);
                EditorGui.Disclosure(box.X + box.Width - 10f, box.Y + (box.Height * 0.5f), open: _choosing == f, EditorTheme.TextDim);
                if (interactive && gui.TakePress(box))
                {
                    OpenChoices(view, f, box);
                }

                break;

            case FieldEditor.Slider:
                // The number gets 40 percent of the box but at most 64 pixels: a box of 200 leaves
                // a track of 130, one of 100 leaves 54.
                float textW = MathF.Min(64f, box.Width * 0.4f);
                var track = new Rectangle(box.X, box.Y, box.Width - textW - 6f, box.Height);
                DrawTrack(f, track, interactive && gui.Hovered(track));
                if (interactive && gui.TakePress(track))
                {
                    _sliding = f;
                    _slidingView = view;
                    _slideContinues = false;
                }

                // Runs in the frame of the press too, so a plain click moves the knob there. It
                // asks neither for hover nor for interactive, which lets the drag go on when the
                // pointer leaves the track.
                if (_sliding == f)
                {
                    Slide(session, view, f, track, gui.Mouse.X);
                }

                DrawTextBox(gui, view, f, new Rectangle(track.X + track.Width + 6f, box.Y, textW, box.Height), interactive);
                break;

            case FieldEditor.Reference:
                // The value opens the picker; an empty one has nothing to clear, a required one may not be cleared.
                bool empty = f.Text == f.Field.EmptyText || f.Field.Required;
                // Where a clear button follows, the value gives up a square as wide as the box is
                // high, plus 2 pixels between them.
                var value = new Rectangle(box.X, box.Y, empty ? box.Width : box.Width - box.Height - 2f, box.Height);
                bool overValue = interactive && gui.Hovered(value);
                EditorGui.Fill(value, EditorTheme.Field);
                EditorGui.Outline(value, _picking == f ? EditorTheme.Accent : overValue ? EditorTheme.TextDim : EditorTheme.FieldEdge);
                gui.TextInRow(f.Text, value.X + 4f, value.Y, value.Height, EditorTheme.TextDim, value.Width - 8f);
                if (interactive && gui.TakePress(value))
                {
                    // The whole box is the anchor, clear button included, so a press on that
                    // button while the picker is open still reaches it.
                    OpenPicker(session, view, f, box);
                }

                if (empty)
                {
                    break;
                }

                var clear = new Rectangle(box.X + box.Width - box.Height, box.Y, box.Height, box.Height);
                bool overClear = interactive && gui.Hovered(clear);
                Raylib.DrawRectangleRounded(clear, 0.25f, 4, overClear ? EditorTheme.ButtonHover : EditorTheme.Button);
                DrawCross(clear, overClear ? EditorTheme.Text : EditorTheme.TextDim);
                if (interactive && gui.TakePress(clear))
                {
                    // Clearing is an ordinary edit with the field's empty text, so the session can
                    // refuse it and the fault shows like any other.
                    SetFault(f, session.Edit(view.Component, f.Field, f.Field.EmptyText));
                    view.Refresh();
                }

                break;

            default:
                DrawTextBox(gui, view, f, box, interactive);
                break;
        }
    }

    private void DrawTextBox(EditorGui gui, ComponentView view, FieldView f, Rectangle box, bool interactive)
    {
        bool hover = interactive && gui.Hovered(box);
        bool editing = _editing == f;
        EditorGui.Fill(box, EditorTheme.Field);
        EditorGui.Outline(box, editing ? EditorTheme.Accent : hover ? EditorTheme.TextDim : EditorTheme.FieldEdge);
        if (editing)
        {
            _editRect = box;
            DrawEditing(gui, box);
        }
        else
        {
            gui.TextInRow(f.Text, box.X + 4f, box.Y, box.Height, EditorTheme.Text, box.Width - 8f);
            if (interactive && gui.TakePress(box))
            {
                Begin(view, f, box);
            }
        }
    }

    private void DrawTrack(FieldView f, Rectangle track, bool hover)
    {
        (double min, double max) = f.Field.Slider!.Value;
        // The value's place as a fraction of the range, not yet limited so that a value outside
        // can be noticed; bounds that are equal or reversed give 0 instead of a division by zero.
        double t = max > min ? (f.Number - min) / (max - min) : 0.0;
        bool outside = t < 0.0 || t > 1.0;
        float left = track.X + SliderKnobRadius;
        // The run is shorter than the track by a knob radius at each end, so the knob stays
        // inside: a track of 130 gives 118. The minimum of 1 keeps a very narrow track from giving
        // a zero or negative length.
        float run = MathF.Max(1f, track.Width - (2f * SliderKnobRadius));
        float mid = track.Y + (track.Height * 0.5f);
        float x = left + (run * (float)Math.Clamp(t, 0.0, 1.0));
        Raylib.DrawRectangleRounded(new Rectangle(left, mid - 2f, run, 4f), 1f, 4, EditorTheme.FieldEdge);
        Raylib.DrawRectangleRounded(new Rectangle(left, mid - 2f, x - left, 4f), 1f, 4, EditorTheme.Accent);

        // A typed value beyond the bounds is kept: the knob waits at the end, in another colour.
        Color knob = outside ? EditorTheme.PausedColor : _sliding == f || hover ? Color.White : EditorTheme.Text;
        Raylib.DrawCircleV(new Vector2(x, mid), SliderKnobRadius, knob);
    }

    /// <summary>Sets a dragged slider from the pointer; an edit only when the value shown changes.</summary>
    private void Slide(EditorSession session, ComponentView view, FieldView f, Rectangle track, float mouseX)
    {
        (double min, double max) = f.Field.Slider!.Value;
        // The same geometry as in DrawTrack; if one changes alone, the knob no longer sits under
        // the pointer. The minimum of 1 also prevents a division by zero below.
        float run = MathF.Max(1f, track.Width - (2f * SliderKnobRadius));
        double t = Math.Clamp((mouseX - track.X - SliderKnobRadius) / run, 0.0, 1.0);
        double value = SliderValue(min, max, t, f.Field.Type == typeof(int));
        // Apply refreshes f.Number, so a pointer held still makes no further edits. The first edit
        // of a drag goes out with dragStep false and starts an undo step, the later ones with true
        // and join it.
        if (value != f.Number)
        {
            Apply(session, view, f, SliderText(value), dragStep: _slideContinues);
            _slideContinues = true;
        }
    }

    /// <summary>Where along a slider the pointer is, as a value: whole numbers for integers and wide ranges, hundredths for narrow ones.</summary>
    internal static double SliderValue(double min, double max, double t, bool whole)
    {
        // From 0 to 100 at 0.456 this gives 45.6, rounded to 46; from 0 to 1 it gives 0.46. A
        // range of exactly 10 already counts as wide. Math.Round takes a midpoint to the even
        // neighbour, so 2.5 becomes 2.
        double v = min + ((max - min) * t);
        return whole || max - min >= 10.0 ? Math.Round(v) : Math.Round(v, 2);
    }

    /// <summary>
    /// Shows up to two decimals, as fine as SliderValue rounds: 46 gives "46" and 0.5 gives "0.5".
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    internal static string SliderText(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static void DrawCross(Rectangle r, Color c)
    {
        float cx = r.X + (r.Width * 0.5f);
        float cy = r.Y + (r.Height * 0.5f);
        const float s = 3.5f;
        Raylib.DrawLineEx(new Vector2(cx - s, cy - s), new Vector2(cx + s, cy + s), 1.5f, c);
        Raylib.DrawLineEx(new Vector2(cx - s, cy + s), new Vector2(cx + s, cy - s), 1.5f, c);
    }

    private void DrawEditing(EditorGui gui, Rectangle box)
    {
        ReadOnlySpan<char> text = _line.Text;
        float caretX = gui.Measure(text[.._line.Caret]);
        float room = box.Width - 8f;

        // Keep the caret in sight: the text slides left under the box as it grows past it.
        float shift = MathF.Max(0f, caretX - room + 2f);
        EditorGui.BeginClip(new Rectangle(box.X + 2f, box.Y, box.Width - 4f, box.Height));
        // With a box of 200 the room is 192; a caret at 250 shifts the text by 60 and lands 194
        // from the box's left edge, inside the clip that ends at 198.
        float x = box.X + 4f - shift;
        if (_line.AllSelected)
        {
            EditorGui.Fill(new Rectangle(x - 1f, box.Y + 2f, gui.Measure(text) + 2f, box.Height - 4f), EditorTheme.Selected);
        }

        gui.TextInRow(text, x, box.Y, box.Height, Color.White);

        // A steady caret while typing, blinking when idle.
        double idle = Raylib.GetTime() - _lastTyped;
        // Idle time is counted in half seconds, and the caret shows in the even ones: at 0.7 s the
        // count is 1 and it is hidden, at 1.2 s it is 2 and it is back.
        if (idle < 0.5 || ((int)(idle * 2.0) & 1) == 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(x + caretX, box.Y + 3f, 1.5f, box.Height - 6f), EditorTheme.Text);
        }

        EditorGui.EndClip();
    }

    private void Begin(ComponentView view, FieldView f, Rectangle box)
    {
        _editing = f;
        _editingView = view;
        _editRect = box;
        _line.Start(f.Text);
        _lastTyped = Raylib.GetTime();
    }

    /// <summary>
    /// Ends typing and applies the text, for Enter and for a press elsewhere alike. The editing
    /// state is cleared before the edit, so a refused text does not stay open: the field returns to
    /// its kept value with the fault below.
    /// </summary>
    private void Commit(EditorSession session)
    {
        if (_editingTransform >= 0)
        {
            int row = _editingTransform;
            string typed = _line.ToString();
            _editingTransform = -1;
            // Unchanged text makes no edit, so clicking into a row and out again leaves nothing to
            // undo. The same holds for component fields below.
            if (typed != _transformText[row])
            {
                ApplyTransform(session, row, typed);
            }

            return;
        }

        if (_editing == null || _editingView == null)
        {
            return;
        }

        FieldView f = _editing;
        ComponentView view = _editingView;
        string text = _line.ToString();
        _editing = null;
        _editingView = null;
        if (text != f.Text)
        {
            Apply(session, view, f, text);
        }
    }

    /// <summary>
    /// Forgets who is being typed into and leaves the line's text alone, because the next Start
    /// replaces it. Popups and faults are not touched.
    /// </summary>
    private void Cancel()
    {
        _editingTransform = -1;
        _editing = null;
        _editingView = null;
    }

    private void OpenChoices(ComponentView view, FieldView f, Rectangle box)
    {
        // DrawChoicesInput leaves a press on the field's own box alone so that it arrives here and
        // closes the list.
        if (_choosing == f)
        {
            _choosing = null;
            return;
        }

        _choosing = f;
        _choosingView = view;
        _choiceAnchor = box;
        int n = f.Field.Choices.Count;
        // Rows of 20 with 2 pixels above and below, the same measures as in ChoiceRow; five
        // choices give 104.
        float h = (n * 20f) + 4f;
        float top = box.Y + box.Height + 2f;

        // Opens upward where it would run off the bottom of the window.
        if (top + h > Raylib.GetScreenHeight() - 4f)
        {
            top = MathF.Max(4f, box.Y - h - 2f);
        }

        _choiceRect = new Rectangle(box.X, top, box.Width, h);
    }

    /// <summary>Handles a press on the open list; true when it took one (a choice, or a press elsewhere that closes it).</summary>
    private bool DrawChoicesInput(EditorGui gui, EditorSession session)
    {
        if (_choosing == null || _choosingView == null || !gui.Pressed)
        {
            return false;
        }

        IReadOnlyList<string> choices = _choosing.Field.Choices;
        for (int i = 0; i < choices.Count; i++)
        {
            if (gui.TakePress(ChoiceRow(i)))
            {
                // The name goes in quotes because the session takes a value in its content form,
                // where an enum name is written as a string.
                SetFault(_choosing, session.Edit(_choosingView.Component, _choosing.Field, "\"" + choices[i] + "\""));
                _choosingView.Refresh();
                _choosing = null;
                return true;
            }
        }

        // Elsewhere closes the list; a press on its own box is the box's to toggle.
        if (!gui.Hovered(_choiceAnchor))
        {
            _choosing = null;
            // Takes the press over the whole window, so the click that closes the list does not
            // also press what lies under it.
            gui.TakePressIn(new Rectangle(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            return true;
        }

        return false;
    }

    private void DrawChoices(EditorGui gui)
    {
        FieldView f = _choosing!;
        Raylib.DrawRectangleRec(_choiceRect, EditorTheme.Popup);
        EditorGui.Outline(_choiceRect, EditorTheme.PanelEdge);
        IReadOnlyList<string> choices = f.Field.Choices;
        for (int i = 0; i < choices.Count; i++)
        {
            Rectangle r = ChoiceRow(i);
            bool current = choices[i] == f.Text;
            if (current)
            {
                EditorGui.Fill(r, EditorTheme.Selected);
            }
            else if (gui.Hovered(r))
            {
                EditorGui.Fill(r, EditorTheme.Hover);
            }

            gui.TextInRow(choices[i], r.X + 8f, r.Y, r.Height, EditorTheme.Text, r.Width - 12f);
        }
    }

    /// <summary>Opens the picker on a reference field (a press on an open one closes it); a list of references has none.</summary>
    internal void OpenPicker(EditorSession session, ComponentView view, FieldView f, Rectangle box)
    {
        if (_picking == f)
        {
            ClosePicker();
            return;
        }

        // From here on the keys go to the filter, so a field still being typed in is let go, and
        // closing the choice list leaves one popup open at a time.
        Cancel();
        _choosing = null;
        IReadOnlyList<ReferenceChoice> choices = session.ReferenceChoices(view.Component, f.Field);
        if (choices.Count == 0)
        {
            return;
        }

        _picking = f;
        _pickingView = view;
        _pickChoices = choices;
        _pickAnchor = box;
        _pickFilter.Start("");
        // Must follow Start, since it reads the filter's text; with an empty one it shows all the
        // choices.
        Filter();
        float w = MathF.Max(box.Width, 220f);
        // Based on the full count, not the filtered one, so the box keeps its size while the user
        // types. 25 choices give 20 + 4 + 200 + 6 = 230, three give 90.
        float h = ChoiceLineHeight + 4f + (Math.Min(choices.Count, PickRows) * ChoiceLineHeight) + 6f;
        float top = box.Y + box.Height + 2f;
        if (top + h > Raylib.GetScreenHeight() - 4f)
        {
            top = MathF.Max(4f, box.Y - h - 2f);
        }

        // At least 220 wide and lined up with the field's right edge, so a narrow field's picker
        // grows to the left, but no nearer than 4 pixels to the window's edge.
        _pickRect = new Rectangle(MathF.Max(4f, box.X + box.Width - w), top, w, h);
    }

    /// <summary>Narrows the picker to the choices whose label holds the typed text, in any case.</summary>
    internal void SetFilter(string text)
    {
        _pickFilter.Start(text);
        Filter();
    }

    /// <summary>Picks one of the shown choices through the session, as a click or Enter does, and closes the picker.</summary>
    internal string? PickShownChoice(EditorSession session, int index)
    {
        // Enter with no match asks for index 0 of an empty list: nothing is picked, the picker
        // stays open, and null is returned just as after a successful pick.
        if (_picking is not { } f || _pickingView is not { } view || index < 0 || index >= _pickShown.Count)
        {
            return null;
        }

        string? fault = session.Pick(view.Component, f.Field, _pickShown[index]);
        SetFault(f, fault);
        f.KeptAsOverride = false;
        view.Refresh();
        // Closes only after the choice has been read, because closing empties _pickShown. It
        // closes on a fault too, which then shows under the field.
        ClosePicker();
        return fault;
    }

    /// <summary>
    /// Keeps the order of the full list, which decides the first row and so what Enter takes.
    /// </summary>
    private void Filter()
    {
        _pickFilterText = _pickFilter.ToString();
        _pickShown.Clear();
        foreach (ReferenceChoice c in _pickChoices)
        {
            if (_pickFilterText.Length == 0 || c.Label.Contains(_pickFilterText, StringComparison.OrdinalIgnoreCase))
            {
                _pickShown.Add(c);
            }
        }
    }

    private void ClosePicker()
    {
        _picking = null;
        _pickingView = null;
        _pickChoices = [];
        _pickShown.Clear();
    }

    /// <summary>Typing narrows the picker; Enter takes the first choice shown, Escape closes it.</summary>
    private void TypeFilter(EditorSession session)
    {
        bool changed = false;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                _pickFilter.Insert((char)c);
                changed = true;
            }
        }

        if (Repeat(KeyboardKey.Backspace))
        {
            _pickFilter.Backspace();
            changed = true;
        }

        // Narrows before Enter is looked at, so characters typed in the same frame already count
        // for the choice it takes.
        if (changed)
        {
            Filter();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            PickShownChoice(session, 0);
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            ClosePicker();
        }
    }

    /// <summary>Handles a press on the open picker; true when it took one (a choice, its filter line, or a press elsewhere that closes it).</summary>
    private bool DrawPickerInput(EditorGui gui, EditorSession session)
    {
        if (_picking == null || !gui.Pressed)
        {
            return false;
        }

        // Tests only the rows that DrawPicker draws; later matches have no place on screen to be
        // pressed.
        int rows = Math.Min(_pickShown.Count, PickRows);
        for (int i = 0; i < rows; i++)
        {
            if (gui.TakePress(PickRow(i)))
            {
                PickShownChoice(session, i);
                return true;
            }
        }

        // A press on the filter line or between rows changes nothing, but it is taken so that it
        // does not fall through to the fields under the popup.
        if (gui.Hovered(_pickRect))
        {
            gui.TakePressIn(_pickRect);
            return true;
        }

        // Elsewhere closes it; a press on its own field is the field's to toggle.
        if (!gui.Hovered(_pickAnchor))
        {
            ClosePicker();
            gui.TakePressIn(new Rectangle(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            return true;
        }

        return false;
    }

    private void DrawPicker(EditorGui gui)
    {
        Raylib.DrawRectangleRec(_pickRect, EditorTheme.Popup);
        EditorGui.Outline(_pickRect, EditorTheme.PanelEdge);
        var filter = new Rectangle(_pickRect.X + 2f, _pickRect.Y + 2f, _pickRect.Width - 4f, ChoiceLineHeight);
        EditorGui.Fill(filter, EditorTheme.Field);
        EditorGui.Outline(filter, EditorTheme.Accent);
        if (_pickFilterText.Length == 0)
        {
            gui.TextInRow("type to filter", filter.X + 6f, filter.Y, filter.Height, EditorTheme.TextFaint, filter.Width - 12f, EditorGui.SmallFontSize);
        }
        else
        {
            gui.TextInRow(_pickFilterText, filter.X + 6f, filter.Y, filter.Height, EditorTheme.Text, filter.Width - 12f);
        }

        int rows = Math.Min(_pickShown.Count, PickRows);
        for (int i = 0; i < rows; i++)
        {
            Rectangle r = PickRow(i);

            // The first row is what Enter takes.
            if (i == 0 || gui.Hovered(r))
            {
                EditorGui.Fill(r, i == 0 ? EditorTheme.Selected : EditorTheme.Hover);
            }

            gui.TextInRow(_pickShown[i].Label, r.X + 8f, r.Y, r.Height, EditorTheme.Text, r.Width - 12f);
        }

        if (_pickShown.Count == 0)
        {
            gui.TextInRow("nothing fits", _pickRect.X + 10f, PickRow(0).Y, ChoiceLineHeight, EditorTheme.TextFaint, _pickRect.Width - 16f);
        }
    }

    /// <summary>
    /// Row 0 starts 26 below the top, under the filter line, and ten rows end at 226 in a box of
    /// 230. Drawing and hit tests both use it, so they cannot drift apart.
    /// </summary>
    private Rectangle PickRow(int i) => new(_pickRect.X + 2f, _pickRect.Y + ChoiceLineHeight + 6f + (i * ChoiceLineHeight), _pickRect.Width - 4f, ChoiceLineHeight);

    private Rectangle ChoiceRow(int i) => new(_choiceRect.X + 2f, _choiceRect.Y + 2f + (i * 20f), _choiceRect.Width - 4f, 20f);

    private void SetFault(FieldView f, string? fault)
    {
        // Clearing first makes a null fault the way to remove an old one. The text is wrapped
        // once, here, so drawing only has to print the lines.
        f.Fault.Clear();
        if (fault != null)
        {
            Wrap(fault, _wrapWidth, f.Fault, _measureSmall);
        }
    }

    /// <summary>Breaks a fault into lines at spaces so it fits; a word longer than a line is cut where it must be.</summary>
    internal static void Wrap(string text, float width, List<string> lines, Func<string, float> measure)
    {
        // Adds to the list without clearing it, so callers empty it first; empty text adds no
        // line.
        int start = 0;
        while (start < text.Length)
        {
            int end = text.Length;
            if (measure(text[start..end]) > width)
            {
                int lastSpace = -1;
                // At least one character is taken for each line, even when it alone is too wide;
                // otherwise start would stand still and the loop would not end.
                end = start + 1;
                // Grows the line until it no longer fits, remembering the last space met. With a
                // width of 5 and one unit a character, "abc def gh" stops at five characters and
                // goes back to the space at 3, so the lines are "abc", "def" and "gh".
                for (int i = start + 1; i <= text.Length; i++)
                {
                    if (measure(text[start..i]) > width)
                    {
                        break;
                    }

                    end = i;
                    if (i < text.Length && text[i] == ' ')
                    {
                        lastSpace = i;
                    }
                }

                if (lastSpace > start && end < text.Length)
                {
                    end = lastSpace;
                }
            }

            lines.Add(text[start..end].TrimEnd());
            start = end;
            // Skips the spaces at the break, so the next line does not begin with them.
            while (start < text.Length && text[start] == ' ')
            {
                start++;
            }
        }
    }

    /// <summary>
    /// True on the first press and on each automatic repeat while the key is held, so holding
    /// Backspace or an arrow goes on working.
    /// </summary>
    private static bool Repeat(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
