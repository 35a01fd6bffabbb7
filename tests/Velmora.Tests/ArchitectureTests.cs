/*
 * Holds the layering by reading assembly metadata: one type stands for each assembly, whose
 * references must not meet a forbidden list, and the engine must not name the window host as a
 * friend.
 */
using System.Reflection;

namespace Velmora.Tests;

/// <summary>The layers of the house: the engine sees neither the window library nor the game; the game sees no window.</summary>
public class ArchitectureTests
{
    [Theory]
    [InlineData(typeof(Velmora.Platform.Engine), new[] { "Raylib-cs", "Velmora.Game", "Velmora.Desktop", "velmora" })]
    [InlineData(typeof(Velmora.Game.GameAssembly), new[] { "Raylib-cs", "Velmora.Desktop", "velmora" })]
    [InlineData(typeof(Velmora.Desktop.DesktopHost), new[] { "Velmora.Game", "velmora" })]
    public void AnAssemblyReferencesNothingAboveItsLayer(Type member, string[] forbidden)
    {
        // The compiler records only assemblies the code really uses, so this sees use, not project
        // settings.
        string[] references = member.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        // Names are compared with exact case.
        Assert.Empty(references.Intersect(forbidden));
    }

    [Fact]
    public void TheWindowHostNeedsNoEngineInternals()
    {
        Assembly platform = typeof(Velmora.Platform.Engine).Assembly;
        string[] friends = platform.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName).ToArray();

        Assert.DoesNotContain("Velmora.Desktop", friends);
    }
}
