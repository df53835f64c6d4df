/*
 * Checks that World.Platform.OpenUrl passes web addresses on and turns other text away. The tests
 * take a fresh world and a FakePlatform from MakeWorld, call OpenUrl, then judge it by its return
 * value, the log and, in the two theories, the list of addresses the fake recorded.
 */
using Curbside.Engine.Core;

namespace Curbside.Engine.Tests;

public class PlatformUrlTests
{
    static (World, FakePlatform) MakeWorld()
    {
        var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var opener = new FakePlatform().AttachTo(world);
        return (world, opener);
    }

    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("  HTTPS://Example.COM/store/apps/details?id=com.curbside  ", "https://example.com/store/apps/details?id=com.curbside")]
    [InlineData("http://example.com/a b?q=x y", "http://example.com/a%20b?q=x%20y")]
    [InlineData("https://example.com/privacy#top", "https://example.com/privacy#top")]
    public void HttpAndHttpsAddressesAreOpenedReSerialised(string url, string opened)
    {
        var (world, opener) = MakeWorld();
        using var _ = world;
        // The cases cover trimming, lower-casing of scheme and host, the added root slash and
        // escaped spaces. The opener and the log must both get this rewritten form, not the typed
        // text.
        Assert.True(world.Platform.OpenUrl(url));
        Assert.Equal(new[] { opened }, opener.Opened);
        Assert.True(world.Log.Contains("Opening " + opened, LogLevel.Info));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com/page")]
    [InlineData("/store/apps/details?id=x")]
    [InlineData("../secret")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("http:///nohost")]
    public void AnythingElseIsRefusedWithALogLine(string? url)
    {
        var (world, opener) = MakeWorld();
        using var _ = world;
        Assert.False(world.Platform.OpenUrl(url));
        Assert.Empty(opener.Opened);
        Assert.True(world.Log.Contains("Refused to open address", LogLevel.Error));
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedNotThrown()
    {
        var (world, opener) = MakeWorld();
        using var _ = world;
        opener.OpenFails = new InvalidOperationException("no browser");
        Assert.False(world.Platform.OpenUrl("https://example.com/"));
        Assert.True(world.Log.Contains("Could not open https://example.com/", LogLevel.Error));
    }
}
