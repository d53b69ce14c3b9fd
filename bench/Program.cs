/*
 * Finds the benchmarks in this assembly by reflection, so a new class that implements the
 * interface joins the run without being registered. Main answers a help request first, then
 * rejects unknown options and names before any benchmark starts, and runs the chosen ones one
 * after another. Their verdicts are folded into the exit code: 0 for success or help, 1 for a
 * missed budget, 2 for bad arguments.
 */
using System.Reflection;

namespace Dustline.Bench;

/// <summary>A benchmark with a budget. <see cref="Run"/> returns false when the budget is missed.</summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>Runs the benchmark, prints its figures, and says whether they are within budget.
    /// In quick mode it only proves it runs (CI), so budgets are reported but not enforced.</summary>
    bool Run(bool quick, TextWriter output);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // CreateInstance needs a public parameterless constructor on each benchmark. They are
        // built even when only help is asked for, so constructors should stay cheap. The ordinal
        // sort fixes both the run order and the printed list.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(Usage(all));
            return 0;
        }
        var unknown = args.Where(a => a.StartsWith('-') && a != "--quick" && !IsSeeds(a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown option {unknown[0]}");
            Console.Error.Write(Usage(all));
            return 2;
        }
        bool quick = args.Contains("--quick");
        // The set ignores case and drops repeats, so "Render render" runs one benchmark once.
        var only = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var benches = all.Where(b => only.Count == 0 || only.Contains(b.Name)).ToList();
        var missing = only.Where(n => !all.Any(b => string.Equals(b.Name, n, StringComparison.OrdinalIgnoreCase))).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"no benchmark is called {string.Join(", ", missing)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        bool ok = true;
        foreach (var b in benches)
        {
            Console.WriteLine($"== {b.Name}{(quick ? " (quick)" : "")}");
            bool within = b.Run(quick, Console.Out);
            Console.WriteLine(within ? "   within budget" : quick ? "   over budget (quick: too short to judge, not enforced)" : "   OVER BUDGET");
            // A miss does not stop the later benchmarks. In quick mode the right side is true
            // whatever the verdict, so ok stays true.
            ok &= within || quick;
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The prefix test comes first, so skipping its 8 characters stays in range. "--seeds=20"
    /// parses 20 and passes; "--seeds=0", "--seeds=" or a number too big for an int is reported as
    /// an unknown option.
    /// </summary>
    private static bool IsSeeds(string a) => a.StartsWith("--seeds=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int n) && n > 0;

    private static string Usage(IEnumerable<IBenchmark> all)
    {
        var text = new StringWriter();
        text.WriteLine("usage: dotnet run -c Release --project bench -- [--quick] [NAME...]");
        text.WriteLine();
        text.WriteLine("Runs the named benchmarks (all of them when none is named), prints each figure beside its");
        text.WriteLine("budget, and exits 1 when a budget is missed. Window benchmarks open their own virtual screen");
        text.WriteLine("when there is no display, and judge frames on the process's CPU time, printed with the load.");
        text.WriteLine();
        text.WriteLine("  --quick     a few frames each: proves they run; budgets are printed, not enforced");
        text.WriteLine("  --seeds=N   how many seeds the fairness benchmark plays (20 unless given)");
        text.WriteLine("  --help, -h  this text");
        text.WriteLine();
        text.WriteLine("benchmarks:");
        foreach (var b in all) text.WriteLine($"  {b.Name}");
        return text.ToString();
    }
}
