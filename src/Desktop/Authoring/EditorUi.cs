using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Ui;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// Authoring mode in the window: the toolbar (play, step, camera, gizmos, save, create), the hierarchy and the
/// inspector, the status line, the free camera, and which of the pointer and keys the game may have.
/// <see cref="Route"/> runs before the engine's frame, <see cref="Draw"/> after the scene is drawn.
/// </summary>
internal sealed class EditorUi
{
    private readonly EditorSession _session;
    private readonly EditorGui _gui;
    private readonly HierarchyPanel _hierarchy = new();
    private readonly ProjectPanel _project = new();
    private readonly InspectorPanel _inspector;
    private readonly FreeCamera _free = new();
    private readonly List<MeshRenderer> _renderers = new();
    private IReadOnlyList<AssetMenuEntry> _menu = [];
    private bool _menuOpen;
    private Rectangle _menuRect;
    private Rectangle _menuButton;
    private bool _gameHasPointer;
    private bool _pointerOnUi;
    private CameraDrag _drag;
    private float _dt;
    private string _stateText = "";
    private (bool Paused, bool Free, bool Gizmos, int Edits) _stateShown = (false, false, false, -1);

    public EditorUi(EditorSession session, UiFonts fonts)
    {
        _session = session;
        _gui = new EditorGui(fonts);
        _inspector = new InspectorPanel(_gui);
    }

    private enum CameraDrag
    {
        None,
        Orbit,
        Pan,
    }

    public EditorSession Session => _session;

    public HierarchyPanel Hierarchy => _hierarchy;

    public ProjectPanel Project => _project;

    public InspectorPanel Inspector => _inspector;

    public FreeCamera FreeCamera => _free;

    /// <summary>Whether the view is drawn from the free camera rather than the game's.</summary>
    public bool FreeCameraActive { get; private set; }

    /// <summary>Whether debug shapes are drawn; on from the start in authoring mode.</summary>
    public bool GizmosVisible { get; set; } = true;

    /// <summary>The pose to draw from, or null for the game camera's own.</summary>
    public ViewPose? ViewPose => FreeCameraActive ? _free.Pose : null;

