using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>The headless host with a hand on the tool: before frame N runs, presses what <c>beforeFrame</c> says (Play, Stop...), as F5 would.</summary>
internal sealed class ModeHost(IGameHost inner, Action<int, EditorSession> beforeFrame) : IGameHost
{
    private EditorSession? _session;
    private int _frame;

    public bool IsHeadless => inner.IsHeadless;

    public bool IsScripted => inner.IsScripted;

    public IInputSource Input => inner.Input;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public int ExitCode => inner.ExitCode;

    public bool Open(BootContent content) => inner.Open(content);

    public bool NextFrame(out float dt)
    {
        _frame++;
        if (_session != null)
        {
            beforeFrame(_frame, _session);
        }

        return inner.NextFrame(out dt);
    }

    public void Present(Engine engine, bool last) => inner.Present(engine, last);

    public Velmora.Platform.Rendering.IFrameCapture? Capture => inner.Capture;

    /// <summary>Plays from the first frame, as a test whose game code must run wants.</summary>
    public static void PlayAtOnce(int frame, EditorSession session)
    {
        if (frame == 1)
        {
            session.Play();
        }
    }

    public void Attach(EditorSession editor)
    {
        _session = editor;
        inner.Attach(editor);
    }

    public void Watch(ContentReloader reloader) => inner.Watch(reloader);

    public void Dispose() => inner.Dispose();
}
