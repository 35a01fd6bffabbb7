/*
 * Fixed colours, as red, green, blue and alpha from 0 to 255, read by the editor's drawing code at
 * each draw, so changing one recolours all its uses.
 */
using Raylib_cs;

namespace Velmora.Desktop.Authoring;

/// <summary>The editor's colours: dark, slightly see-through panels over the level, one blue accent.</summary>
internal static class EditorTheme
{
    public static readonly Color Panel = new(22, 25, 31, 208);
    public static readonly Color PanelHeader = new(34, 39, 48, 245);
    /// <summary>
    /// Fully opaque, because the Create menu is drawn over the panels and their text would
    /// otherwise show through.
    /// </summary>
    public static readonly Color Popup = new(30, 34, 42, 255);
    public static readonly Color PanelEdge = new(58, 64, 76, 255);
    public static readonly Color Text = new(222, 226, 232, 255);
    public static readonly Color TextDim = new(132, 138, 150, 255);
    public static readonly Color TextFaint = new(96, 101, 112, 255);
    public static readonly Color Accent = new(64, 132, 240, 255);
    public static readonly Color Selected = new(46, 92, 158, 235);
    /// <summary>
    /// White at 20/255, about 8%, only lightens what is already drawn, so it must follow the
    /// background.
    /// </summary>
    public static readonly Color Hover = new(255, 255, 255, 20);
    public static readonly Color Button = new(48, 54, 66, 255);
    public static readonly Color ButtonHover = new(62, 70, 86, 255);
    /// <summary>
    /// Wins over ButtonHover when a button is on.
    /// </summary>
    public static readonly Color ButtonOn = new(46, 96, 170, 255);
    public static readonly Color Field = new(14, 16, 20, 235);
    public static readonly Color FieldEdge = new(54, 60, 72, 255);
    public static readonly Color Fault = new(255, 104, 104, 255);
    public static readonly Color Playing = new(92, 200, 120, 255);
    /// <summary>
    /// The status dot takes this when stopped as well as when paused.
    /// </summary>
    public static readonly Color PausedColor = new(240, 180, 70, 255);
}
