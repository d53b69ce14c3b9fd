using System.Diagnostics;
using Dustline.Desktop.Hosting;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>A display server that never gets ready, or says the wrong thing, is given up on in time.</summary>
public sealed class VirtualDisplayTests
{
    [Theory]
    [InlineData("exec sleep 60", "was not ready within 1 s")]
    [InlineData("echo starting; exec sleep 60", "reported no display")]
    [InlineData("exit 3", "reported no display")]
    public void A_server_that_does_not_report_its_display_is_stopped(string body, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var server = Path.Combine(dir.Path, "fake-x");
        File.WriteAllText(server, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(server, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var clock = Stopwatch.StartNew();
        var number = VirtualDisplay.StartServer(server, "", TimeSpan.FromSeconds(1), out var process, out var reason);
        Assert.Null(number);
        Assert.Null(process);
        Assert.Contains(why, reason);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"took {clock.Elapsed.TotalSeconds:F1} s");
    }
}
