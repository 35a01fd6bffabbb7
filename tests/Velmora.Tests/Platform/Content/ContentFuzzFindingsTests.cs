/*
 * Writes small faulty content folders to disk and checks the exact text with which loading refuses
 * them, along with a few near neighbours that must still load. The usual path fills a TempContent
 * from the shared s_base files, writes the case's own file beside them, makes a loader over that
 * folder and compares the message of the ContentException. The private Load method chooses the
 * loader call from the file's path, so one theory can cover scenes, assets and settings. Tests
 * share nothing that changes: s_base is only read, and every test makes its own folder and deletes
 * it on leaving.
 */
using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Platform.Content;

/// <summary>
/// Content the fuzzer (Fuzz/) found loading half, crashing, hanging or loading differently by load order; each
/// is now refused with its one line, or loads the same either way.
/// </summary>
public class ContentFuzzFindingsTests
{
    /// <summary>
    /// A sound template and asset for the cases to refer to, so that a wrong value is the only
    /// thing left to report. TempContent writes the texts out to a new folder, and no test changes
    /// the dictionary itself.
    /// </summary>
    private static readonly Dictionary<string, string> s_base = new()
    {
        ["templates/Fish.json"] = """{ "name": "Fish", "components": [{ "type": "FxFish" }] }""",
        ["assets/Red.json"] = """{ "type": "FxFishData", "_life": 3 }""",
    };

