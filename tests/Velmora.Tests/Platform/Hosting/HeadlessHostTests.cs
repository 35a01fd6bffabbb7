using System.Text.Json;
using Velmora.Game;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Hosting;

public class HeadlessHostTests
{
    private static readonly string s_repoContent = RepoContent.Root;

    private static (int Code, string Errors) Run(HeadlessOptions options)
    {
        var errors = new StringWriter();
        int code = HeadlessHost.Run(options, [typeof(FxMover).Assembly, typeof(GameAssembly).Assembly], errors);
        return (code, errors.ToString());
    }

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
        (int code, string errors) = Run(new HeadlessOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 5 });

        Assert.Equal(HeadlessHost.ExitContentError, code);
        string only = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(line, only, StringComparison.Ordinal);
    }

    [Fact]
    public void AFaultInGameCodeExitsWithOneAndNamesTheFrame()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = "{ \"objects\": [{ \"name\": \"A\", \"components\": [{ \"type\": \"HostBoom\" }] }] }",
        });
        (int code, string errors) = Run(new HeadlessOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 10 });

        Assert.Equal(HeadlessHost.ExitRunFailed, code);
        Assert.StartsWith("run failed in frame 3: System.InvalidOperationException: boom", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSameSeedGivesTheSameDumpOfEveryObject()
    {
        string first = Path.GetTempFileName();
        string second = Path.GetTempFileName();
        var options = new HeadlessOptions { ContentRoot = s_repoContent, Frames = 120, Seed = 1, DumpPath = first };
        Assert.Equal((0, ""), Run(options));
        options.DumpPath = second;
        Assert.Equal((0, ""), Run(options));

        Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));
        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(first));
        JsonElement objects = dump.RootElement.GetProperty("objects");
        Assert.Contains(objects.EnumerateArray(), o => o.GetProperty("name").GetString() == "Main Camera"
            && o.GetProperty("components")[0].GetProperty("FieldOfView").ValueKind == JsonValueKind.Number);
    }
}

/// <summary>Fails on the third frame, as a game bug would.</summary>
public sealed class HostBoom : Velmora.Platform.Component
{
    protected override void Update()
    {
        if (Velmora.Platform.Time.FrameCount == 3)
        {
            throw new InvalidOperationException("boom");
        }
    }
}
