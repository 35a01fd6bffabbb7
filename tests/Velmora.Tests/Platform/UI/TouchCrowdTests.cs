/*
 * Checks frames with several fingers at once: that the cost of a large crowd grows no faster than
 * its size, and that fingers still down are cancelled when touches are withheld. The first test
 * hands two frames of touches to a scene with one button and a component that asks about the UI.
 * The second reads the touch list that Input shows after each frame.
 */
using Velmora.Platform;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Core;
using static Velmora.Tests.Platform.UI.UiTestScene;

namespace Velmora.Tests.Platform.UI;

[Collection(ProcessWide.Name)]
public class TouchCrowdTests
{
    [Fact]
    public void AFrameOfManyFingersCostsTheirNumber() => LinearCost.Assert(2_000, n =>
    {
        var ui = new UiTestScene(1280, 720);
        Image image = ui.AddImage("Ok", new System.Numerics.Vector2(300f, 150f));
        PointerAsker asker = ui.CanvasObject.AddComponent<PointerAsker>();
        Button button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;

        // Every other finger comes down on the button, in the screen's middle.
        var began = new Touch[n];
        var ended = new Touch[n];
        for (int i = 0; i < n; i++)
        {
            // Even fingers hit the button at the centre; odd ones, at 10, fall well left of its
            // edge at 540.
            float x = i % 2 == 0 ? 640f : 10f;
            began[i] = Touch(i, x, 360f, TouchPhase.Began);
            ended[i] = Touch(i, x, 360f, TouchPhase.Ended);
        }

        ui.Frame(began);
        ui.Frame(ended);

        // Half holds for an even number of fingers: 2000 give 1000, but 5 would put 3 on the
        // button.
        Assert.Equal(n / 2, asker.OverUI);
        Assert.Equal(n / 2, clicks);
    });

    [Fact]
    public void WithheldFingersAreLiftedOnceInTheOrderTheyCameDown()
    {
        var ui = new UiTestScene();
        ui.Frame(Touch(1, 10f, 10f, TouchPhase.Began), Touch(2, 20f, 10f, TouchPhase.Began), Touch(3, 30f, 10f, TouchPhase.Began));
        ui.Frame(Touch(2, 20f, 10f, TouchPhase.Ended), Touch(4, 40f, 10f, TouchPhase.Began), Touch(1, 15f, 10f, TouchPhase.Moved));
        Input.TouchesWithheld = true;
        ui.Frame();

        // Finger 2 had lifted already and gets no second end. The rest follow the order they came
        // down in, not that of the last frame, and finger 1 is cancelled at 15, where it was last
        // seen.
        Assert.Equal(
            [Touch(1, 15f, 10f, TouchPhase.Canceled), Touch(3, 30f, 10f, TouchPhase.Canceled), Touch(4, 40f, 10f, TouchPhase.Canceled)],
            Input.Touches);
        ui.Frame();
        Assert.Empty(Input.Touches);
    }

    /// <summary>Asks, as the game's input does, whether each finger that comes down is over the UI.</summary>
    private sealed class PointerAsker : Component
    {
        public int OverUI;

        /// <summary>
        /// Asks during the frame itself, and only about touches that have just begun, so each
        /// finger is counted once.
        /// </summary>
        protected override void Update()
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                Touch touch = Input.GetTouch(i);
                if (touch.Phase == TouchPhase.Began && Input.IsPointerOverUI(touch.FingerId))
                {
                    OverUI++;
                }
            }
        }
    }
}
