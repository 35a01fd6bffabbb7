namespace Velmora.Platform.Hosting;

/// <summary>How the headless host runs: a fixed frame time, a screen size, an optional input script.</summary>
public sealed class HeadlessOptions
{
    public float DeltaTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1920;

    public int ScreenHeight { get; init; } = 1080;

    /// <summary>A file of scripted touches, keys and axes (any path: it is the player's, not content).</summary>
    public string? InputScript { get; init; }

    /// <summary>A script already read (a recording whose header the command line needed); wins over <see cref="InputScript"/>.</summary>
    public ScriptInput? Script { get; init; }
}

/// <summary>Runs the game without a window: a fixed frame time (or a script's own), scripted input, nothing drawn.</summary>
public sealed class HeadlessHost(HeadlessOptions options) : IGameHost
{
    private ScriptInput? _input;

    public bool IsHeadless => true;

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
