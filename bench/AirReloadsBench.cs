using System.Diagnostics;
using System.Text;

namespace Dustline.Bench;

/// <summary>
/// Soak of the air battle: 300 battles of 40 s each, one after the other in one run of the game, its
/// managed heap capped at 128 MB as on a small device. A battle that leaves anything behind (a pooled
/// missile holding the aircraft it was fired from, once) fills the cap within a few hundred reloads
/// and the run dies building the next battle's terrain. Budget: every battle loads and flies its
/// 40 s, and the run ends normally. It runs the game as a process of its own, since the cap is only
/// read when a process starts. Quick mode: 10 battles.
/// </summary>
public sealed class AirReloadsBench : IBenchmark
{
    public string Name => "air-reloads";

    public const string HeapCap = "0x8000000";
    private const int Battles = 300;
    private const float BattleSeconds = 40f;

    public bool Run(bool quick, TextWriter output)
    {
        int battles = quick ? 10 : Battles;
        var dir = Directory.CreateTempSubdirectory("dustline-air-reloads-");
        try
        {
            var script = new StringBuilder();
            for (int i = 0; i < battles; i++)
            {
                script.AppendLine("scene AirCombat");
                script.AppendLine($"seconds {BattleSeconds}");
                script.AppendLine("print World.Scenes.CurrentName");
            }
            var file = Path.Combine(dir.FullName, "reloads.script");
            File.WriteAllText(file, script.ToString());

            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dustline.Desktop.dll"));
            foreach (var a in new[] { "script", file, "--data-dir", dir.FullName }) start.ArgumentList.Add(a);
            start.Environment["DOTNET_GCHeapHardLimit"] = HeapCap;
            start.Environment.Remove("DISPLAY");
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            clock.Stop();
            int flown = stdout.Result.Split('\n').Count(l => l.StartsWith("World.Scenes.CurrentName", StringComparison.Ordinal));
            output.WriteLine($"   {flown} of {battles} battles of {BattleSeconds} s flown under a {Convert.ToInt32(HeapCap, 16) >> 20} MB heap cap "
                             + $"in {clock.Elapsed.TotalSeconds:0.0} s; exit code {p.ExitCode}");
            if (p.ExitCode != 0)
            {
                var last = (stdout.Result + stderr.Result).Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(3);
                foreach (var l in last) output.WriteLine("   " + l.Trim());
            }
            return p.ExitCode == 0 && flown == battles;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
