/*
 * Turns the function name in a clip event into direct calls on the components beside an animator.
 * Invoke looks the name up in a per-animator table and falls back to Resolve, which asks Lookup
 * for a matching method on each component and binds it to that instance. Lookup keeps the
 * reflection results of Find in a static table shared by all animators, so a type is searched once
 * per name. The per-animator table is dropped when the object's component list is seen to have
 * changed, while the static one stays valid because it depends on types alone.
 */
using System.Reflection;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Animation;

/// <summary>
/// Finds the methods that clip events name on the components of an animator's object and calls them.
/// Method lookup is cached per component type; bound calls are cached per animator and function name.
/// </summary>
internal sealed class AnimationEventReceivers
{
    /// <summary>
    /// The order matters: Find uses the numeric value as its preference among overloads, lowest
    /// first.
    /// </summary>
    private enum ArgKind
    {
        None,
        String,
        Float,
        Int,
    }

    /// <summary>
    /// Call's concrete delegate type has to correspond to Kind, because Invoke casts by Kind
    /// without checking.
    /// </summary>
    private readonly struct Receiver(Component target, Delegate call, ArgKind kind)
    {
        public readonly Component Target = target;
        public readonly Delegate Call = call;
        public readonly ArgKind Kind = kind;
    }

    /// <summary>
    /// Misses are stored too, with a null Method, so a name that a type lacks costs one reflection
    /// search.
    /// </summary>
    private static readonly Dictionary<(Type, string), (MethodInfo? Method, ArgKind Kind)> MethodCache = new();
    private static readonly object CacheGate = new();

    private readonly Dictionary<string, Receiver[]> _byFunction = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at -1, which no real count equals, so the first event goes through the refresh.
    /// </summary>
    private int _componentCount = -1;
    private Component? _lastComponent;

    public void Invoke(Animator animator, AnimationEvent e, AnimationClip clip)
    {
        var obj = animator.SceneObject;
        // Components added or removed since the last event: find the receivers again.
        var components = obj.Components;
        var last = components.Count > 0 ? components[^1] : null;
        if (components.Count != _componentCount || last != _lastComponent)
        {
            _byFunction.Clear();
            _componentCount = components.Count;
            _lastComponent = last;
        }
        // An empty result is cached as well, so the missing-receiver warning appears once per name
        // until the table is cleared, not at every event.
        if (!_byFunction.TryGetValue(e.Function, out var receivers))
        {
            receivers = Resolve(obj, e.Function);
            _byFunction[e.Function] = receivers;
            if (receivers.Length == 0)
            {
                EngineLog.Warning($"Animation event '{e.Function}' of clip '{clip.Id}' has no receiver: no component of '{obj.Name}' has a method of that name taking nothing, a string, a float or an int.", obj);
            }
        }
        // Works on the local array, so a handler that raises further events and causes the table
        // to be cleared does not disturb this loop.
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            // An earlier receiver of the same event may have destroyed this component.
            if (!r.Target.IsAlive) continue;
            // Caught per receiver, so one failing handler neither stops the others nor breaks the
            // animation pass.
            try
            {
                switch (r.Kind)
                {
                    case ArgKind.None:
                        ((Action)r.Call)();
                        break;
                    case ArgKind.String:
                        ((Action<string>)r.Call)(e.StringParameter);
                        break;
                    case ArgKind.Float:
                        ((Action<float>)r.Call)(e.FloatParameter);
                        break;
                    case ArgKind.Int:
                        ((Action<int>)r.Call)(e.IntParameter);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Animation event '{e.Function}' of clip '{clip.Id}' threw in {r.Target.GetType().Name} on '{obj.Name}': {ex}", obj);
            }
        }
    }

    private static Receiver[] Resolve(SceneObject obj, string function)
    {
        var list = new List<Receiver>();
        foreach (var c in obj.Components)
        {
            var (method, kind) = Lookup(c.GetType(), function);
            if (method == null) continue;
            // A delegate bound to the component avoids a reflection call, with its boxing and
            // argument array, each time the event fires.
            Delegate call = kind switch
            {
                ArgKind.String => method.CreateDelegate<Action<string>>(c),
                ArgKind.Float => method.CreateDelegate<Action<float>>(c),
                ArgKind.Int => method.CreateDelegate<Action<int>>(c),
                _ => method.CreateDelegate<Action>(c),
            };
            list.Add(new Receiver(c, call, kind));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The lock also covers the search, so two threads asking for the same name cannot both run it.
    /// </summary>
    private static (MethodInfo?, ArgKind) Lookup(Type type, string function)
    {
        lock (CacheGate)
        {
            if (MethodCache.TryGetValue((type, function), out var hit)) return hit;
            var found = Find(type, function);
            MethodCache[(type, function)] = found;
            return found;
        }
    }

    private static (MethodInfo?, ArgKind) Find(Type type, string function)
    {
        // DeclaredOnly makes each pass see a single level of the hierarchy. Walking the levels by
        // hand also reaches private methods of base classes, which GetMethods does not report on a
        // derived type.
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The most derived declaration wins; among overloads the one without arguments is preferred.
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? best = null;
            ArgKind bestKind = ArgKind.None;
            int bestRank = int.MaxValue;
            foreach (var m in t.GetMethods(Flags))
            {
                // The name must match exactly, including case, and the method must return void,
                // since the delegates made from it are Action types.
                if (m.Name != function || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                ArgKind kind;
                if (ps.Length == 0) kind = ArgKind.None;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) kind = ArgKind.String;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) kind = ArgKind.Float;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) kind = ArgKind.Int;
                else continue;
                // With both Hit() and Hit(string) on one type, ranks 0 and 1 make Hit() win
                // whatever order reflection lists them in.
                int rank = (int)kind;
                if (rank < bestRank)
                {
                    best = m;
                    bestKind = kind;
                    bestRank = rank;
                }
            }
            // Stopping at the first level with a match means a derived Hit(int) is chosen over a
            // base class's Hit().
            if (best != null) return (best, bestKind);
        }
        return (null, ArgKind.None);
    }
}
