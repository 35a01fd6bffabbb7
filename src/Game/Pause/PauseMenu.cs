using System.Numerics;
using Velmora.Game.Dive;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Game.Pause;

/// <summary>
/// Pauses the game and shows the pause menu over the dimmed sea: Resume, Dive again, Settings, Controls, Quit.
/// Escape, the pause action (P, the pad's Start) and the window losing focus (the Pause key) pause at any time,
/// over the welcome and the dive's end too, since the game stands still behind the menu either way; only Escape
/// and the pause action resume, so coming back to the window never unpauses by itself. Kept across the level's
/// rebuilds, so every dive has it; the copy each rebuilt level brings steps aside.
/// </summary>
[RunsWhilePaused]
public class PauseMenu : Component
{
    public const string PressKey = "press a key";
    public const string PressButton = "press a button";

    private const float MainFont = 40f;
    private const float RowFont = 32f;
    private const float StickThreshold = 0.5f;

    private static readonly MenuItem[] s_main = [MenuItem.Resume, MenuItem.DiveAgain, MenuItem.Settings, MenuItem.Controls, MenuItem.Quit];

    private static readonly MenuItem[] s_settings =
    [
        MenuItem.MasterVolume, MenuItem.EffectsVolume, MenuItem.AmbienceVolume, MenuItem.Fullscreen, MenuItem.WindowSize,
        MenuItem.VSync, MenuItem.FrameCap, MenuItem.DebugNumbers, MenuItem.AimSensitivity, MenuItem.Back,
    ];

    private static readonly Rgba s_hintColor = new(0.55f, 0.72f, 0.82f, 1f);
    private static readonly Rgba s_noteColor = new(1f, 0.86f, 0.35f, 1f);

    [Authored(Required = true)]
    [TemplateOf(typeof(PauseMenuView))]
    private Template _viewTemplate = null!;

    [Authored(Required = true)]
    [TemplateOf(typeof(PauseMenuRow))]
    private Template _rowTemplate = null!;

    /// <summary>Seconds a note (a swap, a refused key) stays before the hint comes back.</summary>
    [Authored]
    [InRange("a time", Above = 0)]
    private float _noteSeconds = 2.5f;

    [EditorVisible]
    private bool _open;

    [EditorVisible]
    private PauseScreen _screen;

    [EditorVisible]
    private int _focus;

    /// <summary>The cell of a binding row in focus: 0 the key, 1 the pad button.</summary>
    [EditorVisible]
    private int _column;

    [EditorVisible]
    private bool _capturing;

    [EditorVisible]
    private float _noteLeft;

    private int _stickVertical;
    private int _stickHorizontal;
    private bool _standIn;
    private PauseMenuView? _view;
    private readonly List<PauseMenuRow> _rows = new();
    private readonly List<MenuItem> _items = new();

    public bool IsOpen => _open;

    public PauseScreen Screen => _screen;

    public int Focus => _focus;

    public bool IsCapturing => _capturing;

    public IReadOnlyList<PauseMenuRow> Rows => _rows;

    public PauseMenuView? View => _view;

    /// <summary>What the items of the open screen are, in order.</summary>
    public IReadOnlyList<MenuItem> Items => _items;

    private static PlayerSettings Settings => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Context.Settings;

    protected override void Awake()
    {
        // The menu kept from the dive before wins; this level's copy goes at once, unseen.
        List<PauseMenu> menus = FindObjectsOfType<PauseMenu>();
        for (int i = 0; i < menus.Count; i++)
        {
            if (!ReferenceEquals(menus[i], this) && !menus[i]._standIn && !menus[i].IsDestroyed)
            {
                _standIn = true;
                GameObject.SetActive(false);
                Destroy(GameObject);
                return;
            }
        }

        DontDestroyOnLoad(GameObject);
        GameObject view = Instantiate(_viewTemplate, Transform);
        _view = view.GetComponent<PauseMenuView>()!;
        int most = Math.Max(s_main.Length, Math.Max(s_settings.Length, InputBindings.Actions.Count + 3));
        for (int i = 0; i < most; i++)
        {
            PauseMenuRow row = Instantiate(_rowTemplate, _view.Rows).GetComponent<PauseMenuRow>()!;
            row.GameObject.Name = "Row " + NumberText.Whole(i + 1);
            row.Attach(this, i);
            _rows.Add(row);
        }

        view.SetActive(false);
    }

