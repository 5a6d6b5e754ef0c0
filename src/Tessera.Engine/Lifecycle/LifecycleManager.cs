/*
 * Drives components through their lifecycle: creation, enabling, start, the per-frame calls,
 * disabling and destruction. Activation sorts a batch by order, wakes and enables each component,
 * and puts those not yet started in a queue. RunPendingStarts empties that queue and subscribes
 * the components to the dispatch lists matching the calls they implement, which the three Run
 * methods then play. Disabling takes a component off those lists again, and destruction disables
 * before it destroys. Flags on the component itself (Awakened, EnabledCalled, StartQueued,
 * Started, IsDestroyed) record its progress; they are set before the matching callback, so a
 * callback that re-enters this class does not repeat a step.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Lifecycle;

/// <summary>
/// Delivers creation, enabling, start, per-frame, disabling and destruction calls in lifecycle order.
/// Every call is guarded: an exception is logged with the object's name and the rest of the batch goes on.
/// </summary>
public sealed class LifecycleManager
{
    private static readonly Comparison<Component> ByOrder = DispatchList.Compare;

    private readonly World _world;
    /// <summary>
    /// The number picks this list's entry in each component's DispatchSlots, so the three lists
    /// need different values from 0 to 2.
    /// </summary>
    private readonly DispatchList _update = new(0);
    private readonly DispatchList _lateUpdate = new(1);
    private readonly DispatchList _fixedUpdate = new(2);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private List<SceneObject> _destroyObjects = new();
    private List<SceneObject> _destroying = new();
    private readonly List<Component> _destroyComponents = new();
    /// <summary>
    /// A stack rather than one shared list, because a callback can activate or destroy another
    /// hierarchy while an outer batch is still being walked.
    /// </summary>
    private readonly Stack<List<Component>> _scratch = new();
    private int _sequence;

    internal LifecycleManager(World world) => _world = world;

    public int UpdateCount => _update.Count;

    /// <summary>Raised just before each component's creation step (start-up diagnostics and tests).</summary>
    public event Action<Component>? Awakening;

    /// <summary>
    /// Must run before a component is sorted or subscribed, since both read Info. The sequence
    /// number breaks ties between equal orders: order -10 with sequence 7 goes before order 0 with
    /// sequence 1, which goes before order 0 with sequence 2. A second call keeps the first number.
    /// </summary>
    internal void Prepare(Component c)
    {
        if (c.Info != null) return;
        c.Info = ComponentTypeInfo.Of(c.GetType());
        c.Sequence = ++_sequence;
    }

    /// <summary>Creates and enables the live components of a hierarchy that just became active, as one batch.</summary>
    internal void ActivateHierarchy(SceneObject root)
    {
        var batch = Rent();
        Collect(root, batch, activeOnly: true);
        ActivateBatch(batch);
        Return(batch);
    }

    /// <summary>Activates several roots as one batch (a scene that has just loaded).</summary>
    internal void ActivateRoots(IReadOnlyList<SceneObject> roots)
    {
        var batch = Rent();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], batch, activeOnly: true);
        ActivateBatch(batch);
        Return(batch);
    }

    internal void ActivateSingle(Component c)
    {
        var batch = Rent();
        batch.Add(c);
        ActivateBatch(batch);
        Return(batch);
    }

    /// <summary>
    /// Each component gets its creation and enabling steps back to back before the next one's turn:
    /// with A at order -5 and B at 0, the calls run A Awake, A OnEnable, B Awake, B OnEnable.
    /// Preparing in collection order, before sorting, makes sequence numbers follow the hierarchy
    /// for components seen for the first time.
    /// </summary>
    private void ActivateBatch(List<Component> batch)
    {
        for (int i = 0; i < batch.Count; i++) Prepare(batch[i]);
        batch.Sort(ByOrder);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            // An earlier callback in this batch may have destroyed this component or deactivated
            // its object; if deactivated, it stays unawakened until a later activation.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            if (!c.Awakened)
            {
                c.Awakened = true;
                Awake(c);
            }
            if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) EnableSingle(c);
        }
    }

    private void Awake(Component c)
    {
        Awakening?.Invoke(c);
        Guard(c, static x => x.CallAwake(), "Awake");
    }

    internal void EnableSingle(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        Prepare(c);
        if (!c.Awakened)
        {
            c.Awakened = true;
            Awake(c);
            // Awake may have destroyed, disabled or already enabled this component through a
            // nested call; going on would give it a wrong or second OnEnable.
            if (c.EnabledCalled || c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return;
        }
        c.EnabledCalled = true;
        Guard(c, static x => x.CallOnEnable(), "OnEnable");
        // OnEnable may have disabled the component again, in which case it must be neither
        // subscribed nor queued.
        if (!c.EnabledCalled) return;
        if (c.Started) Subscribe(c);
        else if (!c.StartQueued)
        {
            // Keeps the component in the queue only once, even when it is disabled and enabled
            // again before its start runs.
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    /// <summary>
    /// Collects inactive objects too and lets EnabledCalled decide, so the result does not depend
    /// on whether the active flags have already changed. Calls follow the hierarchy, parents first,
    /// not the execution order.
    /// </summary>
    internal void DeactivateHierarchy(SceneObject root)
    {
        var batch = Rent();
        Collect(root, batch, activeOnly: false);
        for (int i = 0; i < batch.Count; i++)
        {
            if (batch[i].EnabledCalled) DisableSingle(batch[i]);
        }
        Return(batch);
    }

    /// <summary>
    /// Leaves a waiting entry in the start queue; RunPendingStarts skips it if the component is
    /// still disabled by then.
    /// </summary>
    internal void DisableSingle(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unsubscribe(c);
        _world.Routines.StopAll(c);
        Guard(c, static x => x.CallOnDisable(), "OnDisable");
    }

    private void Subscribe(Component c)
    {
        var info = c.Info!;
        if (info.HasUpdate) _update.Add(c);
        if (info.HasLateUpdate) _lateUpdate.Add(c);
        if (info.HasFixedUpdate) _fixedUpdate.Add(c);
    }

    private void Unsubscribe(Component c)
    {
        var info = c.Info!;
        if (info.HasUpdate) _update.Remove(c);
        if (info.HasLateUpdate) _lateUpdate.Remove(c);
        if (info.HasFixedUpdate) _fixedUpdate.Remove(c);
    }

    internal void SleepChanged(Component c)
    {
        var info = c.Info;
        // Without Info the component was never prepared, so no list holds it; its sleep flag is
        // read when it is added.
        if (info == null) return;
        if (info.HasUpdate) _update.SleepChanged(c);
        if (info.HasLateUpdate) _lateUpdate.SleepChanged(c);
        if (info.HasFixedUpdate) _fixedUpdate.SleepChanged(c);
    }

    /// <summary>Runs the start step of every component enabled since the last call, lowest order first.</summary>
    internal void RunPendingStarts()
    {
        // Starts may enable more components; those start in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(ByOrder);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // Cleared before the check below, so a component skipped here because it is
                // disabled can be queued again by its next enabling.
                c.StartQueued = false;
                if (!c.IsActiveAndEnabled || c.Started) continue;
                // Set before the call, so a Start that throws is not retried and the component
                // still gets its per-frame calls.
                c.Started = true;
                Guard(c, static x => x.CallStart(), "Start");
                if (c.IsActiveAndEnabled) Subscribe(c);
            }
            _startBatch.Clear();
        }
    }

    internal void RunFixedUpdate() => _fixedUpdate.Run<FixedUpdateInvoker>();

    internal void RunUpdate() => _update.Run<UpdateInvoker>();

    internal void RunLateUpdate() => _lateUpdate.Run<LateUpdateInvoker>();

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyQueued || obj.IsDestroyed) return;
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyQueued || c.IsDestroyed) return;
        c.DestroyQueued = true;
        _destroyComponents.Add(c);
    }

    /// <summary>End of frame: carries out the destruction queued during the frame.</summary>
    internal void FlushDestroyQueue()
    {
        // Destruction callbacks may queue more; keep going until the queue is empty.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            // Count is read again on each turn, so components queued by these callbacks are
            // destroyed in this same loop.
            for (int i = 0; i < _destroyComponents.Count; i++) DestroyNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            if (_destroyObjects.Count == 0) break;
            // Swap lists so callbacks can queue more without a copy per frame.
            (_destroyObjects, _destroying) = (_destroying, _destroyObjects);
            for (int i = 0; i < _destroying.Count; i++) DestroyNow(_destroying[i]);
            _destroying.Clear();
        }
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        DisableSingle(c);
        c.IsDestroyed = true;
        if (c.Awakened) Guard(c, static x => x.CallOnDestroy(), "OnDestroy");
        if (c.IsAttached) c.SceneObject.RemoveComponentInternal(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disables the whole hierarchy first, so every OnDisable here comes before the first
        // OnDestroy below.
        if (obj.ActiveInHierarchy) DeactivateHierarchy(obj);
        var batch = Rent();
        // Teardown callbacks may attach components or children to this object; repeat until none is left alive.
        bool any = true;
        while (any)
        {
            // Destroyed components may be collected again but do not set the flag: if the first
            // pass destroys three and nothing is added, the second finds none alive and ends the
            // loop.
            any = false;
            Collect(obj, batch, activeOnly: false);
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.IsDestroyed) continue;
                any = true;
                DisableSingle(c);
                c.IsDestroyed = true;
                if (c.Awakened) Guard(c, static x => x.CallOnDestroy(), "OnDestroy");
            }
            batch.Clear();
        }
        Return(batch);
        obj.Transform.SetParent(null, worldPositionStays: false);
        obj.Scene?.RemoveRoot(obj);
        MarkDestroyed(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).SceneObject);
    }

    /// <summary>Sends the pause or resume notification to every live component that listens for it.</summary>
    internal void BroadcastPause(IReadOnlyList<SceneObject> roots, bool paused)
    {
        var batch = Rent();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], batch, activeOnly: true);
        batch.Sort(ByOrder);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            // The try block is written out because a static lambda for Guard could not capture the
            // paused value.
            if (!c.IsActiveAndEnabled || !c.Info!.HasPause) continue;
            try
            {
                c.CallOnApplicationPause(paused);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, c, "OnApplicationPause");
            }
        }
        Return(batch);
    }

    internal void BroadcastQuit(IReadOnlyList<SceneObject> roots)
    {
        var batch = Rent();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], batch, activeOnly: true);
        batch.Sort(ByOrder);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.IsActiveAndEnabled && c.Info!.HasQuit) Guard(c, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
        }
        Return(batch);
    }

    /// <summary>
    /// Appends parents before children. With activeOnly, an inactive object cuts off its whole
    /// subtree.
    /// </summary>
    private static void Collect(SceneObject obj, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into, activeOnly);
    }

    private List<Component> Rent() => _scratch.Count > 0 ? _scratch.Pop() : new List<Component>(64);

    /// <summary>
    /// Clearing before pooling keeps the list from holding on to components and hands the next
    /// renter an empty one.
    /// </summary>
    private void Return(List<Component> list)
    {
        list.Clear();
        _scratch.Push(list);
    }

    /// <summary>
    /// Swallows the exception after logging it, so callers carry on with their next state change as
    /// if the callback had returned.
    /// </summary>
    internal static void Guard(Component c, Action<Component> call, string step)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, c, step);
        }
    }
}
