/*
 * Opens a range of addresses through a world whose handler merely collects them, so no browser
 * starts. Only absolute http and https addresses with a host may arrive, whatever the case of the
 * scheme.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class OpenUrlTests
{
    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page.html", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("http://", false)]
    [InlineData("ftp://example.com/file", false)]
    public void OnlyAbsoluteWebAddressesReachTheHandler(string url, bool opened)
    {
        using var world = new World();
        var handed = new List<string>();
        world.OpenUrlHandler = handed.Add;

        world.OpenUrl(url);

        Assert.Equal(opened ? [url] : [], handed);
        // Accepted or refused, a request leaves exactly one log line, so a refusal is not silent.
        var line = Assert.Single(world.Log.Recent);
        Assert.Contains(opened ? "open link" : "refused", line);
    }
}
