/*
 * Checks the arithmetic that ties anchors, pivots, sizes and offsets to pixels on the screen.
 * Layout is given in canvas units, and one unit is the screen's height divided by 1080 pixels, so
 * 2/3 of a pixel at 1280x720. World positions and screen rectangles are in pixels, counted from
 * the lower-left corner with y going up. Tests place objects through UiTestScene, change one input
 * such as the screen, the parent or a position, and compare both the pixels and the stored
 * anchored offset.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

public class RectTransformTests
{
    /// <summary>
    /// Room for float rounding, since scales such as 2/3 have no exact value. It is applied to
    /// pixels and to units alike.
    /// </summary>
    private const float Tolerance = 1e-3f;

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Height alone sets the scale, and the width in units follows from it: 1280x720 gives 1920
    /// units across, while the square 1000x1000 gives 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(1000, 1000)]
    public void CanvasCoversTheScreenScaledByHeight(int width, int height)
    {
        var ui = new UiTestScene(width, height);
        float scale = height / 1080f;

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Rect local = UiTestScene.Rt(ui.CanvasObject).Rect;
        Assert.Equal(1080f, local.Height, 3);
        Assert.Equal(width / scale, local.Width, 3);
        Rect screen = UiTestScene.Rt(ui.CanvasObject).GetScreenRect();
        AssertNear(Vector2.Zero, screen.Min);
        AssertNear(new Vector2(width, height), screen.Max);
    }

    // Anchor and pivot together at a point of the parent: centre, lower-left and upper-right corners.
    [Theory]
    [InlineData(1920, 1080, 0.5f, 0.5f, 100f, 50f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 100f, 50f)]
    [InlineData(1920, 1080, 0f, 0f, 20f, 30f)]
    [InlineData(1280, 720, 0f, 0f, 20f, 30f)]
    [InlineData(3840, 2160, 1f, 1f, -20f, -30f)]
    [InlineData(1280, 720, 1f, 1f, -20f, -30f)]
    public void AnchoredAndWorldPositionAgreeBothWays(int width, int height, float anchor, float pivot, float x, float y)
    {
        var ui = new UiTestScene(width, height);
        float s = height / 1080f;
        GameObject go = ui.AddRect("Box", new Vector2(200f, 100f), new Vector2(x, y), new Vector2(anchor, anchor), new Vector2(pivot, pivot));
        RectTransform rt = UiTestScene.Rt(go);

        // Pivot on screen: the anchor point of the screen plus the offset in pixels.
        var expected = new Vector2((anchor * width) + (x * s), (anchor * height) + (y * s));
        AssertNear(expected, Xy(rt.Position));
        Rect screen = rt.GetScreenRect();
        AssertNear(expected - (new Vector2(pivot * 200f, pivot * 100f) * s), screen.Min);
        AssertNear(new Vector2(200f, 100f) * s, screen.Size);

        // And back: a world position becomes the anchored offset that puts the pivot there.
        rt.Position = new Vector3(expected + new Vector2(30f * s, -10f * s), 0f);
        AssertNear(new Vector2(x + 30f, y - 10f), rt.AnchoredPosition);
    }

    /// <summary>
    /// At 1920x1080 a unit is a pixel, so the numbers can be compared directly. Either way of
    /// moving the window must write the same state, or setting the anchored position to zero would
    /// not bring it back after a move by world position.
    /// </summary>
    [Fact]
    public void WindowHiddenByWorldPositionIsOffScreenAndComesBackByAnchoredPosition()
    {
        var ui = new UiTestScene(1920, 1080);
        GameObject window = ui.AddRect("Window", new Vector2(800f, 400f));
        RectTransform rt = UiTestScene.Rt(window);

        rt.AnchoredPosition = new Vector2(1000f, 5000f);
        // The lower edge is at 540 + 5000 - 200 = 5340, far above the screen's top at 1080.
        Assert.True(rt.GetScreenRect().YMin > 1080f);

        rt.AnchoredPosition = Vector2.Zero;
        AssertNear(new Vector2(960f, 540f), Xy(rt.Position));

        rt.Position = new Vector3(1000f, 5000f, 0f);
        AssertNear(new Vector2(1000f - 960f, 5000f - 540f), rt.AnchoredPosition);
        Assert.True(rt.GetScreenRect().YMin > 1080f);

        rt.AnchoredPosition = Vector2.Zero;
        AssertNear(new Vector2(960f, 540f), Xy(rt.Position));
        AssertNear(new Vector2(560f, 340f), rt.GetScreenRect().Min);
    }

    [Fact]
    public void ScreenResizeKeepsAnchoredOffsetsAndMovesTheRectangles()
    {
        var ui = new UiTestScene(1920, 1080);
        GameObject corner = ui.AddRect("Corner", new Vector2(100f, 100f), new Vector2(-10f, -10f), Vector2.One, Vector2.One);
        // AddRect puts both anchors at one point, so the bar is stretched afterwards. From then on
        // its -40 counts against the parent's width: 1920 - 40 = 1880 units, centred by the pivot.
        GameObject stretched = ui.AddRect("Bar", new Vector2(-40f, 50f), Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        RectTransform bar = UiTestScene.Rt(stretched);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);

        ui.Width = 1280;
        ui.Height = 720;
        // The scene hands over its size when it is polled, so the new one takes hold only once a
        // frame has run.
        ui.Frame();

        RectTransform rt = UiTestScene.Rt(corner);
        AssertNear(new Vector2(-10f, -10f), rt.AnchoredPosition);
        AssertNear(new Vector2(1280f - (10f * 2f / 3f), 720f - (10f * 2f / 3f)), Xy(rt.Position));
        // 110 units are the 10 of margin plus the box's own 100, since its pivot is its
        // upper-right corner.
        AssertNear(new Vector2(1280f - (110f * 2f / 3f), 720f - (110f * 2f / 3f)), rt.GetScreenRect().Min);

        // A bar stretched across the bottom with 20 units of margin each side follows the new width.
        Rect barOnScreen = bar.GetScreenRect();
        AssertNear(new Vector2(20f * 2f / 3f, 0f), barOnScreen.Min);
        AssertNear(new Vector2(1280f - (20f * 2f / 3f), 50f * 2f / 3f), barOnScreen.Max);
    }

    [Fact]
    public void ParentSizeAndPivotChangesMoveChildrenButKeepTheirAnchoredPositions()
    {
        var ui = new UiTestScene(1920, 1080);
        GameObject panel = ui.AddRect("Panel", new Vector2(400f, 200f));
        GameObject child = ui.AddRect("Child", new Vector2(10f, 10f), new Vector2(5f, 5f), Vector2.Zero, Vector2.Zero, panel);
        RectTransform panelRt = UiTestScene.Rt(panel);
        RectTransform childRt = UiTestScene.Rt(child);
        // The child hangs from the panel's lower-left corner, at 760, 440 while the panel is
        // 400x200 around the centre. Widening it to 600 moves that corner, and the child with it,
        // 100 to the left.
        AssertNear(new Vector2(960f - 200f + 5f, 540f - 100f + 5f), Xy(childRt.Position));

        panelRt.SizeDelta = new Vector2(600f, 200f);
        AssertNear(new Vector2(960f - 300f + 5f, 540f - 100f + 5f), Xy(childRt.Position));

        // The panel's pivot point stays at the screen's centre, so with a pivot of zero its
        // lower-left corner moves there.
        panelRt.Pivot = Vector2.Zero;
        AssertNear(new Vector2(960f + 5f, 540f + 5f), Xy(childRt.Position));
        AssertNear(new Vector2(5f, 5f), childRt.AnchoredPosition);

        // Sizing one axis must leave the other as it was, here the 600 set above.
        panelRt.SetSizeWithCurrentAnchors(RectAxis.Vertical, 50f);
        Assert.Equal(50f, panelRt.Rect.Height);
        Assert.Equal(600f, panelRt.Rect.Width);
    }

    [Fact]
    public void CopyInstantiatedUnderAContainerKeepsItsAuthoredAnchoredPosition()
    {
        var ui = new UiTestScene(1280, 720);
        GameObject container = ui.AddRect("Windows", new Vector2(1000f, 600f), new Vector2(100f, 0f));
        // The factory lays the window out before it has a parent, so the offset is the only
        // position it carries. Instantiating has to keep that offset and work out the world
        // position from the container.
        var template = Template.FromFactory("Window", () =>
        {
            var w = GameObject.CreateUI("Window");
            RectTransform rt = UiTestScene.Rt(w);
            rt.SizeDelta = new Vector2(300f, 200f);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(1000f, 5000f);
            return w;
        });

        GameObject copy = ui.Engine.Scene.Instantiate(template, container.Transform);

        RectTransform copyRt = UiTestScene.Rt(copy);
        AssertNear(new Vector2(1000f, 5000f), copyRt.AnchoredPosition);
        // From the container's lower-left corner, which sits 500 x 300 units from its centre.
        AssertNear(new Vector2(640f + ((100f - 500f + 1000f) * 2f / 3f), 360f + ((-300f + 5000f) * 2f / 3f)), Xy(copyRt.Position));
    }
}
