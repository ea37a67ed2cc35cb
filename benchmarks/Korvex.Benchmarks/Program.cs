/*
 * Picks what to run from the command line. Three special commands are tried first and end the
 * process themselves: a child run of the generator benchmark, writing a dense level file, and the
 * codec benchmarks. Otherwise the IBenchmark classes are found by reflection, the names given are
 * checked, and the chosen ones run one after another on the console. The exit code is 2 for
 * missing or unknown names.
 */
using System.Reflection;
using BenchmarkDotNet.Running;

namespace Korvex.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == GeneratorBenchmark.ChildCommand)
        {
            return GeneratorBenchmark.Child(args);
        }
        // Takes a length that fits a short, an output path and optionally "no-special"; any other
        // fourth argument leaves the special blocks in.
        if (args.Length is 3 or 4 && args[0] == "dense-level")
        {
            // For the desktop comparison script: the play benchmark's dense level, written as a level file.
            var level = GeneratorBenchmark.Dense(short.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), specialBlocks: args.Length == 3 || args[3] != "no-special", clearLane: true);
            DataStructures.SerializeLevel(level, args[2]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "codec")
        {
            // The codec micro-benchmarks belong to BenchmarkDotNet, which takes its own arguments (--filter, --job).
            BenchmarkSwitcher.FromTypes([typeof(LightningDecodeBenchmarks)]).Run(args[1..]);
            return 0;
        }
        // A new benchmark needs no registration, only a concrete class with a public parameterless
        // constructor.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: Korvex.Benchmarks NAME... | all | codec [BenchmarkDotNet options]");
            foreach (var b in all)
            {
                Console.WriteLine($"  {b.Name,-16} {b.Description}");
            }
            return args.Length == 0 ? 2 : 0;
        }
        // Filtering the sorted list means benchmarks run in name order, and once even if named
        // twice.
        var chosen = args.Contains("all") ? all : all.Where(b => args.Contains(b.Name)).ToList();
        // One wrong name stops the whole call before anything runs, even next to "all".
        var unknown = args.Where(a => a != "all" && all.All(b => b.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)}");
            return 2;
        }
        // Said with the figures, since an environment setting can turn tiering back on.
        var tiered = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") ?? AppContext.GetData("System.Runtime.TieredCompilation")?.ToString();
        // The environment variable is looked at before the runtime setting; with neither present
        // the value is null and tiering is reported as on.
        Console.WriteLine(tiered is "0" or "False" or "false"
            ? "(every method runs fully optimised from its first call: tiered compilation is off)"
            : "(tiered compilation is on: early calls run unoptimised code)");
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(Console.Out);
        }
        return 0;
    }
}
