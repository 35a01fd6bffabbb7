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
    private readonly TransformHandles _handles = new();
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
    private (bool Playing, bool Paused, bool Free, bool Gizmos, int Edits, bool FogOff) _stateShown = (false, false, false, false, -1, false);
    private Camera3D? _lastView;
    private HandlePart _hovered = HandlePart.None;
    private string _liveText = "";
    private Vector3 _liveShown = new(float.NaN);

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

    /// <summary>Whether the free camera draws without fog, to see the level's far parts (F3, or Fog on the view's bar).</summary>
    public bool FogOff { get; set; }

    /// <summary>Whether the fog is off in the picture drawn now: only ever from the free camera.</summary>
    public bool FogOffInView => FogOff && FreeCameraActive;

    public TransformHandles Handles => _handles;

    /// <summary>
    /// Whether a press in the view is the editor's (picking, handles) rather than the game's: while stopped, or
    /// from the free camera. The handles themselves take a press that lands on them at any time.
    /// </summary>
    public bool EditorOwnsView => FreeCameraActive || !_session.IsPlaying;

    /// <summary>The pose to draw from, or null for the game camera's own.</summary>
    public ViewPose? ViewPose => FreeCameraActive ? _free.Pose : null;

    public EditorLayout Layout => EditorLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _session.Faults.Count, HierarchyShown, InspectorShown);

    /// <summary>Whether the side panels show; either folds away (the arrows on the view's bar) to give the view its width.</summary>
    public bool HierarchyShown { get; set; } = true;

    public bool InspectorShown { get; set; } = true;

    public void SetFreeCamera(bool on)
    {
        if (on && !FreeCameraActive && _session.Engine.Scene.MainCamera is { } cam)
        {
            _free.StartAt(cam.Transform.Position, cam.Transform.Forward);
        }

        FreeCameraActive = on;
        _drag = CameraDrag.None;
    }

    /// <summary>Plays a copy of the authored scene, or stops it and shows the authored scene again.</summary>
    public void TogglePlay()
    {
        if (_session.IsPlaying)
        {
            _session.Stop();
        }
        else
        {
            _session.Play();
        }
    }

    /// <summary>Pauses or resumes the playing copy; stopped, nothing runs to pause.</summary>
    public void TogglePause() => _session.Paused = _session.IsPlaying && !_session.Paused;

    /// <summary>One frame of the playing copy; from play it pauses first, so the step is the only frame that runs.</summary>
    public void Step()
    {
        if (!_session.IsPlaying)
        {
            return;
        }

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
        Vector2 mouse = input.Mouse;
        bool overUi = OverUi(mouse);
        bool leftPressed = input.LeftPressed;
        bool leftDown = input.LeftDown;

        // A press belongs to where it began until its release: a drag from the view over a panel stays the game's.
        bool ctrlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool tookPress = ViewPointer(mouse, overUi, leftPressed, leftDown, ctrlDown);
        if (leftPressed)
        {
            _gameHasPointer = !overUi && !tookPress && !EditorOwnsView;
        }

        _pointerOnUi = overUi;
        HotKeys();
        ShowSelectedGizmos();
        if (FreeCameraActive)
        {
            SteerFreeCamera(overUi, dt);
        }

        // The game sees the pointer hovering over the view, or a press it owns; never while the free camera is on.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.IgnorePointer = EditorOwnsView || _handles.IsDragging || !(_gameHasPointer || (!leftDown && !overUi));
        input.IgnoreKeyboard = Typing || ctrl || (FreeCameraActive && _drag != CameraDrag.None);
        if (!leftDown && !leftPressed)
        {
            _gameHasPointer = false;
        }
    }

    /// <summary>
    /// The pointer in the view, before the game's frame: a press on a handle starts its drag, any other press
    /// the editor owns picks what it lands on; a held drag follows the pointer and its release commits it.
    /// True when the press was the editor's.
    /// </summary>
    private bool ViewPointer(Vector2 mouse, bool overUi, bool leftPressed, bool leftDown, bool ctrl)
    {
        GameObject? selected = _session.Selection is { IsDestroyed: false } s ? s : null;
        if (selected == null)
        {
            _handles.Cancel();
            _hovered = HandlePart.None;
        }

        if (_lastView is not Camera3D view)
        {
            return false;
        }

        (Vector3 origin, Vector3 direction) = ViewRay(view, mouse);
        if (_handles.IsDragging)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                _handles.Cancel();
            }
            else if (leftDown)
            {
                _handles.Drag(origin, direction, ctrl);
            }
            else
            {
                _handles.End(_session);
                _inspector.RefreshAll();
            }

            return leftPressed;
        }

        _hovered = selected != null && !overUi ? _handles.Hit(selected, HandleSize(view, selected), origin, direction) : HandlePart.None;
        if (!leftPressed || overUi)
        {
            return false;
        }

        if (_hovered != HandlePart.None)
        {
            _handles.Begin(selected!, _hovered, origin, direction);
            return true;
        }

        if (EditorOwnsView)
        {
            Pick(origin, direction);
            return true;
        }

        return false;
    }

    /// <summary>The selection's own gizmos (a spawner's area); redrawn at once while no frame runs to draw them.</summary>
    private void ShowSelectedGizmos()
    {
        GizmoBuffer buffer = _session.Engine.Context.Gizmos;
        GameObject? selected = _session.Selection is { IsDestroyed: false } s ? s : null;
        if (buffer.Selected == selected)
        {
            return;
        }

        buffer.Selected = selected;
        if (_session.Paused)
        {
            _session.Engine.Enter();
            buffer.Clear();
            _session.Engine.Scene.DrawGizmos();
        }
    }

    /// <summary>A window point's ray into the world, through the view's own viewport.</summary>
    private (Vector3 Origin, Vector3 Direction) ViewRay(Camera3D camera, Vector2 mouse)
    {
        (int x, int y, int w, int h) = Layout.ViewPixels;
        Ray ray = Raylib.GetScreenToWorldRayEx(mouse - new Vector2(x, y), camera, w, h);
        return (RaylibSpace.Point(ray.Position), Vector3.Normalize(RaylibSpace.Direction(ray.Direction)));
    }

    /// <summary>Handles keep about the same size on screen: a share of their distance from the eye.</summary>
    internal static float HandleSize(Camera3D camera, GameObject target)
    {
        float distance = Vector3.Distance(RaylibSpace.Point(camera.Position), target.Transform.Position);
        return MathF.Max(0.05f, distance * 0.16f * MathF.Tan(camera.FovY * 0.5f * MathF.PI / 180f) * 2f);
    }

    /// <summary>Whether a window point is over the editor: a panel or an open list.</summary>
    public bool OverUi(Vector2 p) =>
        Layout.Contains(p)
        || (_menuOpen && Raylib.CheckCollisionPointRec(p, _menuRect))
        || (_inspector.PopupRect.Width > 0f && Raylib.CheckCollisionPointRec(p, _inspector.PopupRect))
        || (_hierarchy.MenuRect.Width > 0f && Raylib.CheckCollisionPointRec(p, _hierarchy.MenuRect));

    /// <summary>A field or a row's name has the keyboard.</summary>
    private bool Typing => _inspector.HasFocus || _project.HasFocus || _hierarchy.HasFocus;

    /// <summary>The panels, over the drawn scene and the game's own UI; <paramref name="view"/> is the camera the scene was drawn with, for picking.</summary>
    public void Draw(DeviceInput input, Camera3D? view)
    {
        EditorLayout layout = Layout;
        _gui.BeginFrame(input.Mouse, input.LeftPressed, input.LeftDown, _pointerOnUi ? Raylib.GetMouseWheelMove() : 0f);
        _hierarchy.Keys(_session, !_inspector.HasFocus && !_project.HasFocus);
        _inspector.Type(_session);
        _project.Type(_session);

        // Drawn last but asked first: an open menu is over the panels.
        MenuInput();
        if (InspectorShown)
        {
            _inspector.Draw(_gui, layout.Inspector, _session, _dt);
        }

        if (HierarchyShown)
        {
            // The project's files share the left panel with the scene tree, below it.
            Rectangle left = layout.Hierarchy;
            float projectH = MathF.Floor(left.Height * 0.4f);
            _hierarchy.Draw(_gui, left with { Height = left.Height - projectH }, _session.Engine.Scene, _session);
            _project.Draw(_gui, left with { Y = left.Y + left.Height - projectH, Height = projectH }, _session);
        }

        DrawStatus(layout.Status);
        DrawToolbar(layout.Toolbar);
        if (_menuOpen)
        {
            DrawMenu();
        }

        DrawViewBar(layout.ViewBar);
        _lastView = view;
        _gui.EndFrame();
    }

    private void Pick(Vector3 origin, Vector3 direction)
    {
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

        if (Raylib.IsKeyPressed(KeyboardKey.F9))
        {
            TogglePause();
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

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            FogOff = !FogOff;
        }

        // W, E and R pick the handles while stopped; in play W swims, and with the free camera held W, E fly.
        if (!_session.IsPlaying && !Typing && !ctrl && _drag == CameraDrag.None && !_handles.IsDragging)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.W))
            {
                _handles.Mode = HandleMode.Move;
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.E))
            {
                _handles.Mode = HandleMode.Rotate;
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.R))
            {
                _handles.Mode = HandleMode.Scale;
            }
        }

        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.S))
        {
            _inspector.RefreshAll();
            _session.Save();
        }

        // Ctrl+Z undoes, Ctrl+Shift+Z or Ctrl+Y redoes; not while a field is being typed into.
        bool shifted = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl && !Typing && Raylib.IsKeyPressed(KeyboardKey.Z) && (shifted ? _session.Redo() : _session.Undo()))
        {
            _inspector.RefreshAll();
        }
        else if (ctrl && !Typing && Raylib.IsKeyPressed(KeyboardKey.Y) && _session.Redo())
        {
            _inspector.RefreshAll();
        }

        // F frames the selection in the free camera, as long as no field is being typed into.
        if (!Typing && !ctrl && Raylib.IsKeyPressed(KeyboardKey.F) && _session.Selection is { IsDestroyed: false } selected)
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
        if (_gui.Button(play, "", on: _session.IsPlaying))
        {
            TogglePlay();
        }

        DrawPlayIcon(play, !_session.IsPlaying);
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

    /// <summary>The view's own bar: the handle mode, the fog switch, and while dragging the value being set.</summary>
    private void DrawViewBar(Rectangle bar)
    {
        EditorGui.Fill(bar, EditorTheme.Panel);
        float y = bar.Y + 3f;
        float h = bar.Height - 6f;
        if (_gui.Button(new Rectangle(bar.X + 4f, y, 22f, h), HierarchyShown ? "<" : ">"))
        {
            HierarchyShown = !HierarchyShown;
        }

        if (_gui.Button(new Rectangle(bar.X + bar.Width - 26f, y, 22f, h), InspectorShown ? ">" : "<"))
        {
            InspectorShown = !InspectorShown;
        }

        float x = bar.X + 32f;
        if (_gui.Button(new Rectangle(x, y, 56f, h), "Move", on: _handles.Mode == HandleMode.Move))
        {
            _handles.Mode = HandleMode.Move;
        }

        x += 60f;
        if (_gui.Button(new Rectangle(x, y, 60f, h), "Rotate", on: _handles.Mode == HandleMode.Rotate))
        {
            _handles.Mode = HandleMode.Rotate;
        }

        x += 64f;
        if (_gui.Button(new Rectangle(x, y, 52f, h), "Scale", on: _handles.Mode == HandleMode.Scale))
        {
            _handles.Mode = HandleMode.Scale;
        }

        x += 60f;
        if (_gui.Button(new Rectangle(x, y, 48f, h), "Fog", on: !FogOff))
        {
            FogOff = !FogOff;
        }

        x += 56f;
        if (_handles.IsDragging && _session.Selection is { IsDestroyed: false } target)
        {
            Velmora.Platform.Transform t = target.Transform;
            Vector3 value = _handles.Mode switch
            {
                HandleMode.Move => t.LocalPosition,
                HandleMode.Rotate => t.LocalEulerAngles,
                _ => t.LocalScale,
            };
            if (value != _liveShown)
            {
                _liveShown = value;
                _liveText = NumberText.Fixed(value.X, 2) + ", " + NumberText.Fixed(value.Y, 2) + ", " + NumberText.Fixed(value.Z, 2);
            }

            _gui.TextInRow(_liveText, x, bar.Y, bar.Height, EditorTheme.Text, bar.X + bar.Width - x - 32f, EditorGui.SmallFontSize);
        }

        _gui.TakePressIn(bar);
    }

    /// <summary>The selection's handles in the view, over everything; call inside the view's frame, after the scene.</summary>
    public void DrawHandles(SceneRenderer renderer)
    {
        if (!renderer.HasView || _session.Selection is not { IsDestroyed: false } target)
        {
            return;
        }

        float size = HandleSize(renderer.View, target);
        Vector3 pivot = target.Transform.Position;
        renderer.BeginView();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        HandlePart active = _handles.IsDragging ? _handles.Dragging : _hovered;
        for (int i = 0; i < 3; i++)
        {
            var part = (HandlePart)i;
            Color c = part == active ? s_activeHandle : s_axisColors[i];
            Vector3 axis = _handles.Direction(target, part);
            Vector3 tip = pivot + (axis * size);
            switch (_handles.Mode)
            {
                case HandleMode.Move:
                    Raylib.DrawCylinderEx(RaylibSpace.Point(pivot), RaylibSpace.Point(tip), size * 0.012f, size * 0.012f, 6, c);
                    Raylib.DrawCylinderEx(RaylibSpace.Point(tip), RaylibSpace.Point(tip + (axis * size * 0.22f)), size * 0.06f, 0f, 10, c);
                    break;
                case HandleMode.Scale:
                    Raylib.DrawCylinderEx(RaylibSpace.Point(pivot), RaylibSpace.Point(tip), size * 0.012f, size * 0.012f, 6, c);
                    Raylib.DrawCube(RaylibSpace.Point(tip), size * 0.16f, size * 0.16f, size * 0.16f, c);
                    break;
                default:
                    DrawRing(pivot, axis, size, c);
                    break;
            }
        }

        if (_handles.Mode == HandleMode.Move)
        {
            // The diver's plane: a square between the y and z arrows.
            Color c = active == HandlePart.PlaneYz ? s_activeHandle : s_planeHandle;
            Vector3 a = RaylibSpace.Point(pivot + new Vector3(0f, 0.22f, 0.22f) * size);
            Vector3 b = RaylibSpace.Point(pivot + new Vector3(0f, 0.5f, 0.22f) * size);
            Vector3 d = RaylibSpace.Point(pivot + new Vector3(0f, 0.5f, 0.5f) * size);
            Vector3 e = RaylibSpace.Point(pivot + new Vector3(0f, 0.22f, 0.5f) * size);
            Raylib.DrawTriangle3D(a, b, d, c);
            Raylib.DrawTriangle3D(a, d, b, c);
            Raylib.DrawTriangle3D(a, d, e, c);
            Raylib.DrawTriangle3D(a, e, d, c);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    private static void DrawRing(Vector3 centre, Vector3 axis, float radius, Color c)
    {
        const int Segments = 48;
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        Vector3 last = RaylibSpace.Point(centre + (u * radius));
        for (int i = 1; i <= Segments; i++)
        {
            float a = i * (2f * MathF.PI / Segments);
            Vector3 next = RaylibSpace.Point(centre + (((u * MathF.Cos(a)) + (v * MathF.Sin(a))) * radius));
            Raylib.DrawCylinderEx(last, next, radius * 0.012f, radius * 0.012f, 4, c);
            last = next;
        }
    }

    private static readonly Color[] s_axisColors = [new(230, 70, 70, 255), new(110, 210, 80, 255), new(70, 130, 240, 255)];
    private static readonly Color s_activeHandle = new(255, 220, 60, 255);
    private static readonly Color s_planeHandle = new(80, 200, 230, 150);

    private void DrawPlayIcon(Rectangle r, bool stopped)
    {
        float cx = r.X + 16f;
        float cy = r.Y + (r.Height * 0.5f);
        Color c = stopped ? EditorTheme.Text : Color.White;
        if (stopped)
        {
            Raylib.DrawTriangle(new Vector2(cx - 4f, cy - 6f), new Vector2(cx - 4f, cy + 6f), new Vector2(cx + 6f, cy), c);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(cx - 5f, cy - 5f, 10f, 10f), c);
        }

        _gui.TextInRow(stopped ? "Play" : "Stop", cx + 12f, r.Y, r.Height, c);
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
        (bool Playing, bool Paused, bool FreeCameraActive, bool GizmosVisible, int Count, bool FogOff) state = (_session.IsPlaying, _session.Paused, FreeCameraActive, GizmosVisible, _session.Edits.Count, FogOff);
        if (state != _stateShown)
        {
            _stateShown = state;
            string edits = state.Count == 0 ? "" : state.Count == 1 ? "1 unsaved edit   ·   " : state.Count + " unsaved edits   ·   ";
            _stateText = edits + (!state.Playing ? "Editing" : state.Paused ? "Playing, paused" : "Playing") + "   ·   " + (state.FreeCameraActive ? "Free camera" : "Game camera")
                + "   ·   Gizmos " + (state.GizmosVisible ? "on" : "off") + (state.FogOff ? "   ·   Fog off" : "");
        }

        float stateW = _gui.Measure(_stateText, EditorGui.SmallFontSize);
        float stateX = area.Width - stateW - 12f;
        Raylib.DrawCircleV(new Vector2(stateX - 10f, line + (EditorLayout.StatusLineHeight * 0.5f)), 4f, !_session.IsPlaying || _session.Paused ? EditorTheme.PausedColor : EditorTheme.Playing);
        _gui.TextInRow(_stateText, stateX, line, EditorLayout.StatusLineHeight, EditorTheme.TextDim, size: EditorGui.SmallFontSize);
        string status = _session.Status.Length > 0 ? _session.Status : "F5 play/stop · F9 pause · F10 step · F2 camera · F3 fog · F4 gizmos · W/E/R handles · Ctrl+S save · F frame";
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
