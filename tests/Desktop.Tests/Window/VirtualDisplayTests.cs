using System.Diagnostics;
using Dustline.Desktop.Hosting;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>A display server that never gets ready, or says the wrong thing, is given up on in time.</summary>
public sealed class VirtualDisplayTests
{
    [Theory]
    // A server that says something else, or ends, is given long enough to say it on a loaded machine;
    // the answer comes as soon as it has spoken, not when the wait is over.
    [InlineData("exec sleep 60", 1, "was not ready within 1 s")]
    [InlineData("echo starting; exec sleep 60", 10, "reported no display")]
    [InlineData("exit 3", 10, "reported no display")]
    public void A_server_that_does_not_report_its_display_is_stopped(string body, int wait, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var server = Path.Combine(dir.Path, "fake-x");
        File.WriteAllText(server, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(server, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var clock = Stopwatch.StartNew();
        var number = VirtualDisplay.StartServer(server, "", TimeSpan.FromSeconds(wait), out var process, out var reason);
        Assert.Null(number);
        Assert.Null(process);
        Assert.Contains(why, reason);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(wait + 5), $"took {clock.Elapsed.TotalSeconds:F1} s");
    }
}
