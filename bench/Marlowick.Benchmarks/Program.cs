/*
 * Passes the arguments to the runner whose command matches the first of them and returns its exit
 * code, or leaves them to BenchmarkDotNet's switcher when none matches.
 */
using BenchmarkDotNet.Running;

namespace Marlowick.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == DrawnFrames.Command) return DrawnFrames.Run(args);
        if (args.Length > 0 && args[0] == LakeVsSimple.Command) return LakeVsSimple.Run(args);
        if (args.Length > 0 && args[0] == ShopFrames.Command) return ShopFrames.Run(args);
        if (FirstFrame.Handles(args)) return FirstFrame.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
