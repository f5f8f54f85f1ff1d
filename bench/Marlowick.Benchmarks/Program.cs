using BenchmarkDotNet.Running;

namespace Marlowick.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == DrawnFrames.Command)
        {
            DrawnFrames.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == ShopFrames.Command)
        {
            ShopFrames.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
