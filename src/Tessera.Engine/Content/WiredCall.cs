/*
 * Turns a target object and an operation name into a delegate that an event can call.
 * WiredCall.Invoke asks Prepare for the bound invoker; on first use Prepare runs Resolve, which
 * looks up candidate members, scores them against the argument and has WiredInvoker build a typed
 * delegate. Later calls reuse that invoker, and Resolve can also be called ahead of time to learn
 * why a call would not work. Binding errors and exceptions from the operation are logged rather
 * than thrown to the caller. The candidate cache is static and shared by all calls, while the
 * bound invoker and failure flag belong to one call.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Content;

/// <summary>Where the argument of a wired call comes from.</summary>
public enum WiredArgumentMode
{
    /// <summary>The operation takes no parameter.</summary>
    None,

    /// <summary>A value fixed by the designer.</summary>
    Constant,

    /// <summary>The argument the event was invoked with.</summary>
    EventArgument,
}

/// <summary>
/// One designer-wired call: an operation of a target object (a public method with 0 or 1 parameter, or a property
/// setter) with no argument, a constant one, or the event's own argument. Bound to a delegate once, then called
/// without allocating.
/// </summary>
public sealed class WiredCall
{
    /// <summary>
    /// Keyed by target type and operation name, so many calls to the same operation do the
    /// reflection lookup once. An empty result is cached as well.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Target, string Name), MemberInfo[]> Candidates = new();

    private WiredInvoker? _invoker;
    /// <summary>
    /// The event argument type the invoker was built for, null for an event without argument. It
    /// matters only while an invoker is bound.
    /// </summary>
    private Type? _boundEventType;
    /// <summary>
    /// Set when Prepare could not bind the call, after which invocations return silently instead of
    /// logging the same error again. Binding a new invoker in Resolve clears it.
    /// </summary>
    private bool _failed;

    /// <summary>
    /// Checks nothing: a missing target or unknown operation shows up only in Resolve or at the
    /// first invocation.
    /// </summary>
    public WiredCall(object? target, string operation, WiredArgumentMode mode = WiredArgumentMode.None, object? constant = null)
    {
        Target = target;
        Operation = operation;
        Mode = mode;
        Constant = constant;
    }

    /// <summary>The object whose operation is called: a scene object, a component, or any other object.</summary>
    public object? Target { get; }

    public string Operation { get; }

    public WiredArgumentMode Mode { get; }

    /// <summary>The designer's argument when <see cref="Mode"/> is <see cref="WiredArgumentMode.Constant"/>.</summary>
    public object? Constant { get; }

    public static WiredCall NoArgument(object? target, string operation) => new(target, operation);

    public static WiredCall WithConstant(object? target, string operation, object? value) => new(target, operation, WiredArgumentMode.Constant, value);

    public static WiredCall WithEventArgument(object? target, string operation) => new(target, operation, WiredArgumentMode.EventArgument);

    /// <summary>The same call aimed at another target (copies of templates point at their own objects).</summary>
    public WiredCall WithTarget(object? target) => new(target, Operation, Mode, Constant);

    /// <summary>The name of the target's object, for messages.</summary>
    public string TargetName => Target switch
    {
        null => "(none)",
        SceneObject o => o.Name,
        Component c => c.Name,
        Transform t => t.SceneObject.Name,
        _ => Target.GetType().Name,
    };

    /// <summary>
    /// The parameter types an operation of that name can take on a target kind (null stands for "no parameter"),
    /// methods first, then a property setter. Empty when there is no such operation.
    /// </summary>
    public static IReadOnlyList<Type?> ParameterTypesOf(Type targetType, string operation)
    {
        // Overloads give one entry each, so a parameterless method beside one taking an int yields
        // null and int.
        var members = FindCandidates(targetType, operation);
        var result = new List<Type?>(members.Length);
        foreach (var m in members)
        {
            if (m is MethodInfo mi)
            {
                var ps = mi.GetParameters();
                result.Add(ps.Length == 0 ? null : ps[0].ParameterType);
            }
            else if (m is PropertyInfo pi)
            {
                result.Add(pi.PropertyType);
            }
        }
        return result;
    }

    /// <summary>Binds the call now; returns null when it is callable, otherwise why not.</summary>
    public string? Resolve(Type? eventArgumentType)
    {
        // Only the same event type counts as bound already; another type goes through the full
        // lookup and replaces the invoker.
        if (_invoker != null && _boundEventType == eventArgumentType) return null;
        if (Target == null) return $"the target of '{Operation}' is missing";
        var targetType = Target.GetType();
        var members = FindCandidates(targetType, Operation);
        if (members.Length == 0) return $"{targetType.Name} has no operation '{Operation}' (a public method with at most one parameter, or a property with a setter)";

        // The type the scoring looks for. It is null for a call without argument and for a null
        // constant, which Score tells apart by Mode.
        Type? wanted = Mode switch
        {
            WiredArgumentMode.EventArgument => eventArgumentType,
            WiredArgumentMode.Constant => Constant?.GetType(),
            _ => null,
        };
        // Past this check the event type is known to be non-null in EventArgument mode, which the
        // message and the binding below rely on.
        if (Mode == WiredArgumentMode.EventArgument && eventArgumentType == null)
            return $"'{Operation}' asks for the event's argument, but this event has none";

        MemberInfo? best = null;
        Type? bestParam = null;
        int bestScore = int.MaxValue;
        foreach (var m in members)
        {
            Type? p = ParameterOf(m);
            int score = Score(p, wanted);
            // Strictly less, so the earlier candidate wins a tie; methods are listed before the
            // property.
            if (score < bestScore)
            {
                best = m;
                bestParam = p;
                bestScore = score;
            }
        }
        if (best == null || bestScore == int.MaxValue)
        {
            string what = Mode switch
            {
                WiredArgumentMode.None => "no argument",
                WiredArgumentMode.EventArgument => $"the event's {eventArgumentType!.Name} argument",
                _ => Constant == null ? "a none argument" : $"a {Constant.GetType().Name} argument",
            };
            return $"{targetType.Name}.{Operation} cannot take {what}";
        }

        // A property is called through its setter, which binds like any method with one parameter.
        var method = best is PropertyInfo prop ? prop.SetMethod! : (MethodInfo)best;
        try
        {
            // A constant is converted to the parameter type once, here, and not on each call.
            _invoker = Mode switch
            {
                WiredArgumentMode.None => WiredInvoker.ForNoArgument(Target, method),
                WiredArgumentMode.Constant => WiredInvoker.ForConstant(Target, method, bestParam!, Convert(Constant, bestParam!)),
                _ => WiredInvoker.ForEventArgument(Target, method, bestParam!, eventArgumentType!),
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            // A fitting score does not guarantee a fitting value: the int constant 300 scores 2
            // for a byte parameter, then overflows in Convert and is reported here as text.
            return $"{targetType.Name}.{Operation} cannot be bound: {e.Message}";
        }
        _boundEventType = eventArgumentType;
        _failed = false;
        return null;
    }

    /// <summary>
    /// For an event without argument. A call in EventArgument mode cannot bind to a null event
    /// type, so Prepare logs it as broken and nothing runs.
    /// </summary>
    internal void Invoke()
    {
        var invoker = Prepare(null);
        if (invoker == null) return;
        try
        {
            invoker.Invoke();
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>
    /// For an event with an argument. Calls in the None and Constant modes ignore the argument and
    /// run the same way as for an event without one.
    /// </summary>
    internal void Invoke<T>(T argument)
    {
        var invoker = Prepare(typeof(T));
        if (invoker == null) return;
        try
        {
            // The cast holds because Prepare returns an invoker bound for exactly this T in
            // EventArgument mode; passing the argument as T avoids boxing it here.
            if (Mode == WiredArgumentMode.EventArgument) ((IEventArgumentSink<T>)invoker).Invoke(argument);
            else invoker.Invoke();
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>
    /// Returns an invoker ready to run, or null when the call must be skipped, in which case the
    /// reason has been logged now or earlier.
    /// </summary>
    private WiredInvoker? Prepare(Type? eventType)
    {
        if (_failed) return null;
        // Checked on each invocation, before the cached invoker is used, because a target can be
        // destroyed after binding. This does not set the failure flag, so each skipped call logs
        // its own warning.
        if (Target is Component { IsAlive: false } || Target is SceneObject { IsAlive: false })
        {
            EngineLog.Warning($"Wired call '{Operation}' skipped: its target '{TargetName}' was destroyed.", ContextObject);
            return null;
        }
        // Without an event argument the delegate does not depend on the event type, so it serves
        // any event; otherwise a different type forces a new binding.
        if (_invoker != null && (Mode != WiredArgumentMode.EventArgument || _boundEventType == eventType)) return _invoker;
        string? error = Resolve(eventType);
        if (error == null) return _invoker;
        // Broken wiring is reported once; the rest of the event still runs.
        _failed = true;
        EngineLog.Error($"Wired call on '{TargetName}' cannot run: {error}.", ContextObject);
        return null;
    }

    /// <summary>
    /// An operation that throws is not marked as failed, so the next invocation runs it again.
    /// </summary>
    private void LogFailure(Exception e)
        => EngineLog.Error($"Wired call {Target?.GetType().Name}.{Operation} threw on '{TargetName}': {e}", ContextObject);

    private SceneObject? ContextObject => Target switch
    {
        SceneObject o => o,
        Component c => TryObject(c),
        Transform t => t.SceneObject,
        _ => null,
    };

    /// <summary>
    /// Used while logging, where an InvalidOperationException from the component must not replace
    /// the message being reported; the message then goes out without a context object.
    /// </summary>
    private static SceneObject? TryObject(Component c)
    {
        try
        {
            return c.SceneObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static MemberInfo[] FindCandidates(Type targetType, string name)
        => Candidates.GetOrAdd((targetType, name), static key =>
        {
            var list = new List<MemberInfo>();
            foreach (var m in key.Target.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Special names include property accessors, so a property is found under its own
                // name and not as "set_" plus that name. Open generic methods are left out because
                // nothing here could choose their type arguments.
                if (m.Name != key.Name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                // By-reference parameters are refused because the Action and Func delegates used
                // for binding pass their argument by value.
                if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].IsOut))) continue;
                list.Add(m);
            }
            var prop = key.Target.GetProperty(key.Name, BindingFlags.Public | BindingFlags.Instance);
            // Added after the methods, which gives a method precedence at equal score. Properties
            // with a non-public setter and indexers are left out.
            if (prop is { SetMethod.IsPublic: true } && prop.GetIndexParameters().Length == 0) list.Add(prop);
            return list.ToArray();
        });

    /// <summary>
    /// Null stands for "no parameter", the meaning Score gives it.
    /// </summary>
    private static Type? ParameterOf(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        MethodInfo mi => mi.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null,
        _ => null,
    };

    // Lower is a better match; MaxValue means it does not fit at all.
    private int Score(Type? parameter, Type? wanted)
    {
        // A call without argument accepts only a parameterless method, and the next line rules
        // such methods out for the other modes.
        if (Mode == WiredArgumentMode.None) return parameter == null ? 0 : int.MaxValue;
        if (parameter == null) return int.MaxValue;
        // A null constant fits reference types and nullable value types, but not a plain int or
        // float.
        if (Mode == WiredArgumentMode.Constant && Constant == null) return parameter.IsValueType && Nullable.GetUnderlyingType(parameter) == null ? int.MaxValue : 1;
        if (wanted == parameter) return 0;
        // A reference passes to a base type or interface directly and scores 1. A value type would
        // have to be boxed, so that match is the last resort: for the int constant 5, an overload
        // taking float scores 2 and beats one taking object.
        if (parameter.IsAssignableFrom(wanted)) return wanted!.IsValueType ? int.MaxValue - 1 : 1;
        // Only constants are converted between number types. An event that sends an int does not
        // fit a float parameter.
        if (Mode == WiredArgumentMode.Constant && IsNumeric(wanted) && IsNumeric(parameter)) return 2;
        return int.MaxValue;
    }

    private static bool IsNumeric(Type? t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    /// <summary>
    /// Leaves null and values that already fit untouched. Other values go through ChangeType, which
    /// rounds when going to an integer: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static object? Convert(object? value, Type parameter)
    {
        if (value == null || parameter.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, parameter, System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string ToString() => Mode switch
    {
        WiredArgumentMode.Constant => $"{TargetName}.{Operation}({Constant ?? "none"})",
        WiredArgumentMode.EventArgument => $"{TargetName}.{Operation}(event argument)",
        _ => $"{TargetName}.{Operation}()",
    };
}

/// <summary>
/// Lets WiredCall hand over an argument knowing only the event's type, while the operation's
/// parameter type stays hidden in the invoker.
/// </summary>
internal interface IEventArgumentSink<in T>
{
    void Invoke(T argument);
}

/// <summary>
/// Hides the parameter type of a bound operation behind one parameterless call. The factories close
/// the open generic methods below over types known only at run time, so reflection is paid at
/// binding and a call is just a delegate call.
/// </summary>
internal abstract class WiredInvoker
{
    private static readonly MethodInfo ForConstantOpen = typeof(WiredInvoker).GetMethod(nameof(MakeConstant), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ForEventOpen = typeof(WiredInvoker).GetMethod(nameof(MakeEvent), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapFuncOpen = typeof(WiredInvoker).GetMethod(nameof(WrapFunc), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapFunc0Open = typeof(WiredInvoker).GetMethod(nameof(WrapFunc0), BindingFlags.NonPublic | BindingFlags.Static)!;

    public abstract void Invoke();

    /// <summary>
    /// An Action cannot bind to a method that returns a value, so such a method is bound as a Func
    /// and wrapped to drop its result.
    /// </summary>
    public static WiredInvoker ForNoArgument(object target, MethodInfo method)
    {
        Action action = method.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), target, method)
            : (Action)WrapFunc0Open.MakeGenericMethod(method.ReturnType).Invoke(null, [target, method])!;
        return new NoArgumentInvoker(action);
    }

    public static WiredInvoker ForConstant(object target, MethodInfo method, Type parameter, object? constant)
        => (WiredInvoker)Invoke(ForConstantOpen.MakeGenericMethod(parameter), target, method, constant);

    public static WiredInvoker ForEventArgument(object target, MethodInfo method, Type parameter, Type eventType)
        => (WiredInvoker)Invoke(ForEventOpen.MakeGenericMethod(eventType, parameter), target, method, null);

    /// <summary>
    /// Reflection wraps an exception thrown by the factory. The inner one is rethrown so that the
    /// filter in Resolve can recognise its type, such as an ArgumentException from CreateDelegate.
    /// </summary>
    private static object Invoke(MethodInfo factory, object target, MethodInfo method, object? constant)
    {
        try
        {
            return factory.Invoke(null, [target, method, constant])!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    /// <summary>
    /// Makes a delegate with the target fixed inside it, so an invocation needs only the argument.
    /// Void methods bind directly; others take the same detour as in ForNoArgument.
    /// </summary>
    private static Action<TParam> Bind<TParam>(object target, MethodInfo method)
        => method.ReturnType == typeof(void)
            ? (Action<TParam>)Delegate.CreateDelegate(typeof(Action<TParam>), target, method)
            : (Action<TParam>)WrapFuncOpen.MakeGenericMethod(typeof(TParam), method.ReturnType).Invoke(null, [target, method])!;

    /// <summary>
    /// The closure is allocated once at binding; each call then goes through two delegates instead
    /// of one.
    /// </summary>
    private static Action<TParam> WrapFunc<TParam, TResult>(object target, MethodInfo method)
    {
        var f = (Func<TParam, TResult>)Delegate.CreateDelegate(typeof(Func<TParam, TResult>), target, method);
        return p => f(p);
    }

    private static Action WrapFunc0<TResult>(object target, MethodInfo method)
    {
        var f = (Func<TResult>)Delegate.CreateDelegate(typeof(Func<TResult>), target, method);
        return () => f();
    }

    /// <summary>
    /// The constant is unboxed here once. Null arrives only for parameters that can hold it, since
    /// Score rejects the others.
    /// </summary>
    private static WiredInvoker MakeConstant<TParam>(object target, MethodInfo method, object? constant)
        => new ConstantInvoker<TParam>(Bind<TParam>(target, method), (TParam)constant!);

    /// <summary>
    /// The last parameter only keeps the signature equal to MakeConstant, because both are invoked
    /// with the same three arguments.
    /// </summary>
    private static WiredInvoker MakeEvent<TEvent, TParam>(object target, MethodInfo method, object? unused)
        => new EventArgumentInvoker<TEvent, TParam>(Bind<TParam>(target, method));

    private sealed class NoArgumentInvoker(Action action) : WiredInvoker
    {
        public override void Invoke() => action();
    }

    private sealed class ConstantInvoker<TParam>(Action<TParam> action, TParam constant) : WiredInvoker
    {
        public override void Invoke() => action(constant);
    }

    private sealed class EventArgumentInvoker<TEvent, TParam>(Action<TParam> action) : WiredInvoker, IEventArgumentSink<TEvent>
    {
        /// <summary>
        /// Required by the base class and passes the parameter type's default; WiredCall uses the
        /// typed overload for event arguments.
        /// </summary>
        public override void Invoke() => action(default!);

        /// <summary>
        /// An event value type sent to an object or interface parameter takes the second branch and
        /// is boxed on each call.
        /// </summary>
        public void Invoke(TEvent argument)
        {
            // Same type: no conversion; a base class or interface parameter: a reference cast, no boxing.
            if (typeof(TEvent) == typeof(TParam)) action(System.Runtime.CompilerServices.Unsafe.As<TEvent, TParam>(ref argument));
            else action((TParam)(object)argument!);
        }
    }
}
