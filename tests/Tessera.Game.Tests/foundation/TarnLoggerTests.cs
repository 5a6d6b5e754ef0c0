/*
 * Sends one message through each TarnLogger level and checks the entries captured by the
 * TestWorld: 42 arrives as "42", null as "Null", and a context object as its name, or null when
 * none is given.
 */
using Tessera.Engine.Diagnostics;

namespace Tessera.Game.Tests.Foundation;

public class TarnLoggerTests
{
    [Fact]
    public void Each_level_forwards_the_whole_text_without_a_prefix()
    {
        using var t = new TestWorld();
        var obj = t.Create("hut");
        TarnLogger.Message(42);
        TarnLogger.Warning("[Hut] full", obj);
        TarnLogger.Error(null);
        Assert.Equal(
            [(LogLevel.Info, "42", null), (LogLevel.Warning, "[Hut] full", "hut"), (LogLevel.Error, "Null", null)],
            t.Log.Entries);
    }
}
