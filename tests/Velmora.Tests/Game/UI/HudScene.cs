/*
 * Builds a small HUD in code on top of the test level, so that HUD components can be tested with
 * known sizes and starting values. The constructor creates each object, wires the component's
 * private fields by name, and only then adds it to the scene under the level's canvas. Tests
 * change the oxygen or the sticks through the setters, run frames on Level, and read the labels,
 * knobs and bar exposed here.
 */
using System.Numerics;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;
using Velmora.Tests.Game.Level;

namespace Velmora.Tests.Game.UI;

/// <summary>
/// The test level with a HUD under its canvas: the attribute panel (bar 200 high), both stick indicators with
/// knobs away from their anchors, and the debug label. The diver spends no oxygen unless a test says so.
/// </summary>
internal sealed class HudScene
{
    /// <summary>
    /// A full tank of 100 fills this height, so one point of oxygen is two units of bar.
    /// </summary>
    public const float FullBar = 200f;
    /// <summary>
    /// Away from zero on both axes, so a test can tell a knob nobody has moved from one put back at
    /// its anchor.
    /// </summary>
    public static readonly Vector2 MoveKnobAuthored = new(5f, 7f);
    public static readonly Vector2 AimKnobAuthored = new(12f, 30f);

    public HudScene(Action<Velmora.Game.Level.LevelWrapper>? configure = null)
    {
        Level = new LevelScene(configure: configure);
        // Without this the tank would drain as frames run, and the oxygen values set by tests
        // would not hold.
        Level.Settings.Set("_oxygenPerSecRate", 0f);

        GameObject panel = Ui("Attributes");
        // With the pivot at the bottom, a change of height moves only the top edge of the bar.
        OxygenBar = Ui("Oxygen Bar", panel, new Vector2(24f, FullBar), pivot: new Vector2(0.5f, 0f)).Transform as RectTransform
            ?? throw new InvalidOperationException();
        OxygenText = Label("Oxygen", panel, "-");
        DepthText = Label("Depth", panel, "-");
        Panel = panel.AddComponent<UIInGameAttributesPanel>()
            .Set("_oxygenBar", OxygenBar)
            .Set("_textOxygen", OxygenText)
            .Set("_textDepth", DepthText);

        GameObject move = Ui("Move Stick");
        MoveKnob = Knob(move, MoveKnobAuthored);
        // The borders scale each axis by itself: a direction of (0.6, 0.8) puts the knob at (60,
        // 40).
        move.AddComponent<UIMoveStickDrawer>()
            .Set("_xBorder", 100f)
            .Set("_yBorder", 50f)
            .Set("_stickTransform", MoveKnob);

        GameObject aim = Ui("Aim Stick");
        AimKnob = Knob(aim, AimKnobAuthored);
        // The aim knob moves only vertically, up to 80 units, so half deflection is 40.
        aim.AddComponent<UIAimStickDrawer>()
            .Set("_stickTransform", AimKnob)
            .Set("_stickMaxAmplitude", 80f);

        GameObject debug = Ui("Debug");
        DebugText = Label("Text", debug, "-");
        debug.AddComponent<DebugPanel>().Set("_mainText", DebugText);

        // Added last, when the fields are set, so no component runs in the scene with missing
        // references.
        Scene scene = Level.Engine.Scene;
        scene.Add(panel, Level.Hud.Transform);
        scene.Add(move, Level.Hud.Transform);
        scene.Add(aim, Level.Hud.Transform);
        scene.Add(debug, Level.Hud.Transform);
    }

    public LevelScene Level { get; }

    public UIInGameAttributesPanel Panel { get; }

    public RectTransform OxygenBar { get; }

    public Text OxygenText { get; }

    public Text DepthText { get; }

    public RectTransform MoveKnob { get; }

    public RectTransform AimKnob { get; }

    public Text DebugText { get; }

    public float BarHeight => OxygenBar.Rect.Height;

    /// <summary>
    /// Writes the diver's private field directly; the panel picks it up when the next frame runs.
    /// </summary>
    public void SetOxygen(float oxygen) => Level.Diver.Set("_currentOxygen", oxygen);

    /// <summary>Puts stick values straight into the input manager; with no touches it keeps them.</summary>
    public void SetSticks(Vector3? move = null, Vector3? moveDt = null, Vector3? fire = null, Vector3? fireDt = null)
    {
        // Null means leave this value alone, which keeps it apart from a zero vector that releases
        // the stick.
        if (move is { } m)
        {
            Level.Input.Set("_moveStickPosition", m);
        }

        if (moveDt is { } md)
        {
            Level.Input.Set("_moveStickdelta", md);
        }

        if (fire is { } f)
        {
            Level.Input.Set("_fireStickPosition", f);
        }

        if (fireDt is { } fd)
        {
            Level.Input.Set("_fireStickDelta", fd);
        }
    }

    private static GameObject Ui(string name, GameObject? parent = null, Vector2? size = null, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.Transform;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size ?? new Vector2(100f, 100f);
        if (parent != null)
        {
            // False keeps the local placement as set above instead of preserving the world
            // position.
            go.Transform.SetParent(parent.Transform, false);
        }

        return go;
    }

    private static Text Label(string name, GameObject parent, string value)
    {
        Text text = Ui(name, parent).AddComponent<Text>();
        // The tests pass a dash, which no component writes, so it shows whether a label has been
        // updated yet.
        text.Value = value;
        return text;
    }

    private static RectTransform Knob(GameObject parent, Vector2 at)
    {
        var rt = (RectTransform)Ui("Knob", parent, new Vector2(40f, 40f)).Transform;
        rt.AnchoredPosition = at;
        return rt;
    }
}
