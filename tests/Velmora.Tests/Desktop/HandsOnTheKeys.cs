using System.Collections;
using System.Diagnostics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Game.Diver;
using Velmora.Game.Pause;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The window with a player at the keyboard: each frame runs the test's steps on to their next wait. A step yields
/// null to wait a frame, or more steps to run first. Keys go through the X server, and a key counts as pressed once
/// the window has seen it, so the steps keep up with however fast or slow the frames come. The run ends when the
/// steps do (as the window's close ends it), or when one fails.
/// </summary>
internal sealed class HandsOnTheKeys : IGameHost
{
    // Generous: a loaded machine may take seconds for what takes a frame here.
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(20);

    private readonly DesktopHost _window;
    private readonly Stack<IEnumerator> _steps = new();
    private readonly HashSet<KeyboardKey> _held = new();

    public HandsOnTheKeys(DesktopHost window, Func<HandsOnTheKeys, IEnumerable> steps)
    {
        _window = window;
        _steps.Push(steps(this).GetEnumerator());
    }

    /// <summary>The engine of the last frame shown; null before the first.</summary>
    public Engine? Engine { get; private set; }

    /// <summary>Why the steps stopped short; null while they go well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether every step ran.</summary>
    public bool Done { get; private set; }

    public PauseMenu? Menu => Engine?.Scene.FindObjectOfType<PauseMenu>();

    public float DiverHeight => Engine!.Scene.FindObjectOfType<Player>()!.Transform.Position.Y;

    public bool IsHeadless => false;

    public IInputSource Input => _window.Input;

    public int ScreenWidth => _window.ScreenWidth;

    public int ScreenHeight => _window.ScreenHeight;

    public int ExitCode => _window.ExitCode;

    public bool Open(BootContent content) => _window.Open(content);

    public bool NextFrame(out float dt)
    {
        dt = 0f;
        Advance();
        return Failure == null && !Done && _window.NextFrame(out dt);
    }

    public void Present(Engine engine, bool last)
    {
        Engine = engine;
        _window.Present(engine, last);
    }

    public void Attach(Velmora.Platform.Authoring.EditorSession editor) => _window.Attach(editor);

    public void Dispose()
    {
        // The X server keeps a key down until told: the next window must not find one held.
        foreach (KeyboardKey key in _held)
        {
            InstantKeys.Release(key);
        }

        _window.Dispose();
    }

    /// <summary>Waits until the condition holds, failing after a generous while.</summary>
    public static IEnumerable Until(Func<bool> condition, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > s_patience)
            {
                throw new TimeoutException($"waited {waited.Elapsed.TotalSeconds:F0} s for {what}");
            }

            yield return null;
        }
    }

    public static IEnumerable Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>Presses the key and waits until the window has it down: the game's next frame sees it pressed.</summary>
    public IEnumerable Press(KeyboardKey key)
    {
        InstantKeys.Press(key);
        _held.Add(key);
        return Until(() => Raylib.IsKeyDown(key), key + " down in the window");
    }

    public IEnumerable Release(KeyboardKey key)
    {
        InstantKeys.Release(key);
        _held.Remove(key);
        return Until(() => !Raylib.IsKeyDown(key), key + " up in the window");
    }

    /// <summary>A press and its release, a frame apart at the least, and a frame for the game to see the release.</summary>
    public IEnumerable Tap(KeyboardKey key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return Press(key);
            yield return null;
            yield return Release(key);
            yield return null;
        }
    }

    private void Advance()
    {
        while (Failure == null && _steps.Count > 0)
        {
            IEnumerator top = _steps.Peek();
            try
            {
                if (!top.MoveNext())
                {
                    _steps.Pop();
                    continue;
                }
            }
            catch (Exception e)
            {
                Failure = e.Message;
                return;
            }

            if (top.Current is not IEnumerable more)
            {
                return;
            }

            _steps.Push(more.GetEnumerator());
        }

        Done = Failure == null;
    }
}
