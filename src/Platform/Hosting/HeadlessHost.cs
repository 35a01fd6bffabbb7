namespace Velmora.Platform.Hosting;

/// <summary>Runs the game without a window: a fixed frame time (or a script's own), scripted input, nothing drawn.</summary>
public sealed class HeadlessHost(HeadlessOptions options) : IGameHost
{
    private ScriptInput? _input;

    public bool IsHeadless => true;

    public bool IsScripted => options.Script != null || options.InputScript != null;

    public IInputSource Input => _input ?? throw new InvalidOperationException("The headless host is not open.");

    public int ScreenWidth => _input?.ScreenWidth ?? options.ScreenWidth;

    public int ScreenHeight => _input?.ScreenHeight ?? options.ScreenHeight;

    public int ExitCode => GameBoot.ExitOk;

    public bool Open(BootContent content)
    {
        _input = options.Script ?? (options.InputScript != null
            ? ScriptInput.Load(options.InputScript, options.ScreenWidth, options.ScreenHeight)
            : new ScriptInput(options.ScreenWidth, options.ScreenHeight));
        return true;
    }

    /// <summary>A recording's frames keep their own times; anything else steps by the fixed one.</summary>
    public bool NextFrame(out float dt)
    {
        dt = _input?.NextFrameTime(options.DeltaTime) ?? options.DeltaTime;
        return true;
    }

    public void Present(Engine engine, bool last)
    {
    }

    /// <summary>Headless authoring takes its edits from the input script; there is nothing to draw.</summary>
    public void Attach(Authoring.EditorSession editor)
    {
    }

    /// <summary>Closes a script the host read itself; one handed to it is its giver's.</summary>
    public void Dispose()
    {
        if (options.Script == null)
        {
            _input?.Dispose();
        }
    }
}
