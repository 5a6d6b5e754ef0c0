/*
 * Writes a field by name through reflection and returns the target so that calls can be chained; a
 * name found nowhere throws.
 */
using System.Reflection;

namespace Tessera.Game.Tests.WorldSystem;

/// <summary>Sets designer fields by name, as the content loader does.</summary>
internal static class Designer
{
    public static T Set<T>(this T target, string field, object? value) where T : class
    {
        // Reflection doesn't return a base type's private fields for a derived type, so each level
        // is searched in turn.
        for (Type? t = target.GetType(); t != null; t = t.BaseType)
        {
            FieldInfo? f = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(target, value);
            return target;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }
}
