// This file is compiled as a build without logging would be.
#undef LOGGING_ENABLED

namespace Tessera.Game.Tests.Foundation;

/// <summary>
/// C# decides whether a conditional call is kept by the symbols of the calling file, so the #undef
/// above is enough to drop the calls here. Build counts its own runs, which shows that the
/// arguments went too.
/// </summary>
public class TarnLoggerCompiledOutTests
{
    private static int _built;

    private static string Build()
    {
        _built++;
        return "expensive";
    }

    [Fact]
    public void Without_the_build_option_calls_vanish_with_their_arguments()
    {
        using var t = new TestWorld();
        _built = 0;
        TarnLogger.Message(Build());
        TarnLogger.Warning(Build(), t.Create("x"));
        TarnLogger.Error(Build());
        Assert.Equal(0, _built);
        Assert.Empty(t.Log.Entries);
    }
}
