using Tessera.Engine.Content;

/// <summary>Names a generic kind and the kinds it is closed over, as designers write them in content.</summary>
[Serializable]
public struct GenericTypeInfo
{
    public GenericTypeInfo(string typeName, params string[] genericParameterTypeNames)
    {
        TypeName = typeName;
        GenericParameterTypeNames = genericParameterTypeNames;
    }

    [DataField]
    public string TypeName;

    [DataField]
    public string[] GenericParameterTypeNames;

    /// <summary>The named kind closed over the named parameters, or null when any name is unknown or they do not fit.</summary>
    public readonly Type? GetGenericType() => TryGetGenericType(out var type, out _) ? type : null;

    /// <summary>Like <see cref="GetGenericType"/>, with the reason when the names give no kind.</summary>
    public readonly bool TryGetGenericType(out Type type, out string error)
    {
        type = null!;
        if (string.IsNullOrWhiteSpace(TypeName))
        {
            error = "no kind is named";
            return false;
        }
        var parameters = GenericParameterTypeNames ?? [];
        string name = parameters.Length == 0 ? TypeName : $"{TypeName}<{string.Join(",", parameters)}>";
        if (!ComponentRegistry.Default.TryResolve(name, null, out type, out error)) return false;
        if (!type.ContainsGenericParameters) return true;
        error = $"'{name}' is an open generic kind; name its parameters";
        type = null!;
        return false;
    }

    public override readonly string ToString()
        => string.IsNullOrEmpty(TypeName) ? "" : $"{TypeName}<{string.Join(",", GenericParameterTypeNames ?? [])}>";
}
