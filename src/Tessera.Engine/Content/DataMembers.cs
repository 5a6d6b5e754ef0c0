using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Content;

/// <summary>A member that content binds and instantiation copies: a designer field of a component or asset, or a field of a record.</summary>
public sealed class DataMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal DataMember(string key, FieldInfo field, DataFieldAttribute? attribute)
    {
        Key = key;
        _field = field;
        Type = field.FieldType;
        SetFrom(attribute);
    }

    internal DataMember(string key, PropertyInfo property, DataFieldAttribute? attribute)
    {
        Key = key;
        _property = property;
        Type = property.PropertyType;
        SetFrom(attribute);
    }

    private void SetFrom(DataFieldAttribute? attribute)
    {
        Required = attribute?.Required ?? false;
        Min = attribute?.Min ?? double.NegativeInfinity;
        Max = attribute?.Max ?? double.PositiveInfinity;
    }

    /// <summary>The name in content files.</summary>
    public string Key { get; }

    public Type Type { get; }

    public bool Required { get; private set; }

    /// <summary>The range a number given in content must lie in.</summary>
    public double Min { get; private set; }

    public double Max { get; private set; }

    public bool HasRange => !double.IsNegativeInfinity(Min) || !double.IsPositiveInfinity(Max);

    public string MemberName => _field?.Name ?? _property!.Name;

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a kind are designer data. Components and data assets: only <see cref="DataFieldAttribute"/>
/// members (private ones of base classes too). Plain records: their public fields and settable properties, plus any
/// <see cref="DataFieldAttribute"/> members.
/// </summary>
public static class DataMembers
{
    private static readonly ConcurrentDictionary<Type, DataMember[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> AllFieldsCache = new();

    /// <summary>True for kinds whose designer data is only what carries <see cref="DataFieldAttribute"/>.</summary>
    public static bool IsMarkedOnly(Type type) => typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type);

    public static IReadOnlyList<DataMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    public static DataMember? Find(Type type, string key)
    {
        var members = Of(type);
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Key == key) return members[i];
        }
        return null;
    }

    /// <summary>The key of a member: its name without a leading underscore, unless the attribute names one.</summary>
    public static string KeyOf(string memberName, DataFieldAttribute? attribute)
        => attribute?.Key ?? (memberName.Length > 1 && memberName[0] == '_' ? memberName[1..] : memberName);

    /// <summary>Every instance field of a kind and its bases (deep copies of records walk these).</summary>
    internal static FieldInfo[] AllFields(Type type) => AllFieldsCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            list.AddRange(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return list.ToArray();
    });

    private static DataMember[] Build(Type type)
    {
        bool markedOnly = IsMarkedOnly(type);
        var result = new List<DataMember>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member that hides a base member wins.
        for (var c = type; c != null && c != typeof(object) && c != typeof(Component) && c != typeof(DataAsset); c = c.BaseType)
        {
            foreach (var f in c.GetFields(Declared))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                var attr = f.GetCustomAttribute<DataFieldAttribute>();
                if (attr == null && (markedOnly || !f.IsPublic)) continue;
                string key = KeyOf(f.Name, attr);
                if (keys.Add(key)) result.Add(new DataMember(key, f, attr));
            }
            foreach (var p in c.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                var attr = p.GetCustomAttribute<DataFieldAttribute>();
                if (attr == null && (markedOnly || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true })) continue;
                if (p.SetMethod == null) continue;
                string key = KeyOf(p.Name, attr);
                if (keys.Add(key)) result.Add(new DataMember(key, p, attr));
            }
        }
        return result.ToArray();
    }
}
