/*
 * Checks that TryCommand turns a refused command into false and a reason in Status, with the scene
 * and the undo stack left unchanged.
 */
using Velmora.Platform;
using Velmora.Platform.Authoring;

namespace Velmora.Tests.Platform.Authoring;

public class PanelCommandTests
{
    [Fact]
    public void ARefusedPanelCommandSaysWhyInTheStatusAndChangesNothing()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        // Added straight to the scene and not loaded from its file, which is why Delete refuses
        // it.
        var made = new GameObject("Extra");
        level.Engine.Scene.Add(made);
        int objects = level.Engine.Scene.AllObjects.Count;

        Assert.False(s.TryCommand(() => s.Delete(made)));
        Assert.Contains("Extra is made at run time, not by the scene file", s.Status, StringComparison.Ordinal);
        Assert.Equal(objects, level.Engine.Scene.AllObjects.Count);
        Assert.False(s.CanUndo);
    }
}
