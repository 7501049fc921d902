using BenchmarkDotNet.Running;

namespace Medivex.Bench;

/// <summary>
/// Benchmarks and measurement tools.
///   dotnet run -c Release --project bench/Medivex.Bench -- quick        plain headless measurements
///   dotnet run -c Release --project bench/Medivex.Bench -- particles    2,000 colliding particles, ms per frame
///   dotnet run -c Release --project bench/Medivex.Bench -- route        the guide's route plans on map 0, ms per plan
///   dotnet run -c Release --project bench/Medivex.Bench -- [BenchmarkDotNet args]   e.g. --filter '*Lane*'
/// Window tools (need a display, e.g. under xvfb-run -a) are listed by WindowTools; the long reliability runs
/// for the player's saves (fuzzing, kills, signals, two copies, the monkey) by ReliabilityTool.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick")
        {
            HeadlessLoopBench.Quick();
            return 0;
        }
        if (args.Length > 0 && args[0] == "particles")
        {
            ParticleBench.Quick();
            return 0;
        }
        if (args.Length > 0 && args[0] == "route") return RoutePlanBench.Quick();
        if (args.Length > 0 && WindowTools.TryRun(args, out int code)) return code;
        if (Reliability.ReliabilityTool.TryRun(args, out int reliability)) return reliability;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
