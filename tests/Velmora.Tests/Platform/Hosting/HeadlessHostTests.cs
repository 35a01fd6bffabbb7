/*
 * Runs the boot path without a window and checks what a caller sees of it: the exit code, the
 * error lines and the dump. Each test picks or builds a content folder, hands its options to Run,
 * and gets back the code with the text sent to the error writer. The small components at the end
 * throw at chosen moments, and a scene from SceneWith names one of them by type so that the run
 * meets the fault.
 */
using System.Text.Json;
using Velmora.Game;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Hosting;

[Collection(ProcessWide.Name)]
public class HeadlessHostTests
{
    private static readonly string s_repoContent = RepoContent.Root;

    /// <summary>
    /// Builds fresh options instead of passing the caller's on: GameAssemblies is set here for each
    /// run, and an option that is not copied below has no effect.
    /// </summary>
    internal static (int Code, string Errors) Run(BootOptions options, HeadlessOptions? headless = null)
    {
        var errors = new StringWriter();
        var boot = new BootOptions
        {
            ScenePath = options.ScenePath,
            ContentRoot = options.ContentRoot,
            GameAssemblies = [typeof(FxMover).Assembly, typeof(GameAssembly).Assembly],
            Seed = options.Seed,
            Frames = options.Frames,
            DumpPath = options.DumpPath,
            LogPath = options.LogPath,
        };
        int code = GameBoot.Run(new HeadlessHost(headless ?? new HeadlessOptions()), boot, errors);
        return (code, errors.ToString());
    }

    /// <summary>A content folder with one scene holding one object with the given component.</summary>
    internal static TempContent SceneWith(string componentType) => new(new Dictionary<string, string>
    {
        ["scenes/S.scene.json"] = $$"""{ "objects": [{ "name": "A", "components": [{ "type": "{{componentType}}" }] }] }""",
    });

    /// <summary>
    /// A fault in the JSON syntax is given by line and column, one in a value by its path. In the
    /// last case the closing brace is the 16th character, inside an array that is still open.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [{ \"name\": \"A\", \"components\": [{ \"type\": \"Nope\" }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].type: expected a known component type, found \"Nope\"")]
    [InlineData("{ \"objects\": [{ \"name\": \"A\", \"template\": \"../../outside.json\" }] }",
        "scenes/S.scene.json: $.objects[0].template: expected a path inside content/, found \"../../outside.json\"")]
    [InlineData("{ \"objects\": [ }",
        "scenes/S.scene.json: line 1, column 16: expected valid JSON, found '}'")]
    public void BadContentExitsWithTwoAndOneLinePerFault(string scene, string line)
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = scene });
        (int code, string errors) = Run(new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 5 });

        Assert.Equal(GameBoot.ExitContentError, code);
        string only = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(line, only, StringComparison.Ordinal);
    }

    /// <summary>
    /// HostBoom throws while FrameCount is 3, so its line names frame 3. Awake and Start run before
    /// the first frame, and their faults are reported as frame 0. The whole line is compared,
    /// including the exception's type and the method it came from.
    /// </summary>
    [Theory]
    [InlineData("HostBoom", "run failed in frame 3: System.InvalidOperationException: boom (in HostBoom.Update)")]
    [InlineData("HostBoomOnStart", "run failed in frame 0: System.InvalidOperationException: no start (in HostBoomOnStart.Start)")]
    [InlineData("HostBoomOnAwake", "run failed in frame 0: System.ArgumentException: no awake (in HostBoomOnAwake.Awake)")]
    public void AFaultInGameCodeExitsWithOneAndOneLineNamingTheFrame(string component, string line)
    {
        using TempContent content = SceneWith(component);
        (int code, string errors) = Run(new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 10 });

        Assert.Equal(GameBoot.ExitRunFailed, code);
        Assert.Equal(line, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void AnUnwritableDumpExitsWithOneAndOneLine()
    {
        using TempContent content = SceneWith("FxMover");
        // A plain file stands where the dump's path needs a folder, so the dump cannot be written.
        // The error line then names no frame, unlike one for a fault in game code.
        File.WriteAllText(Path.Combine(content.Parent, "file"), "");
        string dump = Path.Combine(content.Parent, "file", "dump.json");

        (int code, string errors) = Run(new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 1, DumpPath = dump });

        Assert.Equal(GameBoot.ExitRunFailed, code);
        Assert.StartsWith("run failed: ", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void TheSameSeedGivesTheSameDumpOfEveryObject()
    {
        string first = Path.GetTempFileName();
        string second = Path.GetTempFileName();
        // The empty error text is checked along with code 0. Both runs share one process, so state
        // left over from the first that changes the second shows up as a difference between the
        // dumps.
        Assert.Equal((0, ""), Run(new BootOptions { ContentRoot = s_repoContent, Frames = 120, Seed = 1, DumpPath = first }));
        Assert.Equal((0, ""), Run(new BootOptions { ContentRoot = s_repoContent, Frames = 120, Seed = 1, DumpPath = second }));

        Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));
        using var dump = JsonDocument.Parse(File.ReadAllText(first));
        JsonElement objects = dump.RootElement.GetProperty("objects");
        // Two empty dumps would be equal too, so this checks for real content: a camera whose
        // first component gives its field of view as a number.
        Assert.Contains(objects.EnumerateArray(), o => o.GetProperty("name").GetString() == "Main Camera"
            && o.GetProperty("components")[0].GetProperty("FieldOfView").ValueKind == JsonValueKind.Number);
    }
}

/// <summary>Fails on the third frame, as a game bug would.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostBoom : Velmora.Platform.Component
{
    protected override void Update()
    {
        // The test asks for ten frames, so the throw falls inside the run and has to end it early.
        if (Velmora.Platform.Time.FrameCount == 3)
        {
            throw new InvalidOperationException("boom");
        }
    }
}

/// <summary>Fails before the first frame.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostBoomOnStart : Velmora.Platform.Component
{
    protected override void Start() => throw new InvalidOperationException("no start");
}

/// <summary>Fails as the level is built.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostBoomOnAwake : Velmora.Platform.Component
{
    /// <summary>
    /// A different exception type from the other two components, which shows that the error line
    /// takes the type's name from the exception.
    /// </summary>
    protected override void Awake() => throw new ArgumentException("no awake");
}
