using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Velmora.Bench -- MODE</c>, where MODE is one of:
/// <list type="bullet">
/// <item><c>quick</c>: settled stopwatch figures, each beside a baseline: steady frames (drifters and the
/// shipped level, with bytes per frame), schools of 100 to 10,000 shipped fish, dense and spread over many areas,
/// beside a bare Jitter2 world doing the same work, with the frame in parts, and unloading 1,000 to 20,000 fish
/// against building them; <c>quick fish</c>: the fish tables alone;</item>
/// <item><c>fish-loop [dense|spread] [fish] [seconds] [frame|floor|both]</c>: one school run on and on beside its floor,
/// a line a second, for a profiler;</item>
/// <item><c>physics</c>: world step and queries against bare Jitter2, and the step early and late in a long run;</item>
/// <item><c>render</c>: frames of the shipped level and of it with 1,000 fish in a window without vsync, beside
/// a bare raylib program drawing the same meshes (under xvfb-run when there is no display); <c>render fish</c>: the fish alone;</item>
/// <item><c>boot</c>: runs of the program <c>./play</c> starts (headless, the shipped level, one frame) alternated with
/// runs of a bare hello-world program built for it, medians and their ratio; <c>./play</c>'s own no-change path beside;
/// first, what reading a scene costs per object; <c>boot read</c>: that alone;</item>
/// <item><c>memory</c>: peak resident memory of the game's window as <c>./play</c> starts it (600 frames at 1280x720) beside a bare
/// raylib window in its own process drawing the meshes of a frame the game recorded, and of a headless run (300 frames)
/// beside a bare hello-world; medians and their ratios (under xvfb-run when there is no display);</item>
/// <item><c>soak [--minutes M] [--seed S]</c>: plays the shipped level headless for M simulated minutes (default 1) at
/// 60 frames a second with seeded player-like touches (seed S, default 1): a line a minute of live objects by kind, live heap,
/// collections and frame cost, then a verdict; exits 1 when a frame throws, a kind of object keeps growing or the live
/// heap grows over 5 %, 64 on a bad option;</item>
/// <item><c>physics --bdn</c>: the physics benchmarks under BenchmarkDotNet;</item>
/// <item>anything else goes to BenchmarkDotNet, e.g. <c>--filter *FrameBenchmarks*</c> or
/// <c>--filter *UnloadBenchmarks*</c> or <c>--filter *FishBenchmarks*</c> (short in-process jobs).</item>
/// </list>
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick")
        {
            QuickMode.Run(fishOnly: args.Length > 1 && args[1] == "fish");
            return 0;
        }

        if (args.Length > 0 && args[0] == "fish-loop")
        {
            return Fish.FishLoop.Run(args.AsSpan(1));
        }

        if (args.Length > 0 && args[0] == "physics")
        {
            return Physics.PhysicsBench.Run(args.AsSpan(1));
        }

        if (args.Length > 0 && args[0] == "render")
        {
            return Render.RenderBench.Run(fishOnly: args.Length > 1 && args[1] == "fish");
        }

        if (args.Length > 0 && args[0] == "boot")
        {
            return Boot.BootBench.Run(readOnly: args.Length > 1 && args[1] == "read");
        }

        if (args.Length > 0 && args[0] == "memory")
        {
            return Memory.MemoryBench.Run(args.AsSpan(1));
        }

        if (args.Length > 0 && args[0] == "soak")
        {
            return Soak.SoakRun.Run(args.AsSpan(1));
        }

        return RunBenchmarkDotNet(args);
    }

    // A method of its own, so the modes above (the memory mode's bare window among them) never load BenchmarkDotNet.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarkDotNet(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