    protected override void Update()
    {
        if (_standIn)
        {
            return;
        }

        bool escape = PlatformInput.GetKeyDown(Key.Escape);
        bool pauseAction = PlatformInput.GetActionDown(InputAction.Pause);
        if (!_open)
        {
            if (escape || pauseAction || PlatformInput.GetKeyDown(Key.Pause) || PlatformInput.GetKeyDown(Key.PadStart))
            {
                Open();
            }

            return;
        }

        TickNote();
        if (_capturing)
        {
            Capture();
            return;
        }

        if (pauseAction || PlatformInput.GetKeyDown(Key.PadStart))
        {
            Resume();
            return;
        }

        if (escape || PlatformInput.GetKeyDown(Key.PadB) || PlatformInput.GetKeyDown(Key.Backspace))
        {
            Back();
            return;
        }

        int vertical = VerticalStep();
        if (vertical != 0)
        {
            SetFocus(_focus + vertical, _column);
        }

        int horizontal = HorizontalStep();
        if (horizontal != 0)
        {
            Change(_focus, horizontal);
        }

        if (PlatformInput.GetKeyDown(Key.Enter) || PlatformInput.GetKeyDown(Key.PadA))
        {
            Activate(_focus);
        }
    }

    /// <summary>Pauses and shows the main screen.</summary>
    public void Open()
    {
        _open = true;
        Application.SetPaused(true);
        _view!.GameObject.SetActive(true);
        Show(PauseScreen.Main, 0);
    }

    /// <summary>Hides the menu and lets the game run on.</summary>
    public void Resume()
    {
        _open = false;
        _capturing = false;
        Application.SetPaused(false);
        _view!.GameObject.SetActive(false);
    }

    /// <summary>One screen back; from the main screen, back to the game.</summary>
    public void Back()
    {
        switch (_screen)
        {
            case PauseScreen.Main:
                Resume();
                break;
            case PauseScreen.Settings:
                Show(PauseScreen.Main, s_main.AsSpan().IndexOf(MenuItem.Settings));
                break;
            default:
                Show(PauseScreen.Main, s_main.AsSpan().IndexOf(MenuItem.Controls));
                break;
        }
    }

    /// <summary>A row's button was clicked: it takes the focus, and the part clicked acts.</summary>
    internal void RowClicked(int index, RowPart part)
    {
        if (!_open || index >= _items.Count)
        {
            return;
        }

        if (_capturing)
        {
            // A click elsewhere gives up waiting for a key.
            _capturing = false;
            RefreshRow(_focus);
            SetFocus(_focus, _column);
            return;
        }

        switch (part)
        {
            case RowPart.Less:
                SetFocus(index, _column);
                Change(index, -1);
                break;
            case RowPart.More:
                SetFocus(index, _column);
                Change(index, 1);
                break;
            case RowPart.KeyCell:
            case RowPart.PadCell:
                SetFocus(index, part == RowPart.KeyCell ? 0 : 1);
                StartCapture();
                break;
            default:
                SetFocus(index, _column);
                if (KindOf(_items[index]) == RowKind.Command || IsToggle(_items[index]))
                {
                    Activate(index);
                }

                break;
        }
    }

    private void Show(PauseScreen screen, int focus)
    {
        _screen = screen;
        _capturing = false;
        _column = 0;
        _items.Clear();
        switch (screen)
        {
            case PauseScreen.Main:
                _items.AddRange(s_main);
                break;
            case PauseScreen.Settings:
                _items.AddRange(s_settings);
                break;
            default:
                for (int i = 0; i < InputBindings.Actions.Count; i++)
                {
                    _items.Add(MenuItem.Binding);
                }

                _items.Add(MenuItem.PointerAim);
                _items.Add(MenuItem.ResetDefaults);
                _items.Add(MenuItem.Back);
                break;
        }

        LayOut();
        for (int i = 0; i < _items.Count; i++)
        {
            RefreshRow(i);
        }

        _noteLeft = 0f;
        ShowHint();
        SetFocus(focus, 0);
    }

