/*
 * Maps the kind names written in content to .NET types. Registering an assembly reflects over its
 * types and fills a short-name and a full-name index. A lookup tries a cache of earlier answers,
 * then parses the name, using fixed tables for built-in kinds and the indexes for the rest; a
 * generic name is resolved definition first, then argument by argument, and closed through
 * reflection. The default registry scans the loaded assemblies when it is created and again after
 * a failed lookup, while one built from given assemblies does not scan. The indexes and the cache
 * change under one lock, and registering a new assembly empties the cache.
 */
using System.Reflection;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Content;

/// <summary>
/// The kinds content files may name: component and data-asset classes, records, interfaces, generic kinds.
/// A name is the short class name ("Spinner"), the full name ("MyGame.Spinner", nested "Outer+Inner"),
/// or a generic kind with its parameters ("Holder&lt;float&gt;"). Assemblies that reference the engine are
/// scanned; ones loaded later are picked up on the next lookup that misses.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Consulted before the indexes, so a game class that shares one of these names is reachable
    /// only by its full name. The C# keywords need entries because reflection calls the types
    /// Single, Int32 and so on.
    /// </summary>
    private static readonly Dictionary<string, Type> Builtins = new(StringComparer.Ordinal)
    {
        ["bool"] = typeof(bool),
        ["int"] = typeof(int),
        ["long"] = typeof(long),
        ["float"] = typeof(float),
        ["double"] = typeof(double),
        ["string"] = typeof(string),
        ["Vector2"] = typeof(Vector2),
        ["Vector3"] = typeof(Vector3),
        ["Vector4"] = typeof(Vector4),
        ["Quaternion"] = typeof(Quaternion),
        ["Transform"] = typeof(Transform),
        ["SceneObject"] = typeof(SceneObject),
    };

    /// <summary>
    /// Keys carry the parameter count the way reflection writes it, because ResolveCore builds its
    /// key from the head and the number of arguments: "List&lt;int&gt;" looks up "List`1".
    /// </summary>
    private static readonly Dictionary<string, Type> BuiltinGenerics = new(StringComparer.Ordinal)
    {
        ["List`1"] = typeof(List<>),
        ["HashSet`1"] = typeof(HashSet<>),
        ["Dictionary`2"] = typeof(Dictionary<,>),
        ["Nullable`1"] = typeof(Nullable<>),
    };

    /// <summary>
    /// Lazy, so the domain scan runs at the first use of Default rather than when this class is
    /// first touched.
    /// </summary>
    private static readonly Lazy<ComponentRegistry> DefaultRegistry = new(() => new ComponentRegistry(scanDomain: true));

    private readonly object _gate = new();
    /// <summary>
    /// Makes a second registration of an assembly do nothing; otherwise each of its types would be
    /// listed twice and its short names would become ambiguous.
    /// </summary>
    private readonly HashSet<Assembly> _scanned = new();
    /// <summary>
    /// Holds a list per name because types in different namespaces or outer classes may share a
    /// short name; TryFind chooses among them.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    /// <summary>
    /// The base is part of the key because one short name can give different types under different
    /// bases. Only successful lookups are stored.
    /// </summary>
    private readonly Dictionary<(string Name, Type? Base), Type> _resolved = new();
    private readonly bool _scanDomain;
    /// <summary>
    /// Number of loaded assemblies at the last scan, which lets a repeated miss return without
    /// walking them again.
    /// </summary>
    private int _domainAssemblyCount;

    private ComponentRegistry(bool scanDomain)
    {
        _scanDomain = scanDomain;
        // The engine must be registered by hand: ScanDomain takes only assemblies that reference
        // the engine, and the engine does not reference itself.
        Register(typeof(Component).Assembly);
        if (scanDomain) ScanDomain();
    }

    /// <summary>A registry of the engine plus the given assemblies only.</summary>
    public ComponentRegistry(params Assembly[] assemblies)
        : this(scanDomain: false)
    {
        foreach (var a in assemblies) Register(a);
    }

    /// <summary>Every loaded assembly that references the engine, and the assemblies the program references.</summary>
    public static ComponentRegistry Default => DefaultRegistry.Value;

    /// <summary>Adds the kinds of one assembly (the game registers itself at start-up so nothing depends on load order).</summary>
    public void Register(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_scanned.Add(assembly)) return;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // Types that could not be loaded appear as null in the exception's array. The
                // others are kept, so one missing dependency does not cost the whole assembly.
                types = Array.FindAll(e.Types, t => t != null)!;
            }
            foreach (var t in types)
            {
                // ResolveCore reads '<' as the start of generic arguments, so a type with that
                // sign in its own name could not be found by it anyway.
                if (t.FullName == null || t.Name.Contains('<') || t.FullName.Contains('<')) continue;
                // Delegates count as classes in reflection and have to be excluded by their base.
                // Enums and structs pass as value types.
                if (!(t.IsClass || t.IsInterface || t.IsValueType) || t.IsSubclassOf(typeof(Delegate))) continue;
                string shortName = ShortName(t);
                if (!_byShortName.TryGetValue(shortName, out var list)) _byShortName[shortName] = list = new List<Type>();
                list.Add(t);
                // The indexer replaces an earlier type of the same full name instead of throwing,
                // so the assembly registered last wins.
                _byFullName[t.FullName] = t;
            }
            // A new assembly can make a short name ambiguous that was unique before, so earlier
            // answers must be worked out again.
            _resolved.Clear();
        }
    }

    /// <summary>A concrete component kind by name, or an error message.</summary>
    public bool TryResolveComponent(string name, out Type type, out string error)
    {
        if (!TryResolve(name, typeof(Component), out type, out error)) return false;
        // The base was checked by TryResolve; this adds that an instance can be made. On false,
        // type may still hold the rejected kind, so it means something only with a true result.
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            error = $"'{name}' is not a concrete component kind";
            return false;
        }
        return true;
    }

    /// <summary>A concrete data-asset kind by name, or an error message.</summary>
    public bool TryResolveAsset(string name, out Type type, out string error)
    {
        if (!TryResolve(name, typeof(DataAsset), out type, out error)) return false;
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            error = $"'{name}' is not a concrete data-asset kind";
            return false;
        }
        return true;
    }

    /// <summary>
    /// A kind by name that is <paramref name="requiredBase"/> or derives from (or implements) it; an interface name
    /// resolves only when the base allows it (callers then match implementers with <see cref="Type.IsInstanceOfType"/>).
    /// </summary>
    public bool TryResolve(string name, Type? requiredBase, out Type type, out string error)
    {
        // Trimmed before the cache is read, so " Spinner" and "Spinner" share one entry.
        name = name.Trim();
        lock (_gate)
        {
            if (_resolved.TryGetValue((name, requiredBase), out type!))
            {
                error = "";
                return true;
            }
        }
        bool ok = ResolveCore(name, requiredBase, out type, out error);
        // A miss may only mean that the assembly was not loaded yet. The lookup is repeated once,
        // and only if the scan added something; the second error then replaces the first.
        if (!ok && _scanDomain && ScanDomain()) ok = ResolveCore(name, requiredBase, out type, out error);
        if (ok)
        {
            lock (_gate) _resolved[(name, requiredBase)] = type;
        }
        return ok;
    }

    public Type Resolve(string name, Type? requiredBase = null)
        => TryResolve(name, requiredBase, out var t, out var e) ? t : throw new ArgumentException(e, nameof(name));

    /// <summary>Every concrete kind in the registry that is, derives from or implements <paramref name="kind"/>.</summary>
    public IReadOnlyList<Type> ImplementersOf(Type kind)
    {
        var result = new List<Type>();
        lock (_gate)
        {
            foreach (var t in _byFullName.Values)
            {
                if (!t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && kind.IsAssignableFrom(t)) result.Add(t);
            }
        }
        // Dictionary order depends on the order of registration; the ordinal sort gives callers
        // the same list whatever the load order was.
        result.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return result;
    }

    /// <summary>The name content files use for a kind (its short name, with generic parameters).</summary>
    public static string NameOf(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string head = ShortName(t);
        var args = t.GetGenericArguments();
        // An open definition keeps its arity, as in "Holder`1".
        if (t.ContainsGenericParameters) return head;
        // A closed kind is written "Holder<float>", without the arity its definition carries.
        int tick = head.IndexOf('`');
        // A kind nested in a generic class is itself generic but may have no tick in its name,
        // hence the test.
        if (tick >= 0) head = head[..tick];
        return $"{head}<{string.Join(", ", Array.ConvertAll(args, NameOf))}>";
    }

    /// <summary>
    /// Works without the cache and calls itself for generic arguments. "Dictionary&lt;string,
    /// List&lt;int&gt;&gt;" splits at index 10 into "string" and "List&lt;int&gt;", finds
    /// "Dictionary`2", resolves both arguments and closes the type. The base applies to the closed
    /// type alone.
    /// </summary>
    private bool ResolveCore(string name, Type? requiredBase, out Type type, out string error)
    {
        type = null!;
        int lt = name.IndexOf('<');
        if (lt >= 0)
        {
            if (!name.EndsWith('>'))
            {
                error = $"'{name}' is not a valid kind name (unclosed '<')";
                return false;
            }
            var argNames = SplitArguments(name[(lt + 1)..^1]);
            string head = name[..lt].Trim();
            // No base is passed for the definition, since an open generic cannot be judged against
            // it; CheckBase does that once the type is closed.
            if (!BuiltinGenerics.TryGetValue($"{head}`{argNames.Count}", out var definition)
                && !TryFind($"{head}`{argNames.Count}", requiredBase: null, genericDefinition: true, out definition, out error))
            {
                error = $"unknown generic kind '{head}' with {argNames.Count} parameter(s)";
                return false;
            }
            var args = new Type[argNames.Count];
            for (int i = 0; i < args.Length; i++)
            {
                if (!ResolveCore(argNames[i], null, out args[i], out error)) return false;
            }
            // MakeGenericType throws when an argument breaks a constraint of the definition, which
            // turns a mistake in content into an error message here.
            try
            {
                type = definition.MakeGenericType(args);
            }
            catch (ArgumentException e)
            {
                error = $"'{name}': {e.Message}";
                return false;
            }
            return CheckBase(name, requiredBase, type, out error);
        }
        if (Builtins.TryGetValue(name, out var builtin))
        {
            type = builtin;
            return CheckBase(name, requiredBase, type, out error);
        }
        return TryFind(name, requiredBase, genericDefinition: false, out type, out error);
    }

    /// <summary>
    /// Tries the full name, then the short name filtered by genericness and base. A single match
    /// wins, then a single publicly visible one; otherwise the name is ambiguous.
    /// </summary>
    private bool TryFind(string name, Type? requiredBase, bool genericDefinition, out Type type, out string error)
    {
        type = null!;
        lock (_gate)
        {
            // A full-name hit is final: with the wrong base it fails without trying short names. A
            // class without a namespace has equal short and full names, so it is found here ahead
            // of its namesakes.
            if (_byFullName.TryGetValue(name, out var exact) && exact.IsGenericTypeDefinition == genericDefinition)
            {
                type = exact;
                return CheckBase(name, requiredBase, type, out error);
            }
            if (!_byShortName.TryGetValue(name, out var list))
            {
                error = requiredBase == null ? $"unknown kind '{name}'" : $"unknown {Describe(requiredBase)} kind '{name}'";
                return false;
            }
            Type? found = null;
            int matches = 0;
            var names = new List<string>();
            foreach (var t in list)
            {
                if (t.IsGenericTypeDefinition != genericDefinition) continue;
                // Filtering by base before counting lets a component and a record share a short
                // name: asking for a component leaves one match.
                if (requiredBase != null && !genericDefinition && !requiredBase.IsAssignableFrom(t)) continue;
                found ??= t;
                matches++;
                names.Add(t.FullName!);
            }
            if (matches == 1)
            {
                type = found!;
                error = "";
                return true;
            }
            if (matches > 1)
            {
                // A public kind wins over private helpers of the same name nested in other classes.
                Type? visible = null;
                int visibleCount = 0;
                foreach (var t in list)
                {
                    // IsVisible also requires the enclosing classes to be public, so a public
                    // class nested in an internal one does not count.
                    if (t.IsGenericTypeDefinition != genericDefinition || !t.IsVisible) continue;
                    if (requiredBase != null && !genericDefinition && !requiredBase.IsAssignableFrom(t)) continue;
                    visible = t;
                    visibleCount++;
                }
                if (visibleCount == 1)
                {
                    type = visible!;
                    error = "";
                    return true;
                }
                names.Sort(StringComparer.Ordinal);
                error = $"'{name}' is ambiguous ({string.Join(", ", names)}); use the full name";
                return false;
            }
            // The name is known here but its namesakes were all filtered out, so with a base the
            // message says it is the wrong kind rather than unknown.
            error = requiredBase == null ? $"unknown kind '{name}'" : $"'{name}' is not a {Describe(requiredBase)} kind";
            return false;
        }
    }

    private static bool CheckBase(string name, Type? requiredBase, Type type, out string error)
    {
        if (requiredBase == null || requiredBase.IsAssignableFrom(type))
        {
            error = "";
            return true;
        }
        error = $"'{name}' is not a {Describe(requiredBase)} kind";
        return false;
    }

    private static string Describe(Type t) => t == typeof(Component) ? "component" : t == typeof(DataAsset) ? "data-asset" : t.Name;

    private static string ShortName(Type t)
    {
        // Nested kinds go by their own name; generic definitions keep their arity ("Holder`1").
        return t.Name;
    }

    /// <summary>
    /// Splits only at commas outside angle brackets: "int, Dictionary&lt;int, float&gt;" gives
    /// "int" and "Dictionary&lt;int, float&gt;", because depth is 1 at the second comma.
    /// </summary>
    private static List<string> SplitArguments(string s)
    {
        var parts = new List<string>();
        int depth = 0;
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<') depth++;
            else if (s[i] == '>') depth--;
            else if (s[i] == ',' && depth == 0)
            {
                parts.Add(s[start..i].Trim());
                start = i + 1;
            }
        }
        parts.Add(s[start..].Trim());
        return parts;
    }

    // Picks up assemblies loaded since the last scan; returns whether any were new.
    private bool ScanDomain()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _domainAssemblyCount) return false;
        _domainAssemblyCount = assemblies.Length;
        bool added = false;
        // References are compared by simple name, so versions play no part. Only direct references
        // count: an assembly that reaches the engine solely through another one is passed over.
        var engine = typeof(Component).Assembly.GetName().Name;
        foreach (var a in assemblies)
        {
            if (a.IsDynamic || _scanned.Contains(a)) continue;
            bool references = false;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name == engine)
                {
                    references = true;
                    break;
                }
            }
            if (!references) continue;
            Register(a);
            added = true;
        }
        return added;
    }
}
