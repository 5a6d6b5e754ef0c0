namespace Tessera.Engine.Input;

/// <summary>
/// Keeps a press that started and ended between two polls (a tap, a scripted key) alive for one poll, so the frame
/// still sees it go down and then up. Backends that only sample "is it down now" would lose it otherwise.
/// </summary>
public sealed class PressLatch
{
    private readonly bool[] _held;
    private readonly bool[] _pending;

    public PressLatch(int slots)
    {
        _held = new bool[slots];
        _pending = new bool[slots];
    }

    /// <summary>The down state to report for one slot this poll, given what the platform says now and whether it
    /// saw the slot pressed at any time since the last poll.</summary>
    public bool Report(int slot, bool downNow, bool pressedSincePoll)
    {
        if ((uint)slot >= (uint)_held.Length) return downNow;
        if (_held[slot])
        {
            // The latched press ends here; a second tap in the same gap waits for the next poll.
            _held[slot] = false;
            if (downNow) return true;
            _pending[slot] |= pressedSincePoll;
            return false;
        }
        if (downNow)
        {
            _pending[slot] = false;
            return true;
        }
        if (pressedSincePoll || _pending[slot])
        {
            _pending[slot] = false;
            _held[slot] = true;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        Array.Clear(_held);
        Array.Clear(_pending);
    }
}
