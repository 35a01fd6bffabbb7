/*
 * Runs the whole program headless, as the command line would, and checks what the picture keys
 * leave on disk. Run writes the key script beside a temporary content folder, calls Program.Run in
 * process and returns the exit code with the error lines, which the tests compare with the files
 * in the data folder. The last test starts no run and checks how --data is parsed and carried into
 * the boot options.
 */
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Rendering;

namespace Velmora.Tests.Game.AuthoringAids;

/// <summary>The picture keys in whole headless runs from the command line, saving into a --data folder.</summary>
[Collection(ProcessWide.Name)]
public class CaptureRunTests
{
    /// <summary>
    /// The camera target (96 x 48) and the screen set in Run (300 x 100) differ in size, so a
    /// picture's size tells which of the two was saved. FileCounter starts at 5, so the file names
    /// show that the scene's value was used.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Main Camera", "components": [
            { "type": "Camera", "TargetTexture": { "Width": 96, "Height": 48 } },
            { "type": "SR_RenderCamera", "FileCounter": 5 } ] }
        ] }
        """;

    private static (int Code, string[] Errors) Run(TempContent content, string data, string script)
    {
        string input = Path.Combine(content.Parent, "script.json");
        File.WriteAllText(input, script);
        var errors = new StringWriter();
        int code = Program.Run(
            ["--headless", "--frames", "4", "--screen", "300x100", "--content", content.Root, "--scene", "scenes/S.scene.json", "--input", input, "--data", data],
            new StringWriter(),
            errors);
        // Empty entries are dropped, so the newline that ends the output does not count as an
        // error line.
        return (code, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AScriptedF6AndF7SaveTheTargetsPictureAndABlankScreenIntoTheDataFolder()
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = Scene });
        using var data = new TempFolder();

        (int code, string[] errors) = Run(content, data.Path, """[{ "frame": 2, "keysDown": ["F6"] }, { "frame": 3, "keysUp": ["F7"] }]""");

        Assert.Equal(0, code);
        Assert.Equal(["[info] CSCSCSC"], errors);
        Assert.Equal((96, 48), PngFile.Size(data["Backgrounds/5.png"]));
        // The background took number 5 and raised the counter, so the capture one frame later gets
        // 6.
        Assert.Equal((300, 100), PngFile.Size(data["Captures/6_screen"]));
    }

    [Fact]
    public void AnUnwritableDataFolderIsOneErrorLineAndTheRunStillSucceeds()
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = Scene });
        string blocked = Path.Combine(content.Parent, "not-a-folder");
        // A plain file stands where the data folder should be, so no Backgrounds folder can be
        // made under it.
        File.WriteAllText(blocked, "");

        (int code, string[] errors) = Run(content, blocked, """[{ "frame": 2, "keysDown": ["F6"] }]""");

        Assert.Equal(0, code);
        Assert.StartsWith("[error] Could not write the background " + Path.Combine(blocked, "Backgrounds", "5.png"), Assert.Single(errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data", "saves")]
    [InlineData("--headless", "--frames", "1", "--data", "saves")]
    public void DataNamesTheDataFolderInEitherMode(params string[] args)
    {
        var c = CommandLine.Parse(args);

        Assert.Equal("saves", Program.ToBoot(c).DataFolder);
        Assert.Null(Program.ToBoot(CommandLine.Parse([])).DataFolder);
        Assert.Equal("--data needs a value", Assert.Throws<UsageException>(() => CommandLine.Parse(["--data"])).Message);
    }
}
