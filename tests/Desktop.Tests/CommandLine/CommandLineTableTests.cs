using Dustline.Desktop.Scenarios;
using Dustline.Desktop.Tests.Support;

namespace Dustline.Desktop.Tests.CommandLine;

/// <summary>
/// The command lines of tests/cli/bad-input.txt (the table tests/cli/bad-input.sh plays), run as a
/// player's shell would run them, with no display: each ends with its exit code, says why in words,
/// and shows no stack trace.
/// </summary>
public sealed class CommandLineTableTests
{
    public static TheoryData<int, string> Rows()
    {
        var data = new TheoryData<int, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(Repository.Root, "tests", "cli", "bad-input.txt")))
        {
            var text = line.Trim();
            if (text.Length == 0 || text[0] == '#') continue;
            int space = text.IndexOf(' ');
            data.Add(int.Parse(text[..space], System.Globalization.CultureInfo.InvariantCulture), text[(space + 1)..]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_bad_command_line_ends_with_its_exit_code_and_no_stack_trace(int expected, string arguments)
    {
        var args = Array.ConvertAll(ScriptReader.Tokenize(arguments, 1), t => t.Text);
        var r = GameProcess.Run(args, display: null, TimeSpan.FromSeconds(60), workingDirectory: Repository.Root);
        var said = r.Error + r.Output;
        Assert.True(expected == r.ExitCode, $"exit {r.ExitCode}, expected {expected}\n{said}");
        Assert.DoesNotContain("Unhandled exception", said);
        Assert.DoesNotContain("\n   at ", "\n" + said);
        Assert.True(said.Trim().Length > 0, "nothing said why");
        Assert.False(Directory.Exists(Path.Combine(Repository.Root, "   ")), "a folder named with spaces was made");
    }
}
