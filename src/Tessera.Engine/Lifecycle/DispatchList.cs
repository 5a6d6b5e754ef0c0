/*
 * Runs one kind of per-frame call over a sorted array of components; the invoker struct given as
 * type argument selects the call. A dictionary maps listed components to their slots, so removal
 * from the array needs no search. While Run is looping the array keeps its layout: additions wait
 * in _pending, removals only null their slot, and both are settled after the loop. Info and
 * Sequence must be set before a component is added, because Compare reads them.
 */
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

/// <summary>
/// The components that receive one per-frame call, kept sorted by (order, creation sequence).
/// Adding during a run takes effect next run; removing leaves a hole that is compacted afterwards.
/// </summary>
internal sealed class DispatchList
{
    private Component?[] _items = new Component?[64];
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _pending = new();
    private int _count;
    private bool _running;
    private bool _holes;

    public int Count => _index.Count + _pending.Count;

    public void Add(Component c)
    {
        if (_index.ContainsKey(c) || _pending.Contains(c)) return;
        // A component removed and added again within one run has already left _index, so it waits
        // here and gets no further call in that run.
        if (_running)
        {
            _pending.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        if (_index.Remove(c, out int i))
        {
            _items[i] = null;
            _holes = true;
            if (!_running) Compact();
            return;
        }
        _pending.Remove(c);
    }

    public void Run<TInvoker>() where TInvoker : struct, ICallInvoker
    {
        _running = true;
        // This reference stays valid because inserts, and so resizing, are put off while _running
        // is set. Removals null slots in this same array, so a component removed before its turn
        // is skipped.
        var items = _items;
        int count = _count;
        int i = 0;
        // The guard sits outside the loop so the hot loop stays tight; after a throw it resumes at the next one.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = items[i];
                    if (c != null) TInvoker.Invoke(c);
                }
            }
            catch (Exception e)
            {
                // i still points at the component that threw, and the increment below steps past
                // it. The slot is null if the component was removed before throwing.
                var failed = items[i];
                if (failed != null) EngineLog.Exception(e, failed, TInvoker.Name);
                i++;
            }
        }
        _running = false;
        if (_holes) Compact();
        if (_pending.Count > 0)
        {
            for (int p = 0; p < _pending.Count; p++) Insert(_pending[p]);
            _pending.Clear();
        }
    }

    private void Insert(Component c)
    {
        // Compare needs non-null neighbours, so holes must go before the walk.
        if (_holes) Compact();
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // Most additions come in ascending order; walk back from the end.
        int pos = _count;
        // With orders 0, 0, 10 and a new 5, the 10 moves to slot 3 and the 5 lands in slot 2.
        // Equal orders stop at the lower sequence.
        while (pos > 0 && Compare(_items[pos - 1]!, c) > 0)
        {
            _items[pos] = _items[pos - 1];
            _index[_items[pos]!] = pos;
            pos--;
        }
        _items[pos] = c;
        _index[c] = pos;
        _count++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            // For A, hole, B the write position is 1 when B is read from 2, so B moves to 1 and
            // its index entry must follow.
            if (w != r)
            {
                _items[w] = c;
                _index[c] = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    internal static int Compare(Component a, Component b)
    {
        int oa = a.Info!.Order, ob = b.Info!.Order;
        if (oa != ob) return oa < ob ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
