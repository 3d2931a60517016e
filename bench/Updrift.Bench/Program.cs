using System.Diagnostics;
using System.Reflection;
using Updrift.Bench;

// Benchmarks of the game running headless. Usage: dotnet run -c Release --project bench/Updrift.Bench -- systems|ui|world [--frames N] [--trace-alloc]
var argv = args.ToList();
string which = argv.Count > 0 && !argv[0].StartsWith("--") ? argv[0] : "";
int frames = 10_000;
int fi = argv.IndexOf("--frames");
if (fi >= 0 && (fi + 1 >= argv.Count || !int.TryParse(argv[fi + 1], out frames) || frames <= 0))
{
    Console.Error.WriteLine("--frames needs a positive number");
    return 2;
}
bool traceAlloc = argv.Contains("--trace-alloc");

if (IsUnoptimised())
    Console.WriteLine("warning: the game is built without optimisation; run with -c Release for real figures");

switch (which)
{
    case "systems":
        return SystemsBench.Run(frames, traceAlloc);
    case "ui":
        return UiBench.Run(Math.Min(frames, 2000));
    case "world":
        return WorldBench.Run(frames, traceAlloc);
    default:
        Console.Error.WriteLine("usage: Updrift.Bench systems|ui|world [--frames N] [--trace-alloc]");
        Console.Error.WriteLine("  systems  the real game scene, a few commands a frame: frame cost, systems run cost, allocations");
        Console.Error.WriteLine("  ui       each screen in its steady state: frame cost, allocations");
        Console.Error.WriteLine("  world    an attempt in flight: frame and physics cost, allocations, the physics library's per contact");
        return 2;
}

static bool IsUnoptimised()
{
    var a = typeof(Updrift.Game.EcsStartup).Assembly.GetCustomAttribute<DebuggableAttribute>();
    return a?.IsJITOptimizerDisabled ?? false;
}
