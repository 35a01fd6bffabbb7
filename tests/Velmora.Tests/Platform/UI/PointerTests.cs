/*
 * Checks how a touch on the screen finds a graphic and how a button turns touches and keys into
 * clicks. Tests build a 1280x720 scene around a centred 300x150 image, run frames with chosen
 * touches, and then ask the static EventSystem or read a counter that the button calls.
 * EventSystem answers by finger number from the touches of the latest frame, so a frame has to run
 * before each question. Raycast differs in that it takes a scene and a screen point and needs no
 * touch.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Core;
using static Velmora.Tests.Platform.UI.UiTestScene;

namespace Velmora.Tests.Platform.UI;

[Collection(ProcessWide.Name)]
public class PointerTests
{
    // 1280x720: a 300x150 image at the centre covers pixels 540..740 across and 310..410 up.
    private static (UiTestScene Ui, Image Image) SceneWithCentreImage()
    {
        var ui = new UiTestScene(1280, 720);
        Image image = ui.AddImage("Panel", new Vector2(300f, 150f));
        return (ui, image);
    }

    public enum Setup
    {
        Plain,
        NotARaycastTarget,
        CanvasInactive,
        ImageObjectInactive,
        ImageDisabled,
    }

    /// <summary>
    /// The image ends at 540 on the left and 410 at the top, so 541, 311 lies just inside its
    /// lower-left corner, while 530 and 415 miss by 10 and 5 pixels.
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, 640f, 360f, true)]
    [InlineData(Setup.Plain, 541f, 311f, true)]
    [InlineData(Setup.Plain, 530f, 360f, false)]
    [InlineData(Setup.Plain, 640f, 415f, false)]
    [InlineData(Setup.NotARaycastTarget, 640f, 360f, false)]
    [InlineData(Setup.CanvasInactive, 640f, 360f, false)]
    [InlineData(Setup.ImageObjectInactive, 640f, 360f, false)]
    [InlineData(Setup.ImageDisabled, 640f, 360f, false)]
    public void FingerOverUiFollowsTheCurrentTouchPosition(Setup setup, float x, float y, bool expected)
    {
        (UiTestScene ui, Image image) = SceneWithCentreImage();
        // Plain has no case and leaves the scene as built. The others each switch off one thing
        // that a hit depends on.
        switch (setup)
        {
            case Setup.NotARaycastTarget:
                image.RaycastTarget = false;
                break;
            case Setup.CanvasInactive:
                ui.CanvasObject.SetActive(false);
                break;
            case Setup.ImageObjectInactive:
                image.GameObject.SetActive(false);
                break;
            case Setup.ImageDisabled:
                image.Enabled = false;
                break;
        }

        ui.Frame(Touch(3, x, y, TouchPhase.Began));

        Assert.Equal(expected, EventSystem.IsFingerOverUI(3));
        // Finger 4 never came down, so it is over nothing even while finger 3 rests on the image.
        Assert.False(EventSystem.IsFingerOverUI(4));
    }

    [Fact]
    public void FingerWithoutATouchThisFrameIsNotOverUi()
    {
        (UiTestScene ui, _) = SceneWithCentreImage();
        ui.Frame(Touch(0, 640f, 360f, TouchPhase.Began));
        Assert.True(EventSystem.IsFingerOverUI(0));

        // The touch is simply absent here, with no Ended phase before it; a finger missing from
        // the frame is not over the UI.
        ui.Frame();
        Assert.False(EventSystem.IsFingerOverUI(0));
    }

    [Fact]
    public void FingerThatSlidesOffReportsItsCurrentPosition()
    {
        (UiTestScene ui, _) = SceneWithCentreImage();
        ui.Frame(Touch(1, 640f, 360f, TouchPhase.Began));
        Assert.True(EventSystem.IsFingerOverUI(1));

        ui.Frame(Touch(1, 100f, 100f, TouchPhase.Moved));
        Assert.False(EventSystem.IsFingerOverUI(1));
    }

    /// <summary>
    /// Four overlapping images show the order: a child lies over its parent, a later sibling over
    /// an earlier one, and a canvas with a higher sort order over both.
    /// </summary>
    [Fact]
    public void RaycastFindsTheTopmostGraphic()
    {
        (UiTestScene ui, Image back) = SceneWithCentreImage();
        Image front = ui.AddImage("Front", new Vector2(50f, 50f), parent: back.GameObject);
        // 200 units to the right are 133 pixels, so this image covers about 673 to 873 across and
        // shares 673 to 740 with the first one. The probe at 730 falls in that strip.
        Image later = ui.AddImage("Later", new Vector2(300f, 150f), new Vector2(200f, 0f));

        var overlay = GameObject.CreateUI("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        ui.Engine.Scene.Add(overlay);
        Image top = ui.AddImage("Top", new Vector2(20f, 20f), new Vector2(-100f, 0f), parent: overlay);

        Scene scene = ui.Engine.Scene;
        Assert.Same(front, EventSystem.Raycast(scene, new Vector2(640f, 360f)));
        Assert.Same(back, EventSystem.Raycast(scene, new Vector2(560f, 320f)));
        Assert.Same(later, EventSystem.Raycast(scene, new Vector2(730f, 360f)));
        // 100 units left of the centre is pixel 573, where the small image on the overlay lies
        // above the first one.
        Assert.Same(top, EventSystem.Raycast(scene, new Vector2(640f - (100f * 2f / 3f), 360f)));
        Assert.Null(EventSystem.Raycast(scene, new Vector2(10f, 10f)));
    }

    [Fact]
    public void HitTestsAndClickProcessingAllocateNothingOnceWarm()
    {
        (UiTestScene ui, _, Button button) = SceneWithButton();
        ui.AddRect("Label", new Vector2(200f, 60f), parent: button.GameObject).AddComponent<Text>().Value = "OK";
        var presses = new ButtonPresses();
        Scene scene = ui.Engine.Scene;
        // One finger on the button and one on empty screen make the loop below go through both a
        // hit and a miss. This frame and the first Process also do the one-time work before
        // measuring starts.
        ui.Frame(Touch(0, 640f, 360f, TouchPhase.Began), Touch(1, 10f, 10f, TouchPhase.Began));
        presses.Process(scene);
        Assert.True(EventSystem.IsFingerOverUI(0));

        // The counter covers this thread alone, so allocations by other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            EventSystem.IsFingerOverUI(0);
            EventSystem.IsFingerOverUI(1);
            presses.Process(scene);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Counter : Component
    {
        public int Count;

        public void Bump() => Count++;
    }

    /// <summary>
    /// The counter sits on the canvas object and not on the button's, so switching a button's
    /// object off leaves its counter active and readable.
    /// </summary>
    private static (UiTestScene Ui, Counter Counter, Button Button) SceneWithButton()
    {
        var ui = new UiTestScene(1280, 720);
        Image image = ui.AddImage("Ok", new Vector2(300f, 150f));
        Counter counter = ui.CanvasObject.AddComponent<Counter>();
        Button button = image.GameObject.AddComponent<Button>();
        button.Target = counter;
        button.Method = nameof(Counter.Bump);
        return (ui, counter, button);
    }

    /// <summary>
    /// Both buttons name Enter and the second is the newer, so it alone clicks. When its object is
    /// switched off, the same key reaches the older one; Space belongs to neither.
    /// </summary>
    [Fact]
    public void AShortcutKeyClicksOnlyTheNewestLiveButtonWithIt()
    {
        (UiTestScene ui, Counter older, Button first) = SceneWithButton();
        first.Shortcut = Key.Enter;
        Image top = ui.AddImage("Top", new Vector2(100f, 50f));
        Counter newer = ui.CanvasObject.AddComponent<Counter>();
        Button second = top.GameObject.AddComponent<Button>();
        second.Target = newer;
        second.Method = nameof(Counter.Bump);
        second.Shortcut = Key.Enter;

        ui.FrameWithKey(Key.Enter);
        ui.FrameWithKey(Key.Space);
        Assert.Equal((0, 1), (older.Count, newer.Count));

        top.GameObject.SetActive(false);
        ui.FrameWithKey(Key.Enter);
        Assert.Equal((1, 1), (older.Count, newer.Count));
    }

    /// <summary>
    /// The rows are a small slide within the button, a slide off it and a slide onto it; only the
    /// first has both ends over the button.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 650f, 370f, 1)]
    [InlineData(640f, 360f, 100f, 100f, 0)]
    [InlineData(100f, 100f, 640f, 360f, 0)]
    public void ButtonClicksOnlyWhenTheTouchBeginsAndEndsOverIt(float beginX, float beginY, float endX, float endY, int clicks)
    {
        (UiTestScene ui, Counter counter, _) = SceneWithButton();

        ui.Frame(Touch(0, beginX, beginY, TouchPhase.Began));
        ui.Frame(Touch(0, (beginX + endX) / 2f, (beginY + endY) / 2f, TouchPhase.Moved));
        // Nothing may click while the finger is still down, wherever it has moved.
        Assert.Equal(0, counter.Count);
        ui.Frame(Touch(0, endX, endY, TouchPhase.Ended));
        // A further frame without touches would reveal a click that came late or came twice.
        ui.Frame();

        Assert.Equal(clicks, counter.Count);
    }

    [Fact]
    public void ButtonIsPressedThroughItsChildLabelAndNotThroughACancelledTouch()
    {
        (UiTestScene ui, Counter counter, Button button) = SceneWithButton();
        // The label covers the centre, so the touch lands on the child and the click has to find
        // its way up to the button.
        ui.AddRect("Label", new Vector2(200f, 60f), parent: button.GameObject).AddComponent<Text>().Value = "OK";

        ui.Frame(Touch(2, 640f, 360f, TouchPhase.Began));
        ui.Frame(Touch(2, 640f, 360f, TouchPhase.Ended));
        Assert.Equal(1, counter.Count);

        ui.Frame(Touch(2, 640f, 360f, TouchPhase.Began));
        ui.Frame(Touch(2, 640f, 360f, TouchPhase.Canceled));
        // The count stays at the 1 from the first tap: a cancelled touch ends the press without a
        // click, though it never left the button.
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void ButtonWithAMissingMethodSaysSoAndStillRaisesClicked()
    {
        (UiTestScene ui, Counter counter, Button button) = SceneWithButton();
        button.Method = "NoSuchMethod";
        int raised = 0;
        button.Clicked += () => raised++;
        // Opened before the first click, so that it catches the error line wherever it is written.
        using var log = new LogLines();

        ui.Frame(Touch(0, 640f, 360f, TouchPhase.Began));
        ui.Frame(Touch(0, 640f, 360f, TouchPhase.Ended));
        button.Click();

        Assert.Equal(2, raised);
        Assert.Equal(0, counter.Count);
        // Two clicks, one by touch and one by a direct call, leave a single error line, so the
        // missing method is reported once and not per click.
        Assert.Contains("NoSuchMethod", Assert.Single(log.Errors), StringComparison.Ordinal);
    }
}