    /// <summary>Sizes the panel to the screen's rows and stacks them under the title.</summary>
    private void LayOut()
    {
        PauseMenuView view = _view!;
        bool main = _screen == PauseScreen.Main;
        float width = main ? 560f : 1080f;
        float height = main ? 84f : _screen == PauseScreen.Settings ? 62f : 56f;
        float gap = main ? 16f : _screen == PauseScreen.Settings ? 8f : 5f;
        float top = _screen == PauseScreen.Controls ? 150f : 124f;
        float bottom = 84f;
        int count = _items.Count;
        view.Columns?.SetActive(_screen == PauseScreen.Controls);
        view.Panel.SizeDelta = new Vector2(width + 80f, top + (count * (height + gap)) - gap + bottom);
        view.Title.Value = _screen switch
        {
            PauseScreen.Main => "Paused",
            PauseScreen.Settings => "Settings",
            _ => "Controls",
        };

        for (int i = 0; i < _rows.Count; i++)
        {
            PauseMenuRow row = _rows[i];
            bool used = i < count;
            row.GameObject.SetActive(used);
            if (!used)
            {
                continue;
            }

            row.Rect.SizeDelta = new Vector2(width, height);
            row.Rect.AnchoredPosition = new Vector2(0f, -(top + (i * (height + gap))));
            row.Configure(KindOf(_items[i]), LabelOf(i), main ? MainFont : RowFont);
        }
    }

    private string LabelOf(int index)
    {
        MenuItem item = _items[index];
        return item switch
        {
            MenuItem.Resume => "Resume",
            MenuItem.DiveAgain => "Dive again",
            MenuItem.Settings => "Settings",
            MenuItem.Controls => "Controls",
            MenuItem.Quit => "Quit",
            MenuItem.MasterVolume => "Master volume",
            MenuItem.EffectsVolume => "Effects volume",
            MenuItem.AmbienceVolume => "Ambience volume",
            MenuItem.Fullscreen => "Fullscreen",
            MenuItem.WindowSize => "Window size",
            MenuItem.VSync => "Vsync",
            MenuItem.FrameCap => "Frame cap",
            MenuItem.DebugNumbers => "Debug numbers",
            MenuItem.AimSensitivity => "Aim sensitivity",
            MenuItem.Binding => KeyNames.Of(InputBindings.Actions[index]),
            MenuItem.PointerAim => "Aim with the pointer",
            MenuItem.ResetDefaults => "Reset to defaults",
            _ => "Back",
        };
    }

    private static RowKind KindOf(MenuItem item) => item switch
    {
        MenuItem.Binding => RowKind.Binding,
        >= MenuItem.MasterVolume and <= MenuItem.AimSensitivity => RowKind.Choice,
        MenuItem.PointerAim => RowKind.Choice,
        _ => RowKind.Command,
    };

    private static bool IsToggle(MenuItem item) =>
        item is MenuItem.Fullscreen or MenuItem.VSync or MenuItem.DebugNumbers or MenuItem.PointerAim;

    /// <summary>Writes the row's value as the settings hold it; only when it may have changed.</summary>
    private void RefreshRow(int index)
    {
        PlayerSettings s = Settings;
        PauseMenuRow row = _rows[index];
        MenuItem item = _items[index];
        switch (item)
        {
            case MenuItem.MasterVolume:
                row.Value.Value = Percent(s.MasterVolume);
                break;
            case MenuItem.EffectsVolume:
                row.Value.Value = Percent(s.EffectsVolume);
                break;
            case MenuItem.AmbienceVolume:
                row.Value.Value = Percent(s.AmbienceVolume);
                break;
            case MenuItem.Fullscreen:
                row.Value.Value = OnOff(s.Fullscreen);
                break;
            case MenuItem.WindowSize:
                row.Value.Value = NumberText.Whole(s.WindowWidth) + " x " + NumberText.Whole(s.WindowHeight);
                break;
            case MenuItem.VSync:
                row.Value.Value = OnOff(s.VSync);
                break;
            case MenuItem.FrameCap:
                row.Value.Value = s.FrameCap <= 0 ? "none" : NumberText.Whole(s.FrameCap);
                break;
            case MenuItem.DebugNumbers:
                row.Value.Value = OnOff(s.ShowDebugNumbers);
                break;
            case MenuItem.AimSensitivity:
                row.Value.Value = NumberText.General(s.AimSensitivity) + "x";
                break;
            case MenuItem.PointerAim:
                row.Value.Value = OnOff(s.PointerAim);
                break;
            case MenuItem.Binding:
                KeyBinding b = s.Bindings[InputBindings.Actions[index]];
                bool waiting = _capturing && index == _focus;
                row.KeyText.Value = waiting && _column == 0 ? PressKey : KeyNames.Of(b.Key);
                row.PadText.Value = waiting && _column == 1 ? PressButton : KeyNames.Of(b.Pad);
                break;
        }
    }