    public EditorLayout Layout => EditorLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _session.Faults.Count);

    public void SetFreeCamera(bool on)
    {
        if (on && !FreeCameraActive && _session.Engine.Scene.MainCamera is { } cam)
        {
            _free.StartAt(cam.Transform.Position, cam.Transform.Forward);
        }

        FreeCameraActive = on;
        _drag = CameraDrag.None;
    }

    public void TogglePlay() => _session.Paused = !_session.Paused;

    /// <summary>One frame; from play it pauses first, so the step is the only frame that runs.</summary>
    public void Step()
    {
        _session.Paused = true;
        _session.Step();
    }

    /// <summary>
    /// Before the engine's frame: the editor's keys, the free camera, and whether the pointer and keys go to the
    /// game this frame (not while over a panel, typing, or steering the free camera).
    /// </summary>
    public void Route(DeviceInput input, float dt)
    {
        _dt = dt;
        Vector2 mouse = Raylib.GetMousePosition();
        bool overUi = OverUi(mouse);
        bool leftPressed = input.LeftPressed;
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A press belongs to where it began until its release: a drag from the view over a panel stays the game's.
        if (leftPressed)
        {
            _gameHasPointer = !overUi && !FreeCameraActive;
        }

        _pointerOnUi = overUi;
        HotKeys();
        if (FreeCameraActive)
        {
            SteerFreeCamera(overUi, dt);
        }

        // The game sees the pointer hovering over the view, or a press it owns; never while the free camera is on.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.IgnorePointer = FreeCameraActive || !(_gameHasPointer || (!leftDown && !overUi));
        input.IgnoreKeyboard = _inspector.HasFocus || _project.HasFocus || ctrl || (FreeCameraActive && _drag != CameraDrag.None);
        if (!leftDown && !leftPressed)
        {
            _gameHasPointer = false;
        }
    }

    /// <summary>Whether a window point is over the editor: a panel or an open list.</summary>
    public bool OverUi(Vector2 p) =>
        Layout.Contains(p)
        || (_menuOpen && Raylib.CheckCollisionPointRec(p, _menuRect))
        || (_inspector.PopupRect.Width > 0f && Raylib.CheckCollisionPointRec(p, _inspector.PopupRect));

    /// <summary>The panels, over the drawn scene and the game's own UI; <paramref name="view"/> is the camera the scene was drawn with, for picking.</summary>
    public void Draw(DeviceInput input, Camera3D? view)
    {
        EditorLayout layout = Layout;
        _gui.BeginFrame(input.LeftPressed, _pointerOnUi ? Raylib.GetMouseWheelMove() : 0f);
        _inspector.Type(_session);
        _project.Type(_session);

        // Drawn last but asked first: an open menu is over the panels.
        MenuInput();
        _inspector.Draw(_gui, layout.Inspector, _session, _dt);
        // The project's files share the left panel with the scene tree, below it.
        Rectangle left = layout.Hierarchy;
        float projectH = MathF.Floor(left.Height * 0.4f);
        _hierarchy.Draw(_gui, left with { Height = left.Height - projectH }, _session.Engine.Scene, _session);
        _project.Draw(_gui, left with { Y = left.Y + left.Height - projectH, Height = projectH }, _session);
        DrawStatus(layout.Status);
        DrawToolbar(layout.Toolbar);
        if (_menuOpen)
        {
            DrawMenu();
        }

        // With the free camera a press in the view, not taken by a panel, selects what it lands on.
        if (FreeCameraActive && _gui.Pressed && view is Camera3D camera && !OverUi(_gui.Mouse))
        {
            Pick(camera);
        }

        _gui.EndFrame();
    }

    private void Pick(Camera3D camera)
    {
        Ray ray = Raylib.GetScreenToWorldRay(_gui.Mouse, camera);
        Vector3 origin = RaylibSpace.Point(ray.Position);
        Vector3 direction = RaylibSpace.Direction(ray.Direction);
        GameObject? hit = ScenePicker.Pick(_session.Engine.Scene, origin, direction, _renderers);
        _session.Selection = hit;
        if (hit != null)
        {
            _hierarchy.Reveal(hit);
        }
    }

    private void HotKeys()
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (Raylib.IsKeyPressed(KeyboardKey.F5))
        {
            TogglePlay();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F10))
        {
            Step();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            SetFreeCamera(!FreeCameraActive);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F4))
        {
            GizmosVisible = !GizmosVisible;
        }

        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.S))
        {
            _inspector.RefreshAll();
            _session.Save();
        }

        // F frames the selection in the free camera, as long as no field is being typed into.
        if (!_inspector.HasFocus && !_project.HasFocus && !ctrl && Raylib.IsKeyPressed(KeyboardKey.F) && _session.Selection is { IsDestroyed: false } selected)
        {
            SetFreeCamera(true);
            (Vector3 centre, float size) = BoundsOf(selected);
            _free.Frame(centre, size);
        }
    }

    private void SteerFreeCamera(bool overUi, float dt)
    {
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        bool middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (_drag == CameraDrag.None && !overUi)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Middle) || (Raylib.IsMouseButtonPressed(MouseButton.Right) && shift))
            {
                _drag = CameraDrag.Pan;
            }
            else if (Raylib.IsMouseButtonPressed(MouseButton.Right))
            {
                _drag = CameraDrag.Orbit;
            }
        }

        if (!right && !middle)
        {
            _drag = CameraDrag.None;
        }

        Vector2 delta = Raylib.GetMouseDelta();
        if (_drag == CameraDrag.Orbit && right)
        {
            // Shift pressed mid-drag turns an orbit into a pan.
            if (shift)
            {
                _free.Pan(delta);
            }
            else
            {
                _free.Orbit(delta);
            }

            var fly = new Vector3(
                Axis(KeyboardKey.D, KeyboardKey.A),
                Axis(KeyboardKey.E, KeyboardKey.Q),
                Axis(KeyboardKey.W, KeyboardKey.S));
            _free.Fly(fly, dt, shift);
        }
        else if (_drag == CameraDrag.Pan)
        {
            _free.Pan(delta);
        }

        if (!overUi)
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0f)
            {
                _free.Zoom(wheel);
            }
        }
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);

    private void DrawToolbar(Rectangle bar)
    {
        EditorGui.Fill(bar, EditorTheme.PanelHeader);
        Raylib.DrawLineEx(new Vector2(bar.X, bar.Y + bar.Height - 0.5f), new Vector2(bar.X + bar.Width, bar.Y + bar.Height - 0.5f), 1f, EditorTheme.PanelEdge);
        float x = 8f;
        float y = bar.Y + 5f;
        float h = bar.Height - 10f;

        var play = new Rectangle(x, y, 78f, h);
        if (_gui.Button(play, "", on: !_session.Paused))
        {
            TogglePlay();
        }

        DrawPlayIcon(play, _session.Paused);
        x += play.Width + 4f;

        if (_gui.Button(new Rectangle(x, y, 56f, h), "Step"))
        {
            Step();
        }

        x += 56f + 14f;
        var camera = new Rectangle(x, y, 132f, h);
        if (_gui.Button(camera, FreeCameraActive ? "Free camera" : "Game camera", on: FreeCameraActive))
        {
            SetFreeCamera(!FreeCameraActive);
        }

        x += camera.Width + 4f;
        if (_gui.Button(new Rectangle(x, y, 72f, h), "Gizmos", on: GizmosVisible))
        {
            GizmosVisible = !GizmosVisible;
        }

        x += 72f + 14f;
        if (_gui.Button(new Rectangle(x, y, 56f, h), "Save"))
        {
            _session.Save();
        }

        x += 56f + 4f;
        _menuButton = new Rectangle(x, y, 86f, h);
        if (_gui.Button(_menuButton, "Create", on: _menuOpen))
        {
            _menuOpen = !_menuOpen;
            if (_menuOpen)
            {
                OpenMenu();
            }
        }

        EditorGui.Disclosure(_menuButton.X + _menuButton.Width - 12f, y + (h * 0.5f), open: true, EditorTheme.TextDim);

        string scene = _session.Scene.Name;
        float w = _gui.Measure(scene, EditorGui.SmallFontSize);
        _gui.TextInRow(scene, bar.Width - w - 12f, bar.Y, bar.Height, EditorTheme.TextDim, size: EditorGui.SmallFontSize);
        _gui.TakePressIn(bar);
    }

    private void DrawPlayIcon(Rectangle r, bool paused)
    {
        float cx = r.X + 16f;
        float cy = r.Y + (r.Height * 0.5f);
        Color c = paused ? EditorTheme.Text : Color.White;
        if (paused)
        {
            Raylib.DrawTriangle(new Vector2(cx - 4f, cy - 6f), new Vector2(cx - 4f, cy + 6f), new Vector2(cx + 6f, cy), c);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(cx - 5f, cy - 6f, 3.5f, 12f), c);
            Raylib.DrawRectangleRec(new Rectangle(cx + 1.5f, cy - 6f, 3.5f, 12f), c);
        }

        _gui.TextInRow(paused ? "Play" : "Pause", cx + 12f, r.Y, r.Height, c);
    }

    private void OpenMenu()
    {
        _menu = _session.AssetMenu;
        float w = 220f;
        for (int i = 0; i < _menu.Count; i++)
        {
            w = MathF.Max(w, _gui.Measure(_menu[i].MenuName) + 24f);
        }

        float h = (Math.Max(1, _menu.Count) * 22f) + 6f;
        _menuRect = new Rectangle(_menuButton.X, _menuButton.Y + _menuButton.Height + 4f, w, h);
    }

    private Rectangle MenuRow(int i) => new(_menuRect.X + 3f, _menuRect.Y + 3f + (i * 22f), _menuRect.Width - 6f, 22f);

    /// <summary>A press on the open menu creates the asset it names; a press elsewhere closes it.</summary>
    private void MenuInput()
    {
        if (!_menuOpen || !_gui.Pressed)
        {
            return;
        }

        for (int i = 0; i < _menu.Count; i++)
        {
            if (_gui.TakePress(MenuRow(i)))
            {
                _menuOpen = false;
                _session.CreateAsset(_menu[i]);
                return;
            }
        }

        // The menu's own button toggles it; anywhere else closes it and does nothing more.
        if (!_gui.Hovered(_menuButton))
        {
            bool inside = _gui.Hovered(_menuRect);
            _menuOpen = inside;
            _gui.TakePressIn(new Rectangle(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
    }

    private void DrawMenu()
    {
        Raylib.DrawRectangleRec(_menuRect, EditorTheme.Popup);
        EditorGui.Outline(_menuRect, EditorTheme.PanelEdge);
        if (_menu.Count == 0)
        {
            _gui.TextInRow("No asset kinds to create", _menuRect.X + 10f, _menuRect.Y + 3f, 22f, EditorTheme.TextFaint);
            return;
        }

        for (int i = 0; i < _menu.Count; i++)
        {
            Rectangle r = MenuRow(i);
            if (_gui.Hovered(r))
            {
                EditorGui.Fill(r, EditorTheme.Selected);
            }

            _gui.TextInRow(_menu[i].MenuName, r.X + 8f, r.Y, r.Height, EditorTheme.Text, r.Width - 12f);
        }
    }

    private void DrawStatus(Rectangle area)
    {
        EditorGui.Fill(area, EditorTheme.PanelHeader);
        Raylib.DrawLineEx(new Vector2(area.X, area.Y + 0.5f), new Vector2(area.X + area.Width, area.Y + 0.5f), 1f, EditorTheme.PanelEdge);
        float line = area.Y;
        (bool Paused, bool FreeCameraActive, bool GizmosVisible, int Count) state = (_session.Paused, FreeCameraActive, GizmosVisible, _session.Edits.Count);
        if (state != _stateShown)
        {
            _stateShown = state;
            string edits = state.Count == 0 ? "" : state.Count == 1 ? "1 unsaved edit   ·   " : state.Count + " unsaved edits   ·   ";
            _stateText = edits + (state.Paused ? "Paused" : "Playing") + "   ·   " + (state.FreeCameraActive ? "Free camera" : "Game camera")
                + "   ·   Gizmos " + (state.GizmosVisible ? "on" : "off");
        }

        float stateW = _gui.Measure(_stateText, EditorGui.SmallFontSize);
        float stateX = area.Width - stateW - 12f;
        Raylib.DrawCircleV(new Vector2(stateX - 10f, line + (EditorLayout.StatusLineHeight * 0.5f)), 4f, _session.Paused ? EditorTheme.PausedColor : EditorTheme.Playing);
        _gui.TextInRow(_stateText, stateX, line, EditorLayout.StatusLineHeight, EditorTheme.TextDim, size: EditorGui.SmallFontSize);
        string status = _session.Status.Length > 0 ? _session.Status : "F5 play/pause · F10 step · F2 camera · F4 gizmos · Ctrl+S save · F frame selection";
        Color statusColor = _session.Status.Length > 0 ? EditorTheme.Text : EditorTheme.TextFaint;
        _gui.TextInRow(status, 10f, line, EditorLayout.StatusLineHeight, statusColor, stateX - 34f, EditorGui.SmallFontSize);

        // The content faults go under the status that tells of them, until a change fixes them.
        DrawFaults(_gui, _session.Faults, area.Y + EditorLayout.StatusLineHeight, area.Width);
        _gui.TakePressIn(area);
    }

    /// <summary>Content fault lines in red from <paramref name="top"/> down, a few at most, the rest counted.</summary>
    public static void DrawFaults(EditorGui gui, IReadOnlyList<string> faults, float top, float width)
    {
        int shown = Math.Min(faults.Count, EditorLayout.MaxFaultLines);
        float y = top;
        for (int i = 0; i < shown; i++)
        {
            gui.TextInRow(faults[i], 10f, y, EditorLayout.FaultLineHeight, EditorTheme.Fault, width - 20f, EditorGui.SmallFontSize);
            y += EditorLayout.FaultLineHeight;
        }

        if (faults.Count > shown)
        {
            gui.TextInRow("… and more: the log has every line", 10f, y, EditorLayout.FaultLineHeight, EditorTheme.Fault, width - 20f, EditorGui.SmallFontSize);
        }
    }

    /// <summary>Where an object is and how big, from its meshes (its own, else those under it), else its position.</summary>
    private (Vector3 Centre, float Size) BoundsOf(GameObject go)
    {
        _renderers.Clear();
        go.GetComponentsInChildren(_renderers);
        if (_renderers.Count == 0)
        {
            return (go.Transform.Position, 1f);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer mr = _renderers[i];
            GizmoRenderer.Corners(mr.Transform.LocalToWorldMatrix, GizmoRenderer.UnitExtents(mr.Mesh), corners);
            for (int j = 0; j < 8; j++)
            {
                min = Vector3.Min(min, corners[j]);
                max = Vector3.Max(max, corners[j]);
            }
        }

        _renderers.Clear();
        var box = new Aabb((min + max) * 0.5f, (max - min) * 0.5f);
        return (box.Center, MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z)));
    }
}
