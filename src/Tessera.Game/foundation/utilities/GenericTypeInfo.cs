/// <summary>Names a generic kind and the kinds it is closed over, as designers write them in content.</summary>
[Serializable]
public struct GenericTypeInfo
{
    public GenericTypeInfo(string typeName, params string[] genericParameterTypeNames)
    {
        TypeName = typeName;
        GenericParameterTypeNames = genericParameterTypeNames;
    }

    public string TypeName;
    public string[] GenericParameterTypeNames;

    /// <summary>The named kind closed over the named parameters, or null when any name is unknown or they do not fit.</summary>
    public readonly Type? GetGenericType()
    {
        var parameters = GenericParameterTypeNames ?? [];
        var type = parameters.Length > 0 ? ComponentKinds.Find($"{TypeName}`{parameters.Length}") : null;
        type ??= ComponentKinds.Find(TypeName);
        if (type == null) return null;
        if (!type.IsGenericTypeDefinition) return parameters.Length == 0 ? type : null;
        if (type.GetGenericArguments().Length != parameters.Length) return null;

        var arguments = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var argument = ComponentKinds.Find(parameters[i]);
            if (argument == null) return null;
            arguments[i] = argument;
        }
        try
        {
            return type.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            return null; // the parameters break the kind's constraints
        }
    }

    public override readonly string ToString()
        => string.IsNullOrEmpty(TypeName) ? "" : $"{TypeName}<{string.Join(",", GenericParameterTypeNames ?? [])}>";
}
