using System.Diagnostics;
using System.Text.RegularExpressions;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Xunit.Abstractions;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Storage;

/// <summary>
/// Kills a process that commits the store in a tight loop at seeded random moments and checks that the
/// folder always loads to a value that had been committed, never to an older one or a damaged file,
/// and that once anything was committed a readable backup is there whatever the moment of the kill.
/// </summary>
public partial class StoreCrashTests(ITestOutputHelper output)
{
    private const int Folders = 4;
    private const int KillsPerFolder = 25;
    private const int Seed = 20261223;
    private const int Slots = 64; // as many slot keys as the writer keeps in step with its counter

    [Fact]
    public void AKillAtAnyMomentLeavesTheLastCommittedValueOrTheOneInFlight()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter", "Dustline.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"the writer was not copied next to the tests: {writer}");

        var clock = Stopwatch.StartNew();
        var reported = new int[Folders];
        var backups = new int[Folders];
        var needed = new int[Folders];
        // Each folder lives through a whole series of kills, so later runs also start from (and must
        // not trip over) whatever the earlier ones left behind.
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var folder = new TempFolder();
            var random = new System.Random(Seed + f);
            var committed = 0;
            for (var kill = 0; kill < KillsPerFolder; kill++)
            {
                var run = RunAndKill(writer, folder.Path, delayMs: random.Next(0, 41));
                Assert.True(run.Start == committed, $"folder {f}, kill {kill}: the writer started from {run.Start}, not {committed}");

                var floor = System.Math.Max(committed, run.LastReported);
                var where = $"folder {f}, kill {kill}";
                var store = Read(Path.Combine(folder.Path, FileSettingsBackend.FileName), where);
                var backup = Read(Path.Combine(folder.Path, FileSettingsBackend.FileName + ".bak"), where);
                if (floor > 0)
                {
                    needed[f]++;
                    Assert.True(backup != null, $"{where}: {floor} was committed, but there is no readable backup");
                    backups[f]++;
                }
                Assert.True(floor <= 0 || Holds(store, floor) || Holds(backup, floor),
                    $"{where}: neither the store ({store}) nor the backup ({backup}) holds {floor} or {floor + 1}");

                var loaded = LoadAndCheck(folder.Path, where);
                Assert.True(loaded == floor || loaded == floor + 1,
                    $"folder {f}, kill {kill}: loaded {loaded}, but {floor} was the last value reported committed");
                committed = loaded;
                reported[f] += run.Reported;
            }
        });

        output.WriteLine($"{Folders * KillsPerFolder} kills, {reported.Sum()} commits reported, a readable backup after {backups.Sum()} of the {needed.Sum()} kills that followed a commit, {clock.Elapsed.TotalSeconds:F1} s");
        // Guards against a writer that never gets going, which would make every check above trivial. A
        // loaded machine commits less often between kills, so the bar is that most kills came after a
        // commit, not a number of commits.
        Assert.True(needed.Sum() >= Folders * KillsPerFolder / 2, $"only {needed.Sum()} kills came after a commit ({reported.Sum()} commits reported)");
    }

    private static bool Holds(int? counter, int floor) => counter == floor || counter == floor + 1;

    /// <summary>The counter one file holds, checked for a consistent commit; null when it is missing or unreadable.</summary>
    private static int? Read(string path, string where)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        if (!SettingsFile.TryDecode(bytes, out var entries, out _)) return null;
        var values = entries.ToDictionary(e => e.Key, e => e.Value);
        var counter = values["counter"].AsInt;
        for (var i = 0; i < Slots; i++)
            Assert.True(values[$"slot{i:D2}"].AsInt == counter, $"{where}: {path} mixes two commits");
        return counter;
    }

    private static int LoadAndCheck(string folder, string where)
    {
        var log = new Log();
        var store = new SettingsStore(new FileSettingsBackend(folder, log));
        // A kill between the two renames of a commit leaves only the backup, which then holds the last commit.
        Assert.True(log.Recent.Count == 0 || (log.Recent.Count == 1 && log.Recent[0].Contains("started from the backup")),
            $"{where}: loading logged {string.Join(" | ", log.Recent)}");
        Assert.DoesNotContain(Directory.GetFiles(folder), p => p.Contains(".corrupt-"));

        // Every key of one commit must come from the same commit.
        var counter = store.GetInt("counter");
        Assert.Equal(counter * 0.5f, store.GetFloat("half"));
        for (var i = 0; i < Slots; i++)
            Assert.True(store.GetInt($"slot{i:D2}") == counter, $"{where}: slot{i:D2} is {store.GetInt($"slot{i:D2}")}, counter is {counter}");
        return counter;
    }

    private readonly record struct Run(int Start, int LastReported, int Reported);

    private static Run RunAndKill(string writer, string folder, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(folder);

        using var process = Process.Start(start)!;
        try
        {
            var errors = process.StandardError.ReadToEndAsync();
            var ready = process.StandardOutput.ReadLineAsync();
            var first = ready.Wait(TimeSpan.FromSeconds(30)) ? ready.Result : "(timed out)";
            var match = ReadyLine().Match(first ?? "");
            if (!match.Success)
                throw new Xunit.Sdk.XunitException($"the writer did not report ready but said {first}: {Drain(errors)}");

            // Lines are counted only once complete: a kill can cut the last one short.
            var reader = Task.Run(() =>
            {
                int last = -1, count = 0;
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    if (CommittedLine().Match(line) is not { Success: true } m) continue;
                    last = int.Parse(m.Groups[1].Value);
                    count++;
                }
                return (last, count);
            });

            Thread.Sleep(delayMs);
            if (process.HasExited)
                throw new Xunit.Sdk.XunitException($"the writer exited by itself with {process.ExitCode}: {Drain(errors)}");
            process.Kill();
            process.WaitForExit();

            var (lastReported, reported) = reader.Result;
            return new Run(int.Parse(match.Groups[1].Value), lastReported, reported);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    private static string Drain(Task<string> errors) => errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result : "";

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [GeneratedRegex(@"^ready (\d+)$")]
    private static partial Regex ReadyLine();

    [GeneratedRegex(@"^(\d+) ok$")]
    private static partial Regex CommittedLine();
}
