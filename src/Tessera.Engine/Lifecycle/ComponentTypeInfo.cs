/*
 * Holds what reflection finds out about a component class: its execution order and which lifecycle
 * calls it overrides. Of looks the class up in a static cache and builds the entry on a miss, so
 * later components of that class reuse it. The order feeds the sorting of lifecycle calls, and the
 * flags decide which calls a component is signed up for or sent.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Lifecycle;

/// <summary>What the engine needs to know about a component class, read once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasPause = Overrides(type, "OnApplicationPause", typeof(bool));
        HasQuit = Overrides(type, "OnApplicationQuit");
    }

    public Type Type { get; }
    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasPause { get; }
    public bool HasQuit { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public static int OrderOf(Type type) => Of(type).Order;

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // True only for a real override: a method hidden with new is its own base definition, and
        // an inherited one is still declared by Component.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
