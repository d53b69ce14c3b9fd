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
        bool quick = args.Contains("--quick");
        var only = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => only.Count == 0 || only.Contains(b.Name))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (benches.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches; known: " + string.Join(", ", typeof(Program).Assembly.GetTypes()
                .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsInterface).Select(t => t.Name)));
            return 2;
        }
        bool ok = true;
        foreach (var b in benches)
        {
            Console.WriteLine($"== {b.Name}{(quick ? " (quick)" : "")}");
            bool within = b.Run(quick, Console.Out);
            Console.WriteLine(within ? "   within budget" : quick ? "   over budget (quick: too short to judge, not enforced)" : "   OVER BUDGET");
            ok &= within || quick;
        }
        return ok ? 0 : 1;
    }
}
