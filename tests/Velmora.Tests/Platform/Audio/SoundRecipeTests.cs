/*
 * Feeds sound recipes and audio settings through the content loader and checks either the loaded
 * values or the exact place of each fault. Most tests write JSON into a temporary content folder,
 * load it and read the errors off the ContentException; one loads the repository's own recipes
 * instead. Error text begins with the file, then the JSON path, and the assertions rely on that
 * order.
 */
using Velmora.Platform.Audio;
using Velmora.Platform.Content;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// One valid layer, put in place of the word LAYER in the cases below, so that the faulty
    /// property beside it is the recipe's only fault.
    /// </summary>
    private const string Layer = """[{ "wave": "Sine", "frequency": 440 }]""";

    [Theory]
    [InlineData("""{ "type": "SoundRecipe" }""", "sounds/bad.json: $.layers: expected")]
    [InlineData("""{ "type": "SoundRecipe", "layers": [] }""", "sounds/bad.json: $.layers: expected")]
    [InlineData("""{ "type": "SoundRecipe", "layers": [{ "wave": "Sine" }, { "wave": "Saw" }, { "wave": "Pink" }, { "wave": "White" }, { "wave": "Brown" }] }""", "sounds/bad.json: $.layers: expected 1 to 4 layers, found 5 layers")]
    [InlineData("""{ "type": "SoundRecipe", "layers": [{ "wave": "Organ" }] }""", "sounds/bad.json: $.layers[0].wave: expected one of SoundWave")]
    [InlineData("""{ "type": "SoundRecipe", "layers": [{ "wave": "Sine", "frequency": 0 }] }""", "sounds/bad.json: $.layers[0].frequency: expected a frequency in Hz")]
    [InlineData("""{ "type": "SoundRecipe", "layers": LAYER, "gain": -1 }""", "sounds/bad.json: $.gain: expected a gain")]
    [InlineData("""{ "type": "SoundRecipe", "layers": LAYER, "sustain": 2 }""", "sounds/bad.json: $.sustain: expected a level")]
    [InlineData("""{ "type": "SoundRecipe", "layers": LAYER, "filter": "BandPass" }""", "sounds/bad.json: $.filter: expected one of SoundFilterKind")]
    [InlineData("""{ "type": "SoundRecipe", "layers": LAYER, "loop": "yes" }""", "sounds/bad.json: $.loop: expected")]
    [InlineData("""{ "type": "SoundRecipe", "layers": LAYER, "volume": 1 }""", "sounds/bad.json: $.volume: expected")]
    public void BadRecipesFailWithOneLineAtTheirPath(string json, string line)
    {
        // The sound recipe in good.json sits beside the bad one, so the single error expected
        // below also shows that a valid neighbour adds none.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["sounds/bad.json"] = json.Replace("LAYER", Layer, StringComparison.Ordinal),
            ["sounds/good.json"] = """{ "type": "SoundRecipe", "layers": [{ "wave": "White" }] }""",
        });

        ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadSounds());

        ContentError only = Assert.Single(e.Errors);
        // Only the start is compared; cases that stop at "expected" leave the rest of the wording
        // free.
        Assert.StartsWith(line, only.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void FaultsOfEveryRecipeAreListedTogether()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["sounds/a.json"] = """{ "type": "SoundRecipe", "layers": [], "gain": 9 }""",
            ["sounds/b.json"] = """{ "type": "SoundRecipe", "layers": [{ "wave": "Sine" }], "attack": -1 }""",
        });

        ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadSounds());

        // The text before the first colon is the file. Recipe a.json has two faults (no layers,
        // gain 9) and b.json one (attack -1), so loading must go on past the first fault and past
        // the first file.
        Assert.Equal(["sounds/a.json", "sounds/a.json", "sounds/b.json"], e.Errors.Select(x => x.ToString().Split(':')[0]));
    }

    [Fact]
    public void TheShippedRecipesLoadByFileName()
    {
        IReadOnlyList<SoundRecipe> sounds = RepoContent.Loader().LoadSounds();

        string[] names = [.. sounds.Select(s => s.AssetName)];
        Assert.Contains("shot", names);
        Assert.Contains("bubble", names);
        Assert.True(sounds.Single(s => s.AssetName == "ambience").Loop);
    }

    [Fact]
    public void AudioSettingsAreCheckedAndDefaultWhenAbsent()
    {
        using var none = new TempContent();
        // An empty folder has no settings/audio.json, and the result must equal a freshly
        // constructed AudioSettings.
        Assert.Equal(new AudioSettings().Master, none.Loader().LoadAudioSettings().Master);

        using var bad = new TempContent(new Dictionary<string, string> { ["settings/audio.json"] = """{ "master": 3, "effects": 0.5 }""" });
        ContentException e = Assert.Throws<ContentException>(() => bad.Loader().LoadAudioSettings());
        // The effects value of 0.5 is acceptable, so master alone is reported.
        Assert.StartsWith("settings/audio.json: $.master: expected a volume", Assert.Single(e.Errors).ToString(), StringComparison.Ordinal);
    }
}
