/*
 * Checks how windows are opened, closed and cleaned up by a WindowsManager running in a real
 * engine. The constructor builds a canvas with a wrapper object and wires the manager's private
 * fields before the scene receives them, then runs one frame, so each test starts with a live
 * manager. Tests open windows, step frames and read the private list of opened windows. Closing
 * only marks and moves a window; its destruction and its removal from the list come with a later
 * frame.
 */
using System.Numerics;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.UI;

[Collection(ProcessWide.Name)]
public class WindowsManagerTests
{
    private readonly Engine _engine;
    private readonly WindowsManager _manager;
    private readonly Transform _container;

    public WindowsManagerTests()
    {
        _engine = GameStatics.NewEngine();
        var ui = GameObject.CreateUI("UI");
        ui.AddComponent<Canvas>();
        var windows = GameObject.CreateUI("Windows");
        windows.Transform.SetParent(ui.Transform, false);
        _container = windows.Transform;
        _manager = ui.AddComponent<WindowsManager>()
            .Set("_windMessage", WindowTemplates.Message())
            .Set("_windowsWrapper", _container);
        _engine.Scene.Add(ui);
        _engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Read afresh through the private field's name on each use, so renaming `_openedWindows`
    /// breaks these tests at run time, not at compile time.
    /// </summary>
    private List<WindowBase> Opened => Authoring.Get<List<WindowBase>>(_manager, "_openedWindows");

    [Fact]
    public void ShowMessageReturnsAShownWindowThatStaysListedUntilClosed()
    {
        WindowMessage first = WindowsManager.Instance!.ShowMessage("one");
        WindowMessage second = _manager.ShowMessage("two");
        _engine.Frame(1f / 60f);
        _engine.Frame(1f / 60f);

        Assert.Equal("two", second.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Vector2.Zero, second.TransformCached.AnchoredPosition);
        Assert.False(second.OnDelete);
        Assert.Same(_container, second.Transform.Parent);
        Assert.Same(second.Transform, _container.GetChild(_container.ChildCount - 1));
        Assert.Equal([first, second], Opened);
    }

    [Fact]
    public void ClosingTwiceBeforeTheCleanUpDestroysOnce()
    {
        WindowMessage window = _manager.ShowMessage("bye");
        DestroyCounter counter = window.GetComponent<DestroyCounter>()!;
        // Both calls come before any frame, so the second one meets a window that is marked but
        // not yet destroyed.
        window.Close();
        window.Close();

        Assert.True(window.OnDelete);
        Assert.Equal(new Vector3(1000f, 5000f, 0f), window.TransformCached.Position);

        _engine.Frame(1f / 60f);
        _engine.Frame(1f / 60f);

        Assert.True(window.GameObject.IsDestroyed);
        Assert.Equal(1, counter.Destroyed);
        Assert.Empty(Opened);
    }

    [Fact]
    public void EveryWindowClosedInOneFrameLeavesInTheNextCleanUp()
    {
        var windows = new List<WindowMessage>();
        for (int i = 0; i < 4; i++)
        {
            windows.Add(_manager.ShowMessage($"w{i}"));
        }

        // Indexes 2 and 3 are neighbours: a forward removal loop that skips the element after each
        // removal would leave window 3 listed.
        windows[0].Close();
        windows[2].Close();
        windows[3].Close();
        _engine.Frame(1f / 60f);

        Assert.Equal([windows[1]], Opened);
        Assert.True(windows[0].GameObject.IsDestroyed && windows[2].GameObject.IsDestroyed && windows[3].GameObject.IsDestroyed);
        Assert.False(windows[1].GameObject.IsDestroyed);
        Assert.Equal(1, _container.ChildCount);
    }
}
