using System.Globalization;
using Velmora.Bench.Memory;

// velmora-bare FRAME.bin WIDTH HEIGHT FRAMES: the memory bench starts it; see BareWindow.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: velmora-bare FRAME.bin WIDTH HEIGHT FRAMES");
    return 64;
}

int Number(string s) => int.Parse(s, CultureInfo.InvariantCulture);
return BareWindow.Run(args[0], Number(args[1]), Number(args[2]), Number(args[3]));
