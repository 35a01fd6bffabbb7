/*
 * Opens an editor session over a small temporary content folder, then writes sound files into it
 * and calls the session's reloader by hand, so no timing is involved. The audio context is asked
 * for a sound by its file name without folder or extension, and the session's fault list tells
 * whether a reload was accepted.
 */
using Velmora.Platform.Authoring;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>An author tuning sounds while the game runs hears the new recipe at its next play.</summary>
[Collection(ProcessWide.Name)]
public class SoundReloadTests
{
    private const string Blip = """{ "type": "SoundRecipe", "layers": [{ "wave": "Sine", "frequency": 440 }] }""";

    [Fact]
    public void ARecipeAddedOrChangedUnderSoundsIsPlayedByTheRunningMixer()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/Thing.json"] = """{ "name": "Thing", "components": [{ "type": "FxValidated", "Speed": 1 }] }""",
            ["scenes/S.scene.json"] = """{ "objects": [{ "name": "B", "template": "templates/Thing.json" }] }""",
            ["sounds/blip.json"] = Blip,
        });
        EditorSession session = AuthoringModeTests.Open(content);
        Assert.True(session.Engine.Context.Audio.HasSound("blip"));
        Assert.False(session.Engine.Context.Audio.HasSound("pop"));

        // Still a valid recipe, since only the frequency differs from the first sound; the name
        // "pop" is the new part.
        content.Write("sounds/pop.json", Blip.Replace("440", "880", StringComparison.Ordinal));
        Assert.True(session.Reloader.CheckNow());
        Assert.Empty(session.Faults);
        Assert.True(session.Engine.Context.Audio.HasSound("pop"));

        // A broken recipe is a fault and the sounds already in use stay.
        content.Write("sounds/pop.json", """{ "type": "SoundRecipe", "layers": [] }""");
        // True even though the recipe is rejected, so this result alone does not mean success;
        // Faults must be read too.
        Assert.True(session.Reloader.CheckNow());
        Assert.Contains("sounds/pop.json", Assert.Single(session.Faults), StringComparison.Ordinal);
        Assert.True(session.Engine.Context.Audio.HasSound("pop"));
    }
}
