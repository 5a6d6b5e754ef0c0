/*
 * Checks that WebOpener starts a process for http and https addresses only, by swapping its static
 * Launcher for one that records the start info and launches nothing.
 */
using System.Diagnostics;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

public class WebOpenerTests
{
    [Theory]
    [InlineData("https://example.org/privacy?id=a b", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_opener_and_as_one_argument(string? address, bool opened)
    {
        var seen = new List<ProcessStartInfo>();
        // The launcher is shared static state, so the old one is put back even when an assertion
        // fails.
        var previous = WebOpener.Launcher;
        WebOpener.Launcher = info =>
        {
            seen.Add(info);
            return true;
        };
        try
        {
            Assert.Equal(opened, WebOpener.Open(address));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            if (opened)
            {
                Assert.False(seen[0].UseShellExecute);
                // The address is one entry in the argument list and no shell parses it, so the
                // space in "a b" cannot split it.
                Assert.StartsWith("http", seen[0].ArgumentList[^1]);
            }
        }
        finally
        {
            WebOpener.Launcher = previous;
        }
    }
}
