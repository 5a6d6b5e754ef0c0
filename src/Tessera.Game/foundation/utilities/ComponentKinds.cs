using System.Reflection;
using Tessera.Engine.Scene;

/// <summary>
/// Finds the classes and interfaces designers name in content (trigger filters, generic kinds) by their short or full
/// name. Framework assemblies are left out, so "String" names nothing.
/// </summary>
public static class ComponentKinds
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static int _scannedAssemblies = -1;

    /// <summary>The type of that name, or null. Generic definitions are also found under their bare name.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var type)) return type;
            // An assembly loaded since the last scan may hold it.
            if (Rescan() && ByName.TryGetValue(name, out type)) return type;
            return null;
        }
    }

    /// <summary>A component class, or an interface that components implement.</summary>
    public static bool IsComponentKind(Type type) => type.IsInterface || typeof(Component).IsAssignableFrom(type);

    private static bool Rescan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _scannedAssemblies) return false;
        _scannedAssemblies = assemblies.Length;
        ByName.Clear();
        foreach (var assembly in assemblies)
        {
            if (IsFramework(assembly)) continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type == null || type.IsGenericParameter) continue;
                if (type.FullName != null) ByName.TryAdd(type.FullName, type);
                ByName.TryAdd(type.Name, type);
                int tick = type.Name.IndexOf('`');
                if (tick > 0) ByName.TryAdd(type.Name[..tick], type);
            }
        }
        return true;
    }

    private static bool IsFramework(Assembly assembly)
    {
        var name = assembly.GetName().Name ?? "";
        return name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name.StartsWith("xunit", StringComparison.Ordinal) || name is "mscorlib" or "netstandard" or "testhost";
    }
}