    private static string Percent(float volume) => NumberText.Whole((int)MathF.Round(volume * 100f)) + " %";

    private static string OnOff(bool on) => on ? "On" : "Off";

    private void SetFocus(int focus, int column)
    {
        int count = _items.Count;
        _focus = ((focus % count) + count) % count;
        _column = column;
        for (int i = 0; i < count; i++)
        {
            _rows[i].SetFocus(i == _focus, _column, _capturing);
        }
    }

    /// <summary>Enter, the pad's A or a click on the row: what the row does.</summary>
    private void Activate(int index)
    {
        MenuItem item = _items[index];
        switch (item)
        {
            case MenuItem.Resume:
                Resume();
                break;
            case MenuItem.DiveAgain:
                DiveAgain();
                break;
            case MenuItem.Settings:
                Show(PauseScreen.Settings, 0);
                break;
            case MenuItem.Controls:
                Show(PauseScreen.Controls, 0);
                break;
            case MenuItem.Quit:
                Application.Quit();
                break;
            case MenuItem.Back:
                Back();
                break;
            case MenuItem.ResetDefaults:
                ResetControls();
                break;
            case MenuItem.Binding:
                StartCapture();
                break;
            default:
                if (IsToggle(item))
                {
                    Change(index, 1);
                }

                break;
        }
    }

    /// <summary>The next dive, begun the way the dive's end begins it, and the game running again.</summary>
    private void DiveAgain()
    {
        Resume();
        if (FindObjectOfType<DiveRun>() is { } run)
        {
            run.DiveAgain();
        }
        else
        {
            Application.ReloadLevel(Rng.CurrentSeed);
        }
    }

    /// <summary>Left or Right on a row: a setting one step along, a toggle flipped, or the other cell of a binding.</summary>
    private void Change(int index, int direction)
    {
        MenuItem item = _items[index];
        PlayerSettings s = Settings;
        bool changed = true;
        switch (item)
        {
            case MenuItem.MasterVolume:
                changed = Set(ref s.MasterVolume, SettingSteps.StepVolume(s.MasterVolume, direction));
                break;
            case MenuItem.EffectsVolume:
                changed = Set(ref s.EffectsVolume, SettingSteps.StepVolume(s.EffectsVolume, direction));
                break;
            case MenuItem.AmbienceVolume:
                changed = Set(ref s.AmbienceVolume, SettingSteps.StepVolume(s.AmbienceVolume, direction));
                break;
            case MenuItem.Fullscreen:
                s.Fullscreen = !s.Fullscreen;
                break;
            case MenuItem.WindowSize:
                (int width, int height) = (s.WindowWidth, s.WindowHeight);
                SettingSteps.StepWindowSize(s, direction);
                changed = width != s.WindowWidth || height != s.WindowHeight;
                break;
            case MenuItem.VSync:
                s.VSync = !s.VSync;
                break;
            case MenuItem.FrameCap:
                changed = Set(ref s.FrameCap, SettingSteps.StepFrameCap(s.FrameCap, direction));
                break;
            case MenuItem.DebugNumbers:
                s.ShowDebugNumbers = !s.ShowDebugNumbers;
                break;
            case MenuItem.AimSensitivity:
                changed = Set(ref s.AimSensitivity, SettingSteps.StepAimSensitivity(s.AimSensitivity, direction));
                break;
            case MenuItem.PointerAim:
                s.PointerAim = !s.PointerAim;
                break;
            case MenuItem.Binding:
                SetFocus(index, direction > 0 ? 1 : 0);
                return;
            default:
                return;
        }

        // At the end of its list a value stays, and nothing needs applying or saving.
        if (changed)
        {
            s.MarkChanged();
            RefreshRow(index);
        }
    }

