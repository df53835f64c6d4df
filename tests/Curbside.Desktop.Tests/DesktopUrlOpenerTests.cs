/*
 * Checks that the process start for opening a web address carries it whole as one list argument,
 * so no shell can act on its &, $( ) or ;.
 */
using Curbside.Desktop.Window;

namespace Curbside.Desktop.Tests;

public class DesktopUrlOpenerTests
{
    [Fact]
    public void TheDesktopOpenerGetsTheAddressAsOneArgumentWithoutAShell()
    {
        const string url = "https://example.com/a?b=1&c=$(touch /tmp/x);d";
        var psi = DesktopUrlOpener.StartInfo(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
    }
}
