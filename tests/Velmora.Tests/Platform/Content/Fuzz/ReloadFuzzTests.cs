using System.Reflection;
using System.Text;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Xunit.Abstractions;

namespace Velmora.Tests.Platform.Content.Fuzz;

/// <summary>
/// The editor watching the fuzz copy of content/ while mutants are made and undone under it (links, pipes,
/// folder links, content/ itself moved, broken files): each change is looked at and reloaded or refused without
/// a throw or a hang, nothing from outside content/ turns up, and once the copy is back as shipped it applies clean.
/// </summary>
[Collection(ProcessWide.Name)]
public class ReloadFuzzTests(ITestOutputHelper output)
{
    private static readonly Assembly[] s_game = [typeof(GameAssembly).Assembly];
    private static readonly MutationKind[] s_links = [MutationKind.SymbolicLink];

    [Fact]
    public void MutantsMadeAndUndoneUnderAWatchingEditorNeverStopIt()
    {
        (int count, int seed) = FuzzCheck.Settings(mutants: 400);
        int mutants = Math.Max(80, count / 5);
        using var content = new FuzzContent();
        var mutator = new ContentMutator(content.JsonFiles, content.Outside, KnownTypes());
        BootContent level = GameBoot.Prepare(content.Root, GameBoot.DefaultScene, s_game);
        Engine engine = GameStatics.NewEngine();
        engine.SetScreen(1920, 1080);
        var session = new EditorSession(engine, level.Loader, level.Scene);
        GameBoot.Start(engine, level, 0);
        engine.Frame(1f / 60f);
        var failures = new List<string>();
        int refused = 0;

        for (int i = 0; i < mutants && failures.Count < 30; i++)
        {
            // Every other mutant moves files about rather than changing what is in them.
            Mutant m = mutator.Next(seed, i, i % 2 == 0 ? s_links : null);
            content.Apply(m);
            string? problem;
            try
            {
                problem = Judge(Look(session), session, content.Marker);
                refused += session.Faults.Count > 0 ? 1 : 0;
            }
            finally
            {
                content.Undo(m);
            }

            problem ??= Judge(Look(session), session, content.Marker) is { } back ? "put back: " + back
                : session.Faults.Count > 0 ? "put back, still refused: " + session.Faults[0] : null;
            if (problem != null)
            {
                failures.Add($"{m}: {problem}");
            }
        }

        output.WriteLine($"seed {seed}: {mutants} mutants made and undone under the editor, {refused} refused");
        Assert.True(failures.Count == 0, string.Join('\n', failures));
        Assert.True(refused > mutants / 10, $"{refused} of {mutants} refused");
    }

    /// <summary>One look at the folder and a frame after it, under the fuzz time bound.</summary>
    private static Outcome Look(EditorSession session) => FuzzCheck.Run(() =>
    {
        session.Reloader.CheckNow();
        session.Engine.Frame(1f / 60f);
        return null;
    });

    private static string? Judge(Outcome look, EditorSession session, string marker)
    {
        if (look.TimedOut)
        {
            return $"the look took over {FuzzCheck.Limit.TotalSeconds} s";
        }

        if (look.Error is { } e)
        {
            return FuzzCheck.Describe(e);
        }

        using var dump = new MemoryStream();
        SceneWriter.Write(session.Engine.Scene, dump, SceneWriteMode.Runtime);
        return session.Faults.Any(f => f.Contains(marker, StringComparison.Ordinal))
            || Encoding.UTF8.GetString(dump.ToArray()).Contains(marker, StringComparison.Ordinal)
            ? "the canary from outside content/ was read" : null;
    }

    private static string[] KnownTypes() =>
    [
        .. new[] { typeof(Engine).Assembly, typeof(GameAssembly).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal),
    ];
}
