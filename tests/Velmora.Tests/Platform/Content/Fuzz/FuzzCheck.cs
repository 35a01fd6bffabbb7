using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Platform.Content.Fuzz;

/// <summary>How one load or run ended: its value, what it threw, or that it did not end in time.</summary>
internal sealed record Outcome(object? Value, Exception? Error, bool TimedOut, TimeSpan Elapsed)
{
    public bool Succeeded => !TimedOut && Error == null;

    /// <summary>The work did not end even in the grace time, and still runs on its thread.</summary>
    public bool StillRunning { get; init; }
}

/// <summary>Runs loads under a time bound and judges how they ended against the content contract.</summary>
internal static partial class FuzzCheck
{
    /// <summary>The longest any one load or boot of a mutant may take.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long work past its limit is still waited for. Boots share the engine's current instance and the game's
    /// statics, so a slow boot left running would corrupt the next one and show up as that one's crash.
    /// </summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(60);

    /// <summary>The count and seed a run takes from the environment, for long runs on demand.</summary>
    public static (int Mutants, int Seed) Settings(int mutants)
    {
        return (Read("VELMORA_FUZZ_MUTANTS") ?? mutants, Read("VELMORA_FUZZ_SEED") ?? 1);

        static int? Read(string name) =>
            Environment.GetEnvironmentVariable(name) is { Length: > 0 } text ? int.Parse(text, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Runs the work on a thread of its own so that a hang is seen as one, not waited on for ever.</summary>
    public static Outcome Run(Func<object?> work)
    {
        var clock = Stopwatch.StartNew();
        Task<object?> task = Task.Run(work);
        bool done;
        try
        {
            done = task.Wait(Limit);
        }
        catch (AggregateException)
        {
            done = true;
        }

        if (done)
        {
            return new Outcome(task.IsCompletedSuccessfully ? task.Result : null, task.Exception?.InnerException, false, clock.Elapsed);
        }

        bool ended;
        try
        {
            ended = task.Wait(Grace);
        }
        catch (AggregateException)
        {
            ended = true;
        }

        return new Outcome(null, null, true, clock.Elapsed) { StillRunning = !ended };
    }

    /// <summary>
    /// Null when the load kept the contract: it succeeded (unless it had to be refused), or it threw a content
    /// exception whose every line names a known file and a JSON path or a line and column, or a boot exception for a
    /// content folder that is not there. Anything else is the problem, in one line.
    /// </summary>
    public static string? Judge(Outcome o, Func<string, bool> knownFile, string? marker, bool mustRefuse)
    {
        if (o.TimedOut)
        {
            return $"no end within {Limit.TotalSeconds} s";
        }

        if (o.Elapsed > Limit)
        {
            return $"took {o.Elapsed.TotalSeconds:0.00} s";
        }

        switch (o.Error)
        {
            case null:
                return mustRefuse ? "loaded what lies outside content/" : null;
            case ContentException ce:
                if (ce.Errors.Count == 0 || ce.Message != string.Join('\n', ce.Errors))
                {
                    return "a content exception that is not its fault lines: " + ce.Message;
                }

                foreach (ContentError e in ce.Errors)
                {
                    string line = e.ToString();
                    if (!knownFile(e.File))
                    {
                        return "a fault line naming a file the load does not reach: " + line;
                    }

                    if (!PathForm().IsMatch(e.JsonPath) && !LineColumnForm().IsMatch(e.JsonPath))
                    {
                        return "a fault line without a JSON path or a line and column: " + line;
                    }

                    if (e.Expected.Length == 0 || e.Found.Length == 0 || line.AsSpan().IndexOfAny('\n', '\r') >= 0)
                    {
                        return "a fault line that is not one whole line: " + line;
                    }

                    if (marker != null && line.Contains(marker, StringComparison.Ordinal))
                    {
                        return "read outside content/: " + line;
                    }
                }

                return null;
            case GameBootException gb:
                return FaultForm().IsMatch(gb.Message) ? null : "a boot exception not in the fault form: " + gb.Message;
            default:
                return Describe(o.Error);
        }
    }

    /// <summary>The exception's type, message and the method it came from, on one line.</summary>
    public static string Describe(Exception e)
    {
        MethodBase? origin = new StackTrace(e).GetFrame(0)?.GetMethod();
        string where = origin?.DeclaringType is { } type ? $" (in {type.FullName}.{origin.Name})" : "";
        return $"threw {e.GetType().FullName}: {e.Message.ReplaceLineEndings(" ")}{where}";
    }

    /// <summary>A JSON path as the loader writes it: plain keys, indices, and quoted keys (cut ones say their length).</summary>
    [GeneratedRegex("""^\$(\.[A-Za-z_][A-Za-z0-9_]*|\[\d+\]|\["(?:[^"\\]|\\.)*"(?:\.\.\. \(\d+ characters\))?\])*$""")]
    private static partial Regex PathForm();

    [GeneratedRegex(@"^line \d+, column \d+$")]
    private static partial Regex LineColumnForm();

    [GeneratedRegex(@"^[^\n]+: expected [^\n]+, found [^\n]+$")]
    private static partial Regex FaultForm();
}
