using BenchmarkDotNet.Running;
using Velmora.Bench.Frame;

namespace Velmora.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Velmora.Bench -- quick</c> prints a quick table
/// (<c>-- physics</c> the physics one, <c>-- physics --bdn</c> its BenchmarkDotNet run);
/// any other arguments go to BenchmarkDotNet (e.g. <c>--filter *Frame*</c>).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick")
        {
            FrameCost.Print();
            return 0;
        }

        if (args.Length > 0 && args[0] == "physics")
        {
            return Physics.PhysicsBench.Run(args.AsSpan(1));
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