    // Null where a name, type or path must be: each once vanished without a fault (a component, a field's whole
    // component, an instance), or crashed the load (the asset).
    [Theory]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': null }] }] }", "$.objects[0].components[0].type: expected a string, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'template': null }] }", "$.objects[0].template: expected a string, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': null }] }", "$.objects[0].name: expected a string, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Gun': { 'ref': null } }] }] }", "$.objects[0].components[0].Gun.ref: expected a string, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'GunComponent': { 'ref': 'A', 'component': null } }] }] }", "$.objects[0].components[0].GunComponent.component: expected a string, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Spawn': { 'template': null } }] }] }", "$.objects[0].components[0].Spawn.template: expected a string, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Data': { 'asset': null } }] }] }", "$.objects[0].components[0].Data.asset: expected a string, found null")]
    [InlineData("assets/A.json", "{ 'type': null }", "$.type: expected a string, found null")]

    // Null in a list, string or dictionary the code declares never null, which game code then read: a crash
    // at start-up (layer names) or in the first frames (the axes, a level's fish).
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Points': null }] }] }", "$.objects[0].components[0].Points: expected an array, found null")]
    [InlineData("scenes/S.scene.json", "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Points': [{ 'ref': 'A' }, null] }] }] }", "$.objects[0].components[0].Points[1]: expected { \"ref\": path } (it may not be empty), found null")]
    [InlineData("settings/layers.json", "{ 'layers': { '0': 'Default', '8': null } }", "$.layers[\"8\"]: expected a string, found null")]
    [InlineData("settings/layers.json", "{ 'layers': { '0': 'Default' }, 'ignoreCollisions': null }", "$.ignoreCollisions: expected an array, found null")]
    [InlineData("settings/input.json", "{ 'axes': [{ 'name': 'Horizontal', 'positive': null }] }", "$.axes[0].positive: expected an array, found null")]

    // Where the code reading a file declares and names its nulls, its own lines stand.
    [InlineData("settings/layers.json", "{ 'layers': { '0': 'Default' }, 'ignoreCollisions': [null] }", "$.ignoreCollisions[0]: expected a pair of layer names, found an array of 0 items")]
    [InlineData("settings/layers.json", "{ 'layers': { '0': 'Default' }, 'ignoreCollisions': [['Default', null]] }", "$.ignoreCollisions[0][1]: expected the name of a layer in $.layers, found null")]
    public void ANullWhereNoneMayBeIsRefused(string file, string text, string fault)
    {
        // The cases write JSON with single quotes to stay readable inside C# strings; the
        // replacement below turns them into the double quotes JSON needs. A case text therefore
        // can't hold an apostrophe of its own.
        using var content = new TempContent(s_base);
        content.Write(file, text.Replace('\'', '"'));
        // Load falls back to loading this scene, so it must exist even when the case is about
        // another file. When the case is the scene itself, its text is written again here, since
        // the empty scene would otherwise replace it.
        content.Write("scenes/S.scene.json", file == "scenes/S.scene.json" ? text.Replace('\'', '"') : """{ "objects": [] }""");
        ContentLoader loader = content.Loader();

        ContentException e = Assert.Throws<ContentException>(() => Load(loader, file));

        // Asking for a single error also proves that one null brings no follow-up faults, such as
        // a missing component reported after its type was refused.
        Assert.Equal(file + ": " + fault, Assert.Single(e.Errors).ToString());
    }

    /// <summary>
    /// The counterpart of the theory above: it keeps the null check from growing so strict that
    /// optional fields can no longer be cleared.
    /// </summary>
    [Fact]
    public void ANullTheCodeAllowsStillLoads()
    {
        using var content = new TempContent(s_base);
        content.Write("scenes/S.scene.json", """
            { "objects": [{ "name": "A", "components": [{ "type": "FxMover", "Label": null, "Gun": null, "Spawn": null, "Data": null }] }] }
            """);
        // The script goes beside the content folder, not in it, because ScriptInput takes a file
        // path of its own and not a content-relative one.
        string script = Path.Combine(content.Parent, "script.json");
        File.WriteAllText(script, """[{ "frame": 1, "touches": null, "keysDown": null, "axes": null }]""");

        var mover = (FxMover)content.Loader().LoadScene("scenes/S.scene.json").Build()[0].Components[0];

        Assert.Equal((null, null, null, null), (mover.Label, mover.Gun, mover.Spawn, mover.Data));
        // There is no assertion on the result: the test passes when neither reading the null lists
        // nor applying them to a frame throws.
        ScriptInput.Load(script, 100, 100).Poll(new InputFrame());
    }

    [Fact]
    public void AFaultyLayersFileRefusesEveryLoadNotJustTheFirst()
    {
        // The second "layers" holds the very layer the scene asks for. The repeated key must still
        // be the fault reported, not an unknown layer and not a quiet choice of one of the two
        // tables.
        using var content = new TempContent(s_base);
        content.Write("settings/layers.json", """{ "layers": { "0": "Default" }, "layers": { "8": "Fish" } }""");
        content.Write("scenes/S.scene.json", """{ "objects": [{ "name": "A", "layer": "Fish" }] }""");
        // One loader serves the three loads below on purpose, since the rule concerns what it
        // remembers after a failure; a new loader for each would prove nothing.
        ContentLoader loader = content.Loader();
        const string Fault = "settings/layers.json: $.layers: expected each key once, found a second \"layers\"";

        Assert.Equal(Fault, Assert.Throws<ContentException>(() => loader.LoadScene("scenes/S.scene.json")).Message);

        // Once went on with the built-in layer table.
        Assert.Equal(Fault, Assert.Throws<ContentException>(() => loader.LoadScene("scenes/S.scene.json")).Message);
        // This template names no layer, yet it is refused with the same line: a broken layers file
        // stops templates as well as scenes.
        Assert.Equal(Fault, Assert.Throws<ContentException>(() => loader.LoadTemplate("templates/Fish.json")).Message);
    }

    [Fact]
    public void APathWithABackslashFindsTheSameFileWhateverWasLoadedBefore()
    {
        using var content = new TempContent(s_base);
        // The doubled backslash is a JSON escape inside a raw C# string, so the loader sees
        // templates\Fish.json with one backslash.
        content.Write("scenes/S.scene.json", """{ "objects": [{ "name": "A", "components": [{ "type": "FxMover", "Spawn": { "template": "templates\\Fish.json" } }] }] }""");

        // Both loaders read the same folder and differ only in what they have loaded already. If a
        // remembered template could answer for a path the disk does not know, their outcomes would
        // differ.
        ContentLoader fresh = content.Loader();
        ContentLoader warm = content.Loader();
        warm.LoadTemplate("templates/Fish.json");

        // Where a backslash is no separator it names no file here; it once found Fish.json when that was loaded first.
        Assert.Equal(Outcome(fresh), Outcome(warm));
        if (!OperatingSystem.IsWindows())
        {
            // On Windows the backslash is a separator and the file may be found, so only the
            // equality above is checked there. The message shows the path escaped again, with two
            // backslashes.
            Assert.Equal(
                "scenes/S.scene.json: $.objects[0].components[0].Spawn.template: expected an existing template file, found \"templates\\\\Fish.json\"",
                Outcome(warm));
        }

        // Reduces a load to one string, the scene's name on success or the fault on refusal, so
        // two loads can be compared whichever way they end.
        static string Outcome(ContentLoader loader)
        {
            try
            {
                return loader.LoadScene("scenes/S.scene.json").Name;
            }
            catch (ContentException e)
            {
                return e.Message;
            }
        }
    }

    // Judged by the link's own length, a link to a device or pipe once read for ever or waited for a writer.
    [Theory]
    [InlineData("script")]
    [InlineData("template")]
    public async Task ALinkToADeviceOrPipeIsRefusedUnread(string what)
    {
        using var content = new TempContent(s_base);
        // The templates folder already exists here because s_base put Fish.json in it; mkfifo does
        // not create folders.
        string pipe = Path.Combine(content.Root, "templates", "pipe");
        using (Process mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [pipe]) { UseShellExecute = false })!)
        {
            mkfifo.WaitForExit();
        }

        string link = what == "script" ? Path.Combine(content.Parent, "script.json") : Path.Combine(content.Root, "templates", "Link.json");
        // The relative target "pipe" is resolved from the link's own folder, so the template link
        // stays inside content and can't be refused for leading out of it. The script link has no
        // such limit and points straight at a device.
        File.CreateSymbolicLink(link, what == "script" ? "/dev/zero" : "pipe");
        // A read stuck on a pipe can't be cancelled from here, so the load runs on another thread
        // while the test keeps its own clock. The cast gives both branches the common type object.
        Task<object> load = Task.Run(() => what == "script" ? ScriptInput.Load(link, 100, 100) : (object)content.Loader().LoadTemplate("templates/Link.json"));

        // If the delay finishes first, WhenAny returns that task and the assertion fails after
        // five seconds, where awaiting the load directly could hang the whole run.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5))));
        ContentException e = await Assert.ThrowsAsync<ContentException>(() => load);
        // A script's fault opens with the path it was given, a content file's with its
        // content-relative path.
        string key = what == "script" ? link : "templates/Link.json";
        Assert.Equal(key + ": $: expected a file of JSON, found an empty file, a pipe or a device", Assert.Single(e.Errors).ToString());
    }

    // Each once loaded and crashed in the first frames: the code takes a fish from the spawn, or fires from the
    // first muzzle.
    [Theory]
    [InlineData("'Muzzles': [{ 'ref': 'A' }], 'FishSpawn': { 'template': 'templates/Rock.json' }", "$.objects[0].components[0].FishSpawn: expected a template whose root holds a FxFish, found \"templates/Rock.json\", which holds none")]
    [InlineData("'Muzzles': []", "$.objects[0].components[0].Muzzles: expected an array with at least one item, found []")]
    public void ATemplateOfTheWrongKindOrAnEmptyRequiredListIsRefused(string fields, string fault)
    {
        // Rock is a valid template that holds only a gun, so the fault comes from what the field
        // demands and not from a broken file. The quote replacement runs over the joined text and
        // so covers the case's fields too.
        using var content = new TempContent(s_base);
        content.Write("templates/Rock.json", """{ "name": "Rock", "components": [{ "type": "FxGun" }] }""");
        content.Write("scenes/S.scene.json", ("{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxSpawner', " + fields + " }] }] }").Replace('\'', '"'));

        ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadScene("scenes/S.scene.json"));

        Assert.Equal("scenes/S.scene.json: " + fault, Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void ATemplateOfTheRightKindLoads()
    {
        // The same component with one muzzle and a template that does hold a FxFish, showing that
        // the two checks above let correct content through.
        using var content = new TempContent(s_base);
        content.Write("scenes/S.scene.json", """{ "objects": [{ "name": "A", "components": [{ "type": "FxSpawner", "Muzzles": [{ "ref": "A" }], "FishSpawn": { "template": "templates/Fish.json" } }] }] }""");

        var spawner = (FxSpawner)content.Loader().LoadScene("scenes/S.scene.json").Build()[0].Components[0];

        Assert.NotNull(spawner.FishSpawn);
    }

    /// <summary>
    /// Reads the given file by the call that reaches it: assets directly, input settings by their
    /// own method. Scenes and settings/layers.json both take the default branch, because the layers
    /// file is read in the course of loading a scene.
    /// </summary>
    private static void Load(ContentLoader loader, string file)
    {
        switch (file.Split('/')[0])
        {
            case "assets":
                loader.LoadAsset<DataAsset>(file);
                break;
            case "settings" when file.EndsWith("input.json", StringComparison.Ordinal):
                loader.LoadInputSettings();
                break;
            default:
                loader.LoadScene("scenes/S.scene.json");
                break;
        }
    }
}
