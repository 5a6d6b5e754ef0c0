/*
 * Checks that a press too short to be seen by polling still shows up. The table feeds PressLatch a
 * series of polls and compares what it reports for each. The last test passes those reports to
 * InputState to show that they become proper down and up edges.
 */
using Tessera.Engine.Input;

namespace Tessera.Engine.Tests.Input;

public class PressLatchTests
{
    // Each poll: (down now, pressed since the last poll) -> what gets reported.
    public static TheoryData<string, (bool Down, bool Pressed)[], bool[]> Cases => new()
    {
        { "a tap inside one frame is down for one poll", [(false, true), (false, false), (false, false)], [true, false, false] },
        { "an ordinary hold passes through", [(true, true), (true, false), (false, false)], [true, true, false] },
        { "two taps inside one frame each still show", [(false, true), (false, true), (false, false), (false, false)], [true, false, true, false] },
        { "a tap then a real hold", [(false, true), (true, true), (true, false)], [true, true, true] },
        { "nothing pressed reports nothing", [(false, false), (false, false)], [false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_each_poll(string name, (bool Down, bool Pressed)[] polls, bool[] expected)
    {
        var latch = new PressLatch(1);
        var reported = new bool[polls.Length];
        // The latch carries state between polls, so they must go in order. With two quick taps,
        // the second arrives while the first is being released: the reports are down, up, down,
        // up, which delays the second tap by one poll rather than merging the two.
        for (int i = 0; i < polls.Length; i++) reported[i] = latch.Report(0, polls[i].Down, polls[i].Pressed);
        Assert.True(expected.SequenceEqual(reported), name);
    }

    [Fact]
    public void A_tap_between_polls_reads_as_key_down_then_key_up_in_the_frames()
    {
        var input = new InputState();
        var latch = new PressLatch(1);
        var log = new List<string>();
        (bool Down, bool Pressed)[] polls = [(false, true), (false, false)];
        foreach (var (down, pressed) in polls)
        {
            // Poll opens the frame and SetKey then fills it, so edges are measured against the
            // frame before. The latch reports true and then false, which reads as D and then U.
            input.Poll();
            input.SetKey(Key.Enter, latch.Report(0, down, pressed));
            log.Add($"{(input.GetKeyDown(Key.Enter) ? "D" : "")}{(input.GetKeyUp(Key.Enter) ? "U" : "")}");
        }
        Assert.Equal(["D", "U"], log);
    }
}
