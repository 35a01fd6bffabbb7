namespace Velmora.Platform.Hosting;

/// <summary>How the headless host runs: a fixed frame time, a screen size, an optional input script.</summary>
public sealed class HeadlessOptions
{
    public float DeltaTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1920;

    public int ScreenHeight { get; init; } = 1080;

    /// <summary>A file of scripted touches, keys and axes (any path: it is the player's, not content).</summary>
    public string? InputScript { get; init; }
}

/// <summary>Runs the game without a window: a fixed frame time, scripted input, nothing drawn.</summary>
public sealed class HeadlessHost(HeadlessOptions options) : IGameHost
{
    private ScriptInput? _input;

    public bool IsHeadless => true;

    public IInputSource Input => _input ?? throw new InvalidOperationException("The headless host is not open.");

    public int ScreenWidth => options.ScreenWidth;

    public int ScreenHeight => options.ScreenHeight;

    public int ExitCode => GameBoot.ExitOk;

    public bool Open(BootContent content)
    {
        _input = options.InputScript != null
            ? ScriptInput.Load(options.InputScript, options.ScreenWidth, options.ScreenHeight)
            : new ScriptInput(options.ScreenWidth, options.ScreenHeight);
        return true;
    }

    public bool NextFrame(out float dt)
    {
        dt = options.DeltaTime;
        return true;
    }

    public void Present(Engine engine, bool last)
    {
    }

    /// <summary>Headless authoring takes its edits from the input script; there is nothing to draw.</summary>
    public void Attach(Authoring.EditorSession editor)
    {
    }

    public void Dispose()
    {
    }
}
