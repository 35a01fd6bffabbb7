/*
 * Checks the layer settings: how JSON becomes names, a collision matrix and a query flag, how an
 * engine holds them, and how faulty tables are reported. The first test reads the repository's
 * real settings file, while the others use inline JSON or default settings. Static calls on Layers
 * act on an engine's settings, so the copy test creates its engine before calling them.
 */
using Velmora.Platform.Content;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

public sealed class LayersTests
{
    /// <summary>
    /// Pins indices and rules of the shipped table, so renumbering Fish or letting fish collide
    /// with each other in the content fails here.
    /// </summary>
    [Fact]
    public void TheContentTableNamesTheGamesLayers()
    {
        var layers = PhysicsSettings.LoadFile(Path.Combine(RepoContent.Root, "settings", "layers.json"));

        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(8, layers.NameToLayer("Fish"));
        Assert.True(layers.GetIgnoreLayerCollision(8, 8));
        Assert.False(layers.GetIgnoreLayerCollision(8, layers.NameToLayer("Rocks")));
        Assert.False(layers.QueriesHitTriggers);
    }

    [Fact]
    public void ADocumentGivesNamesMatrixAndQuerySetting()
    {
        var layers = PhysicsSettings.Load("""
            {
              "layers": { "0": "Default", "5": "Rocks", "8": "Fish", "31": "Last" },
              "ignoreCollisions": [ ["Fish", "Rocks"] ],
              // comments and trailing commas are fine in content
              "queriesHitTriggers": true,
            }
            """);

        // A name the table lacks gives -1, while an index without a name gives an empty string.
        Assert.Equal((5, 8, 31, -1), (layers.NameToLayer("Rocks"), layers.NameToLayer("Fish"), layers.NameToLayer("Last"), layers.NameToLayer("Player")));
        Assert.Equal("", layers.LayerToName(3));
        // An unknown name adds no bit to the mask: 32 | 256 = 288.
        Assert.Equal((1 << 5) | (1 << 8), layers.GetMask("Rocks", "Fish", "Nowhere"));
        // The document lists the pair once, as Fish then Rocks, and it has to hold in both orders.
        Assert.True(layers.GetIgnoreLayerCollision(5, 8));
        Assert.True(layers.GetIgnoreLayerCollision(8, 5));
        Assert.False(layers.GetIgnoreLayerCollision(3, 4));
        // Layers collide unless told otherwise, so the mask of layer 5 has every bit set except
        // bit 8.
        Assert.Equal(~(1 << 8), layers.GetCollisionMask(5));
        Assert.True(layers.QueriesHitTriggers);
    }

    /// <summary>
    /// A change made while an engine runs must reach neither the settings object it was given nor a
    /// later engine.
    /// </summary>
    [Fact]
    public void AnEngineTakesACopyOfTheSettingsItIsGiven()
    {
        var loaded = new PhysicsSettings();
        var engine = new Velmora.Platform.Engine();
        engine.UseSettings(loaded, []);

        // The static call changes the engine's settings, as the first check shows.
        Layers.IgnoreLayerCollision(8, 8);

        Assert.True(engine.Context.Physics.GetIgnoreLayerCollision(8, 8));
        Assert.False(loaded.GetIgnoreLayerCollision(8, 8));
        // This engine is made after the change, so defaults shared between engines would show up
        // here.
        Assert.False(new Velmora.Platform.Engine().Context.Physics.GetIgnoreLayerCollision(8, 8));
    }

    /// <summary>
    /// Each row holds one fault and names its exact JSON path. "08" and "8" are different keys but
    /// the same index, so they get another message than a key written twice. In the last row the
    /// text is 14 characters long, so the fault is reported at column 15, just past its end.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "8": "Fish" }, "ignoreCollisions": [ ["Fish", "Rock"] ] }""", "$.ignoreCollisions[0][1]: expected the name of a layer in $.layers, found \"Rock\"")]
    [InlineData("""{ "layers": { "32": "Fish" } }""", "$.layers[\"32\"]: expected a layer index from 0 to 31, found \"32\"")]
    [InlineData("""{ "layers": { "-1": "Fish" } }""", "$.layers[\"-1\"]: expected a layer index from 0 to 31, found \"-1\"")]
    [InlineData("""{ "layers": { "8": "Fish", "9": "Fish" } }""", "$.layers[\"9\"]: expected a name no other layer has, found \"Fish\" again")]
    [InlineData("""{ "layers": { "8": "Fish", "08": "Reef" } }""", "$.layers[\"08\"]: expected each layer index once, found \"08\", a second time")]
    [InlineData("""{ "layers": { "8": "Fish", "8": "Reef" } }""", "$.layers[\"8\"]: expected each key once, found a second \"8\"")]
    [InlineData("""{ "layers": { "8": 8 } }""", "$.layers[\"8\"]: expected a string, found 8")]
    [InlineData("""{ "layers": { "8": "Fish" }, "ignoreCollisions": [ ["Fish"] ] }""", "$.ignoreCollisions[0]: expected a pair of layer names, found an array of 1 item")]
    [InlineData("""{ "layers": { "8": "Fish" }, "queriesHitTriggers": "yes" }""", "$.queriesHitTriggers: expected true or false, found \"yes\"")]
    [InlineData("""{ "layers": { "8": "Fish" }, "gravity": 1 }""", "$.gravity: expected a key of the layer settings (layers, ignoreCollisions, queriesHitTriggers), found \"gravity\"")]
    [InlineData("""{ "ignoreCollisions": [] }""", "$.layers: expected an object, found nothing")]
    [InlineData("""[ ]""", "$: expected the layer settings (an object with layers, ignoreCollisions, queriesHitTriggers), found an array of 0 items")]
    [InlineData("""{ "layers": { """, "line 1, column 15: expected valid JSON, found Expected depth to be zero at the end of the JSON payload")]
    public void AFaultyTableIsRefusedWithOneLinePerFault(string json, string line)
    {
        ContentException e = Assert.Throws<ContentException>(() => PhysicsSettings.Load(json, "settings/layers.json"));

        // Single also rules out follow-on errors from the same fault. Only the start is compared,
        // because the JSON parser's own message may run on after the quoted part.
        Assert.StartsWith("settings/layers.json: " + line, Assert.Single(e.Errors).ToString(), StringComparison.Ordinal);
    }
}
