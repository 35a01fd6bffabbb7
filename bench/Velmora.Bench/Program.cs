namespace Velmora.Bench;

internal static class Program
{
    private static int Main(string[] args) => args.Length > 0 && args[0] == "physics" ? Physics.PhysicsBench.Run(args.AsSpan(1)) : 0;
}
