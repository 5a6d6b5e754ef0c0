namespace Tessera.Engine.Content;

/// <summary>
/// Marks a designer field: bound from content by name (the field name without its leading underscore, or <see cref="Key"/>),
/// copied when a template is instantiated. Fields without it are run-time state and never read from content.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class DataFieldAttribute : Attribute
{
    public DataFieldAttribute()
    {
    }

    public DataFieldAttribute(string key) => Key = key;

    /// <summary>The name in content files; defaults to the member name.</summary>
    public string? Key { get; }

    /// <summary>A missing value is a content error instead of the default.</summary>
    public bool Required { get; init; }

    /// <summary>The smallest number content may give (none when not set).</summary>
    public double Min { get; init; } = double.NegativeInfinity;

    /// <summary>The largest number content may give (none when not set): sizes that would build without end are capped here.</summary>
    public double Max { get; init; } = double.PositiveInfinity;
}
