using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Component> _bodies = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<TriggerPair> _pairs = new();
    private readonly HashSet<long> _pairKeys = new();
    private readonly List<TriggerPair> _found = new();
    private readonly HashSet<long> _foundKeys = new();
    private readonly Stack<List<TriggerPair>> _endingPool = new();

    /// <summary>Two colliders that overlap with at least one of them a trigger; <see cref="A"/> is told first.</summary>
    private readonly struct TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly long Key = a.Uid < b.Uid ? ((long)a.Uid << 32) | (uint)b.Uid : ((long)b.Uid << 32) | (uint)a.Uid;

        public bool Involves(Collider c) => A == c || B == c;
    }

    /// <summary>Trigger pairs currently overlapping (entered and not yet exited).</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>A mover, agent or body whose colliders are checked against triggers each step.</summary>
    internal void RegisterBody(Component body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void UnregisterBody(Component body) => _bodies.Remove(body);

    /// <summary>One physics step: finds overlaps of moving bodies with triggers and reports what started and ended.</summary>
    internal void Step(float fixedDelta)
    {
        _ = fixedDelta;
        Sync();
        FindPairs();

        // Exits first, so a volume hears a body leave before the same step's new arrivals.
        var ending = RentPairList();
        int keep = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (_foundKeys.Contains(p.Key)) _pairs[keep++] = p;
            else
            {
                _pairKeys.Remove(p.Key);
                ending.Add(p);
            }
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
        for (int i = 0; i < ending.Count; i++) Report(ending[i], enter: false);
        ReturnPairList(ending);

        for (int i = 0; i < _found.Count; i++)
        {
            var p = _found[i];
            if (_pairKeys.Contains(p.Key)) continue;
            // An earlier callback in this step may have switched one of them off.
            if (!p.A.IsRegistered || !p.B.IsRegistered) continue;
            _pairs.Add(p);
            _pairKeys.Add(p.Key);
            Report(p, enter: true);
        }
        _found.Clear();
        _foundKeys.Clear();
    }

    private void FindPairs()
    {
        _found.Clear();
        _foundKeys.Clear();
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var body = _bodies[bi];
            if (!body.IsActiveAndEnabled) continue;
            var root = body.Transform;
            _bodyColliders.Clear();
            body.SceneObject.GetComponentsInChildren(_bodyColliders);
            for (int ci = 0; ci < _bodyColliders.Count; ci++)
            {
                var a = _bodyColliders[ci];
                if (a.Owner != this) continue;
                int n = Gather(a.BoundsMin, a.BoundsMax, LayerMasks.All, hitTriggers: true);
                for (int k = 0; k < n; k++)
                {
                    var b = CandidateAt(k);
                    if (b == a || (!a.IsTrigger && !b.IsTrigger)) continue;
                    if (b.Transform.IsChildOf(root)) continue;
                    if (!ShapeMath.Overlap(a.Shape, b.Shape)) continue;
                    // The trigger side hears first; two triggers keep body-first order.
                    var pair = !a.IsTrigger ? new TriggerPair(b, a) : new TriggerPair(a, b);
                    if (_foundKeys.Add(pair.Key)) _found.Add(pair);
                }
            }
        }
        _bodyColliders.Clear();
    }

    /// <summary>A collider left the simulation: every pair it was in ends now and both sides hear the exit.</summary>
    private void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        var ending = RentPairList();
        for (int i = 0; i < _pairs.Count; i++)
        {
            if (_pairs[i].Involves(c)) ending.Add(_pairs[i]);
        }
        if (ending.Count == 0)
        {
            ReturnPairList(ending);
            return;
        }
        for (int i = 0; i < ending.Count; i++) _pairKeys.Remove(ending[i].Key);
        int keep = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            if (!_pairs[i].Involves(c)) _pairs[keep++] = _pairs[i];
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
        for (int i = 0; i < ending.Count; i++) Report(ending[i], enter: false);
        ReturnPairList(ending);
    }

    private List<TriggerPair> RentPairList() => _endingPool.Count > 0 ? _endingPool.Pop() : new List<TriggerPair>(16);

    private void ReturnPairList(List<TriggerPair> list)
    {
        list.Clear();
        _endingPool.Push(list);
    }

    private static void Report(in TriggerPair p, bool enter)
    {
        Notify(p.A.Host!, p.B, enter);
        Notify(p.B.Host!, p.A, enter);
    }

    /// <summary>An object on its way out hears no more reports, even from its own colliders going away.</summary>
    private static bool IsBeingDestroyed(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.DestroyQueued || t.SceneObject.IsDestroyed) return true;
        }
        return false;
    }

    private static void Notify(SceneObject obj, Collider other, bool enter)
    {
        if (!obj.ActiveInHierarchy || IsBeingDestroyed(obj)) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.CallOnTriggerEnter(other);
                else c.CallOnTriggerExit(other);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, c, enter ? "OnTriggerEnter" : "OnTriggerExit");
            }
        }
    }
}
