/*
 * Places a canvas two holders deep, lets it lay itself out, disturbs its placement in one of four
 * ways and checks that the next frame makes it fill the screen again. The check before the change
 * matters: it proves a layout had already been done, so the second must come from noticing the
 * change.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

/// <summary>A canvas lays itself out again when its placement changed, whether it moved or something above it did.</summary>
public sealed class CanvasPlacementTests
{
    [Theory]
    [InlineData("the canvas moved")]
    [InlineData("its holder moved")]
    [InlineData("its holder's holder scaled")]
    [InlineData("it changed holders")]
    public void ACanvasCoversTheScreenAgainAfterItsPlacementChanged(string change)
    {
        var ui = new UiTestScene(1280, 720);
        var outer = new GameObject("Outer");
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(outer.Transform, worldPositionStays: false);
        var other = new GameObject("Other");
        ui.Engine.Scene.Add(outer);
        ui.Engine.Scene.Add(other);
        var canvas = GameObject.CreateUI("Hud");
        canvas.AddComponent<Canvas>();
        ui.Engine.Scene.Add(canvas, holder.Transform);
        ui.Frame();
        AssertCoversTheScreen(canvas);

        switch (change)
        {
            case "the canvas moved": canvas.Transform.Position += new Vector3(200f, -90f, 0f); break;
            case "its holder moved": holder.Transform.Position = new Vector3(300f, 40f, 0f); break;
            case "its holder's holder scaled": outer.Transform.LocalScale = new Vector3(2f, 3f, 1f); break;
            case "it changed holders":
                // The new holder is off centre and the canvas keeps its local values, so changing
                // holders really shifts it.
                other.Transform.Position = new Vector3(-500f, 250f, 0f);
                canvas.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
        }

        // Layout happens during a frame, so the change shows only after this one.
        ui.Frame();
        AssertCoversTheScreen(canvas);
    }

    private static void AssertCoversTheScreen(GameObject canvas)
    {
        Rect screen = UiTestScene.Rt(canvas).GetScreenRect();
        // The size matches the 1280 × 720 given to the scene; the small tolerance absorbs rounding
        // from the holders' offsets and scales.
        Assert.True(Vector2.Distance(Vector2.Zero, screen.Min) < 0.01f, $"min {screen.Min}");
        Assert.True(Vector2.Distance(new Vector2(1280f, 720f), screen.Max) < 0.01f, $"max {screen.Max}");
    }
}