    private static bool Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return false;
        }

        field = value;
        return true;
    }

    private void ResetControls()
    {
        PlayerSettings s = Settings;
        s.Bindings.Reset();
        s.PointerAim = true;
        s.MarkChanged();
        for (int i = 0; i < _items.Count; i++)
        {
            RefreshRow(i);
        }

        Note("Controls back to their defaults");
    }

    private void StartCapture()
    {
        _capturing = true;
        RefreshRow(_focus);
        SetFocus(_focus, _column);
    }

    /// <summary>Waiting for a key (or pad button): Escape gives up, a key that may not be bound is refused, any other binds.</summary>
    private void Capture()
    {
        if (PlatformInput.GetKeyDown(Key.Escape))
        {
            EndCapture();
            return;
        }

        bool pad = _column == 1;
        ReadOnlySpan<Key> keys = KeyNames.All;
        for (int i = 1; i < keys.Length; i++)
        {
            Key key = keys[i];

            // The Pause key is also the window losing focus: not a choice the player made.
            if (key == Key.Pause || !PlatformInput.GetKeyDown(key) || InputBindings.IsPadButton(key) != pad)
            {
                continue;
            }

            if (!InputBindings.CanBind(key))
            {
                Note(key is >= Key.F1 and <= Key.F12
                    ? KeyNames.Of(key) + " is kept for the game's tools"
                    : KeyNames.Of(key) + " cannot be bound");
                return;
            }

            PlayerSettings s = Settings;
            InputAction action = InputBindings.Actions[_focus];
            InputAction? swapped = s.Bindings.Bind(action, key);
            s.MarkChanged();
            EndCapture();
            if (swapped is { } other)
            {
                for (int r = 0; r < _items.Count; r++)
                {
                    RefreshRow(r);
                }

                Note(KeyNames.Of(key) + " was " + KeyNames.Of(other) + ": swapped");
            }

            return;
        }
    }

    private void EndCapture()
    {
        _capturing = false;
        RefreshRow(_focus);
        SetFocus(_focus, _column);
    }

    private void Note(string text)
    {
        Text note = _view!.Note;
        note.Value = text;
        note.Color = s_noteColor;
        _noteLeft = _noteSeconds;
    }

    private void TickNote()
    {
        if (_noteLeft <= 0f)
        {
            return;
        }

        _noteLeft -= Time.UnscaledDeltaTime;
        if (_noteLeft <= 0f)
        {
            ShowHint();
        }
    }

    private void ShowHint()
    {
        Text note = _view!.Note;
        note.Color = s_hintColor;
        note.Value = _screen switch
        {
            PauseScreen.Main => "Up/Down choose   Enter select   Esc resume",
            PauseScreen.Settings => "Up/Down choose   Left/Right change   Esc back",
            _ => "Enter or click a cell, then press the new key   Esc back",
        };
    }

    /// <summary>Up and Down, the D-pad, the swim keys, or the stick crossing half way: -1 up the list, +1 down, 0 none.</summary>
    private int VerticalStep() =>
        -Step(Key.Down, Key.Up, Key.PadDown, Key.PadUp, InputAction.SwimDown, InputAction.SwimUp, "Vertical", ref _stickVertical);

    /// <summary>Left and Right, the D-pad, the swim keys, or the stick: -1 left, +1 right, 0 none.</summary>
    private int HorizontalStep() =>
        Step(Key.Left, Key.Right, Key.PadLeft, Key.PadRight, InputAction.SwimLeft, InputAction.SwimRight, "Horizontal", ref _stickHorizontal);

    /// <summary>-1 toward the first key set, +1 toward the second, 0 for none, on the frame a key goes down or the stick crosses.</summary>
    private static int Step(Key less, Key more, Key padLess, Key padMore, InputAction actionLess, InputAction actionMore, string axis, ref int side)
    {
        bool down = PlatformInput.GetKeyDown(less) || PlatformInput.GetKeyDown(padLess) || PlatformInput.GetActionDown(actionLess);
        bool up = PlatformInput.GetKeyDown(more) || PlatformInput.GetKeyDown(padMore) || PlatformInput.GetActionDown(actionMore);
        bool held = PlatformInput.GetKey(less) || PlatformInput.GetKey(more) || PlatformInput.GetKey(padLess) || PlatformInput.GetKey(padMore)
            || PlatformInput.GetAction(actionLess) || PlatformInput.GetAction(actionMore);

        // The axis follows held keys too: only a stick moving it while no such key is held counts, or a key would step twice.
        int stick = StickStep(PlatformInput.GetAxis(axis), ref side);
        if (up != down)
        {
            return up ? 1 : -1;
        }

        return held ? 0 : stick;
    }

    /// <summary>+1 or -1 on the frame the axis crosses past half way, 0 otherwise; it must come back under a third before it steps again.</summary>
    private static int StickStep(float value, ref int side)
    {
        int now = value > StickThreshold ? 1 : value < -StickThreshold ? -1 : MathF.Abs(value) < 0.33f ? 0 : side;
        int step = now != side ? now : 0;
        side = now;
        return step;
    }
}
