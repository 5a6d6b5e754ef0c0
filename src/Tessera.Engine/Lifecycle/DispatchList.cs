using System.Runtime.CompilerServices;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Lifecycle;

internal interface ICallInvoker
{
    static abstract void Invoke(Component c);
    static abstract string Name { get; }
}

internal struct UpdateInvoker : ICallInvoker
{
    public static string Name => "Update";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Invoke(Component c) => c.CallUpdate();
}

internal struct LateUpdateInvoker : ICallInvoker
{
    public static string Name => "LateUpdate";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Invoke(Component c) => c.CallLateUpdate();
}

internal struct FixedUpdateInvoker : ICallInvoker
{
    public static string Name => "FixedUpdate";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Invoke(Component c) => c.CallFixedUpdate();
}

/// <summary>Where a component sits in each of the three per-frame call lists (see <see cref="DispatchList"/>).</summary>
[InlineArray(3)]
internal struct DispatchSlots
{
    private int _slot;

    public static DispatchSlots None
    {
        get
        {
            var s = default(DispatchSlots);
            s[0] = s[1] = s[2] = DispatchList.NotListed;
            return s;
        }
    }
}

/// <summary>
/// The components that receive one per-frame call, kept sorted by (order, creation sequence).
/// Each component keeps its own place in the list, so adding and removing cost the same on any island: a removal
/// leaves a hole, an addition that does not sort last waits beside the list, and one pass before the next run
/// closes the holes and merges the waiting ones in. Adding during a run takes effect next run.
/// Beside each entry a flag says whether it sleeps, so a run passes sleeping components over without reading them.
/// </summary>
internal sealed class DispatchList
{
    internal const int NotListed = -1;

    private static readonly Comparison<Component?> Order = static (a, b) => Compare(a!, b!);

    private readonly int _kind;
    private Component?[] _items = new Component?[64];
    private bool[] _asleep = new bool[64];
    private int _count;
    private int _live;

    // Additions that wait for the next merge; a component there has slot -(index + 2).
    private Component?[] _waiting = new Component?[16];
    private int _waitingCount;
    private int _waitingLive;
    private bool _running;
    private bool _holes;

    internal DispatchList(int kind) => _kind = kind;

    public int Count => _live + _waitingLive;

    /// <summary>List entries moved by merges since the list began (each merge moves only what sorts after an addition).</summary>
    internal long Moves { get; private set; }

    public void Add(Component c)
    {
        ref int slot = ref c.DispatchSlots[_kind];
        if (slot != NotListed) return;
        // The usual case, a newer component of the highest order so far, goes straight to the end.
        if (!_running && _waitingLive == 0 && (_live == 0 || Compare(Last(), c) < 0))
        {
            if (_count == _items.Length) Grow(_items.Length * 2);
            slot = _count;
            _asleep[_count] = c.Sleeping;
            _items[_count++] = c;
            _live++;
            return;
        }
        if (_waitingCount == _waiting.Length) Array.Resize(ref _waiting, _waiting.Length * 2);
        slot = -(_waitingCount + 2);
        _waiting[_waitingCount++] = c;
        _waitingLive++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref c.DispatchSlots[_kind];
        if (slot == NotListed) return;
        if (slot >= 0)
        {
            _items[slot] = null;
            _asleep[slot] = false;
            _live--;
            _holes = true;
            // Holes at the end go at once, so the last entry is always a component.
            if (!_running && slot == _count - 1)
            {
                while (_count > 0 && _items[_count - 1] == null) _count--;
            }
        }
        else
        {
            _waiting[-slot - 2] = null;
            _waitingLive--;
        }
        slot = NotListed;
    }

    /// <summary>The component's sleep flag changed: a listed one's entry follows it (a waiting one copies it when merged).</summary>
    public void SleepChanged(Component c)
    {
        int slot = c.DispatchSlots[_kind];
        if (slot >= 0) _asleep[slot] = c.Sleeping;
    }

    public void Run<TInvoker>() where TInvoker : struct, ICallInvoker
    {
        if (_holes || _waitingCount > 0) Merge();
        _running = true;
        var items = _items;
        var asleep = _asleep;
        int count = _count;
        int i = 0;
        // The guard sits outside the loop so the hot loop stays tight; after a throw it resumes at the next one.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read at its turn, so one woken earlier in this run is called.
                    if (asleep[i]) continue;
                    var c = items[i];
                    if (c != null) TInvoker.Invoke(c);
                }
            }
            catch (Exception e)
            {
                var failed = items[i];
                if (failed != null) EngineLog.Exception(e, failed, TInvoker.Name);
                i++;
            }
        }
        _running = false;
    }

    private void Grow(int size)
    {
        Array.Resize(ref _items, size);
        Array.Resize(ref _asleep, size);
    }

    private Component Last()
    {
        while (_items[_count - 1] == null) _count--;
        return _items[_count - 1]!;
    }

    /// <summary>Closes the holes and merges the waiting components into their places, in one pass over the list.</summary>
    private void Merge()
    {
        int kind = _kind;
        var items = _items;
        int w = 0;
        if (_holes)
        {
            for (int r = 0; r < _count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                if (w != r)
                {
                    items[w] = c;
                    _asleep[w] = _asleep[r];
                    c.DispatchSlots[kind] = w;
                    Moves++;
                }
                w++;
            }
            Array.Clear(items, w, _count - w);
            Array.Clear(_asleep, w, _count - w);
            _count = w;
            _holes = false;
        }

        int k = 0;
        var waiting = _waiting;
        for (int r = 0; r < _waitingCount; r++)
        {
            var c = waiting[r];
            if (c != null) waiting[k++] = c;
        }
        Array.Clear(waiting, k, _waitingCount - k);
        _waitingCount = 0;
        _waitingLive = 0;
        if (k == 0) return;
        if (k > 1) waiting.AsSpan(0, k).Sort(Order);

        int total = _count + k;
        if (total > items.Length)
        {
            Grow(Math.Max(total, items.Length * 2));
            items = _items;
        }
        var asleep = _asleep;
        // From the back: only entries that sort after a waiting one move.
        int i = _count - 1, j = k - 1;
        for (int dst = total - 1; j >= 0; dst--)
        {
            Component next;
            bool sleeps;
            if (i >= 0 && Compare(items[i]!, waiting[j]!) > 0)
            {
                sleeps = asleep[i];
                next = items[i--]!;
            }
            else
            {
                next = waiting[j]!;
                sleeps = next.Sleeping;
                waiting[j--] = null;
            }
            items[dst] = next;
            asleep[dst] = sleeps;
            next.DispatchSlots[kind] = dst;
            Moves++;
        }
        _count = total;
        _live += k;
    }

    internal static int Compare(Component a, Component b)
    {
        int oa = a.Info!.Order, ob = b.Info!.Order;
        if (oa != ob) return oa < ob ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
