/*
 * Converts parsed YAML nodes into .NET values and stores them in the designer members of
 * components, data assets and nested records. BindFields hands each written field to TryConvert,
 * which picks a converter by the target type; converters for compound values call TryConvert again
 * for their parts. Failures go through Error into the caller's list with file, line and field
 * path, and a false result tells the caller not to use the value. File, Scope, Self and
 * SelfComponent are shared state read during conversion, so they must match the object being
 * bound. Assets, prefabs and kinds come from IContentLookup, scene objects from Scope.
 */
using System.Collections;
using System.Globalization;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using YamlDotNet.RepresentationModel;
using Color = Tessera.Engine.Mathematics.Color;

namespace Tessera.Engine.Content;

/// <summary>A field as written in a content file: the file it came from, its key and its value.</summary>
internal sealed record FieldNode(string File, YamlScalarNode Key, YamlNode Value)
{
    public string Name => Key.Value ?? "";
}

/// <summary>What the binder can look up: assets by id, prefab templates by id, kinds by name.</summary>
internal interface IContentLookup
{
    ComponentRegistry Registry { get; }

    bool TryGetAsset(string id, out DataAsset asset);

    /// <summary>
    /// Supplies its own error text, which the binder reports as it stands; for a missing asset the
    /// binder words the message itself.
    /// </summary>
    bool TryGetTemplate(string id, out SceneObject template, out string error);
}

/// <summary>
/// Turns YAML values into field values: numbers, bools, text, enums, vectors, rotations, colours, curves, lists,
/// dictionaries, records, asset and object references, and designer-wired events. Errors are collected, not thrown.
/// </summary>
internal sealed class ContentBinder
{
    private readonly IContentLookup _lookup;
    /// <summary>
    /// The caller's own list, not a copy: errors are appended to it as binding goes on.
    /// </summary>
    private readonly List<ContentError> _errors;
    /// <summary>
    /// Depth of quiet conversions in progress; above zero, Error records nothing. A counter rather
    /// than a flag, so the end of an inner quiet conversion does not switch reporting back on for
    /// the outer one.
    /// </summary>
    private int _quiet;

    public ContentBinder(IContentLookup lookup, List<ContentError> errors)
    {
        _lookup = lookup;
        _errors = errors;
    }

    /// <summary>The file the values being bound come from.</summary>
    public string File { get; set; } = "";

    /// <summary>The ids that object references resolve in; null where references to objects are not allowed (data assets).</summary>
    public ObjectScope? Scope { get; set; }

    /// <summary>The object that owns the component being bound (the default target of wired calls).</summary>
    public SceneObject? Self { get; set; }

    /// <summary>The component being bound: the target of wired calls that name neither a target nor a component.</summary>
    public Component? SelfComponent { get; set; }

    /// <summary>
    /// Kept at 1 or more, so a node without a real position still gives a usable line number.
    /// </summary>
    public static int LineOf(YamlNode node) => (int)Math.Max(1, node.Start.Line);

    /// <summary>
    /// Reads File at the moment of the call, so File must already name the source of the node.
    /// </summary>
    public void Error(YamlNode node, string field, string message)
    {
        if (_quiet == 0) _errors.Add(new ContentError(File, LineOf(node), field, message));
    }

    /// <summary>Binds designer fields into a component or data asset; reports unknown and missing required fields.</summary>
    public void BindFields(object target, IReadOnlyList<FieldNode> fields, string owner, string ownerFile, YamlNode ownerNode)
    {
        var type = target.GetType();
        var members = DataMembers.Of(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            // Fields in one list may come from different files, so the file is switched for each
            // before anything can report an error.
            File = f.File;
            string path = $"{owner}.{f.Name}";
            var member = DataMembers.Find(type, f.Name);
            if (member == null)
            {
                Error(f.Key, path, $"unknown field of {ComponentRegistry.NameOf(type)}{KnownFields(members)}");
                continue;
            }
            // Marked before conversion, so a required field with a bad value is reported once for
            // the value and not again as missing.
            seen.Add(f.Name);
            // The current value goes along because records start from its settings and events are
            // reused. When conversion fails, Set is skipped and the loop goes on, so one run
            // reports the errors of all fields.
            if (!TryConvert(f.Value, member.Type, path, member.Get(target), out var value)) continue;
            // Text, bools and enums also implement IConvertible, so they are excluded by name; the
            // range is meant for numbers.
            if (member.HasRange && value is IConvertible number && number is not string and not bool and not Enum)
            {
                double d = number.ToDouble(CultureInfo.InvariantCulture);
                // Written as a negated "inside" test because comparisons with NaN are false:
                // ".nan" fails here, whereas testing d < Min || d > Max would let it through.
                if (!(d >= member.Min && d <= member.Max))
                {
                    Error(f.Value, path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range: expected {Range(member)}");
                    continue;
                }
            }
            Set(member, target, value, f.Value, path);
        }
        foreach (var m in members)
        {
            if (!m.Required || seen.Contains(m.Key)) continue;
            // The loop above left File at the last field's file; a missing field has no node of
            // its own, so it is reported at the owner.
            File = ownerFile;
            Error(ownerNode, $"{owner}.{m.Key}", $"missing required value ({Describe(m.Type)})");
        }
    }

    /// <summary>
    /// Setting a member can run a property setter that throws. The listed exceptions become content
    /// errors; others pass through to the caller.
    /// </summary>
    private void Set(DataMember member, object target, object? value, YamlNode node, string path)
    {
        try
        {
            member.Set(target, value);
        }
        catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidOperationException)
        {
            // Reflection wraps a setter's exception in TargetInvocationException, so the inner
            // message is the one that tells the designer something.
            Error(node, path, $"cannot be set: {(e.InnerException ?? e).Message}");
        }
    }

    /// <summary>
    /// An infinite bound means that side is open: a minimum of negative infinity with a maximum of
    /// 10 reads "at most 10", and bounds 0 and 1 read "0 to 1".
    /// </summary>
    private static string Range(DataMember m)
    {
        string min = m.Min.ToString(CultureInfo.InvariantCulture), max = m.Max.ToString(CultureInfo.InvariantCulture);
        if (double.IsNegativeInfinity(m.Min)) return $"at most {max}";
        if (double.IsPositiveInfinity(m.Max)) return $"at least {min}";
        return $"{min} to {max}";
    }

    /// <summary>
    /// Appended to unknown-field errors so a misspelt key can be compared with the valid ones;
    /// sorted to make the text independent of member order.
    /// </summary>
    private static string KnownFields(IReadOnlyList<DataMember> members)
    {
        if (members.Count == 0) return " (it has no designer fields)";
        var keys = new string[members.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = members[i].Key;
        Array.Sort(keys, StringComparer.Ordinal);
        return $" (known: {string.Join(", ", keys)})";
    }

    /// <summary>Converts a value quietly: true when it fits, nothing reported when it does not.</summary>
    public bool TryConvertQuietly(YamlNode node, Type type, out object? value)
    {
        _quiet++;
        int before = _errors.Count;
        try
        {
            return TryConvert(node, type, "", null, out value);
        }
        finally
        {
            _quiet--;
            // Whatever still reached the shared list during the attempt is cut off, so the list
            // ends as long as it began, also when an exception passes through.
            if (_errors.Count > before) _errors.RemoveRange(before, _errors.Count - before);
        }
    }

    /// <summary>
    /// Tests run from special types to general ones, and what is left is treated as a record. True
    /// with a null value means a valid "nothing"; false means the error was reported unless quiet.
    /// Only events and records use existing.
    /// </summary>
    public bool TryConvert(YamlNode node, Type type, string path, object? existing, out object? value)
    {
        value = null;
        // A nullable field accepts an empty entry at once; any other entry is converted as the
        // underlying type, so int? follows the same rules as int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (IsNull(node)) return true;
            type = underlying;
        }
        // An empty entry gives null for a reference type and an error for a value type: "speed: ~"
        // fails on a float but sets a text field to null. Collections and events go on to their
        // converters, which make an empty one.
        if (IsNull(node) && !NullMeansEmpty(type))
        {
            if (!type.IsValueType) return true;
            return Fail(node, path, type, "nothing");
        }

        if (type == typeof(string))
        {
            // Any scalar is accepted as text, so 5 or true written for a text field stays "5" or
            // "true". A quoted "~" also arrives here as text, since IsNull takes only unquoted
            // scalars.
            if (node is YamlScalarNode s)
            {
                value = s.Value ?? "";
                return true;
            }
            return Fail(node, path, type);
        }
        if (type == typeof(bool))
        {
            // bool.TryParse ignores case, so "True" is accepted, but "yes", "on" and "1" are not.
            if (node is YamlScalarNode { Value: { } b } && bool.TryParse(b, out bool bv))
            {
                value = bv;
                return true;
            }
            return Fail(node, path, type);
        }
        if (type.IsEnum) return ConvertEnum(node, type, path, out value);
        // IsPrimitive also covers bool, which is why bool is handled earlier.
        if (type.IsPrimitive || type == typeof(decimal)) return ConvertNumber(node, type, path, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return ConvertVector(node, type, path, out value);
        // Rotations are written as three Euler angles, so the node is read as a Vector3 first and
        // takes both of its forms, list and mapping.
        if (type == typeof(Quaternion))
        {
            if (!ConvertVector(node, typeof(Vector3), path, out var euler)) return false;
            value = MathUtil.FromEuler((Vector3)euler!);
            return true;
        }
        if (type == typeof(Color)) return ConvertColor(node, path, out value);
        if (type == typeof(AnimationCurve)) return ConvertCurve(node, path, out value);
        if (typeof(WiredEventBase).IsAssignableFrom(type)) return ConvertEvent(node, type, path, existing as WiredEventBase, out value);
        if (typeof(DataAsset).IsAssignableFrom(type)) return ConvertAssetReference(node, type, path, out value);
        // Must come before the record fallback; otherwise a component field would be filled with a
        // new component made from the mapping instead of a reference to an existing one.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return ConvertObjectReference(node, type, path, out value);
        // IReadOnlyList<int> is an interface too; the second test lets it pass on to the generic
        // branch, where it gets a real List<int>.
        if (type.IsInterface && !IsCollectionInterface(type)) return ConvertInterfaceReference(node, type, path, out value);
        if (type.IsArray) return ConvertArray(node, type, path, out value);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            // Fields declared by interface receive a List, HashSet or Dictionary, each of which
            // implements the interfaces tested with it.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
                || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
                return ConvertList(node, typeof(List<>).MakeGenericType(args[0]), args[0], path, out value);
            if (def == typeof(HashSet<>) || def == typeof(ISet<>))
                return ConvertList(node, typeof(HashSet<>).MakeGenericType(args[0]), args[0], path, out value);
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return ConvertDictionary(node, typeof(Dictionary<,>).MakeGenericType(args), args[0], args[1], path, out value);
        }
        // Without this stop both would fall through to ConvertRecord, which would try to create
        // and fill them.
        if (type == typeof(object) || typeof(Delegate).IsAssignableFrom(type))
        {
            Error(node, path, $"a {type.Name} field cannot be set from content");
            return false;
        }
        return ConvertRecord(node, type, path, existing, out value);
    }

    // An empty entry ("steps: ~") gives an empty list or event rather than a missing one.
    private static bool NullMeansEmpty(Type type)
        => typeof(WiredEventBase).IsAssignableFrom(type) || type.IsArray || IsCollectionInterface(type);

    /// <summary>
    /// Despite the name it is also true for generic classes that can be enumerated, such as
    /// List&lt;int&gt; or Dictionary&lt;string, int&gt;; NullMeansEmpty relies on that to cover
    /// them.
    /// </summary>
    private static bool IsCollectionInterface(Type type) => type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type);

    /// <summary>
    /// Only unquoted scalars count as nothing: null and ~ do, while "null" in quotes is ordinary
    /// text.
    /// </summary>
    public static bool IsNull(YamlNode node)
        => node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain or YamlDotNet.Core.ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>
    /// Returns false in every case so that a converter can report and leave with one statement. got
    /// replaces the default description of the node when the caller knows better.
    /// </summary>
    private bool Fail(YamlNode node, string path, Type type, string? got = null)
    {
        Error(node, path, $"expected {Describe(type)}, got {got ?? Show(node)}");
        return false;
    }

    private static string Show(YamlNode node) => node switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => node.NodeType.ToString(),
    };

    /// <summary>
    /// Wording for error messages. The tests follow an order like that of TryConvert, from special
    /// to general, so the text matches the converter that would run: int? gives "a whole number or
    /// nothing".
    /// </summary>
    public static string Describe(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return Describe(underlying) + " or nothing";
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint)) return "a whole number";
        if (type.IsPrimitive || type == typeof(decimal)) return "a number";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (type == typeof(Vector2)) return "[x, y] or {x:, y:}";
        if (type == typeof(Vector3)) return "[x, y, z] or {x:, y:, z:}";
        if (type == typeof(Vector4)) return "[x, y, z, w] or {x:, y:, z:, w:}";
        if (type == typeof(Quaternion)) return "Euler angles in degrees [x, y, z]";
        if (type == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (type == typeof(AnimationCurve)) return "a curve: a list of keys [time, value] or [time, value, in, out]";
        if (typeof(WiredEventBase).IsAssignableFrom(type)) return "a list of calls {target:, component:, call:, arg:}";
        if (typeof(DataAsset).IsAssignableFrom(type)) return $"the id of a {ComponentRegistry.NameOf(type)} asset";
        if (type == typeof(SceneObject) || type == typeof(Transform)) return "an object reference {ref: id}";
        if (typeof(Component).IsAssignableFrom(type)) return $"a reference to a {ComponentRegistry.NameOf(type)} {{ref: id, component: Kind}}";
        // IReadOnlyDictionary<,> and IDictionary<,> do not derive from the non-generic
        // IDictionary, so they are recognised by name.
        if (type.IsArray || (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type)))
            return typeof(IDictionary).IsAssignableFrom(type) || type.Name.Contains("Dictionary") ? "a mapping" : "a list";
        if (type.IsInterface) return $"a reference to a {type.Name}";
        return $"a {ComponentRegistry.NameOf(type)} record (a mapping)";
    }

    /// <summary>
    /// Quoted scalars are refused, so "5" in quotes is an error for a number field. Numbers are
    /// parsed with the invariant culture, so the decimal sign is a point on every machine.
    /// </summary>
    private bool ConvertNumber(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        if (node is not YamlScalarNode { Value: { } text } || node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted })
            return Fail(node, path, type);
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object? v = null;
        if (type == typeof(float))
        {
            ok = TryParseFloat(text, out double d);
            if (ok) v = (float)d;
        }
        else if (type == typeof(double))
        {
            ok = TryParseFloat(text, out double d);
            v = d;
        }
        else if (type == typeof(decimal))
        {
            ok = decimal.TryParse(text, NumberStyles.Float, inv, out var m);
            v = m;
        }
        else if (type == typeof(char))
        {
            ok = text.Length == 1;
            v = ok ? text[0] : null;
        }
        else
        {
            // Whole numbers are read as long and then narrowed. 300 for a byte parses but
            // overflows in ChangeType, which gives the "out of range" message; 1.5 does not parse
            // as an integer and gives the general one.
            ok = long.TryParse(text, NumberStyles.Integer, inv, out long l);
            if (ok)
            {
                try
                {
                    v = Convert.ChangeType(l, type, inv);
                }
                catch (OverflowException)
                {
                    Error(node, path, $"{text} is out of range for {type.Name}");
                    return false;
                }
            }
        }
        if (!ok) return Fail(node, path, type);
        value = v;
        return true;
    }

    /// <summary>
    /// YAML writes infinity and not-a-number with a leading dot, which double.TryParse does not
    /// accept, so these spellings are matched first.
    /// </summary>
    private static bool TryParseFloat(string text, out double d)
    {
        switch (text)
        {
            case ".inf" or ".Inf" or "+.inf":
                d = double.PositiveInfinity;
                return true;
            case "-.inf" or "-.Inf":
                d = double.NegativeInfinity;
                return true;
            case ".nan" or ".NaN":
                d = double.NaN;
                return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    private bool ConvertEnum(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        // A list is allowed for flag enums only, and its items are combined bit by bit: members
        // with values 1 and 4 give 5. Items go through this method again, so each may be a name or
        // a number.
        if (node is YamlSequenceNode seq && type.IsDefined(typeof(FlagsAttribute), false))
        {
            long bits = 0;
            foreach (var item in seq)
            {
                if (!ConvertEnum(item, type, path, out var one)) return false;
                bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
            }
            value = Enum.ToObject(type, bits);
            return true;
        }
        if (node is not YamlScalarNode { Value: { } text }) return Fail(node, path, type);
        // Numbers are tried before names. A number without a member fails for a plain enum but is
        // kept for a flags enum, where it may be a combination.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
        {
            value = Enum.ToObject(type, n);
            // A number names a member only if one has it (flag kinds may combine theirs).
            return Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false) || Fail(node, path, type);
        }
        foreach (var name in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Names are compared with case, one by one, so a misspelt name gets the error listing
            // the valid ones. Enum.Parse then reads the comma-separated text as a whole and
            // combines the members.
            if (!Enum.IsDefined(type, name) && !Array.Exists(Enum.GetNames(type), x => x == name)) return Fail(node, path, type);
        }
        value = Enum.Parse(type, text);
        return true;
    }

    /// <summary>
    /// The position of a key here is its component index, so cutting at the vector's size leaves
    /// exactly its own keys.
    /// </summary>
    private static readonly string[] VectorKeys = ["x", "y", "z", "w"];

    /// <summary>
    /// MemberwiseClone is protected, so ConvertRecord can call it on an arbitrary object only
    /// through reflection.
    /// </summary>
    private static readonly System.Reflection.MethodInfo MemberwiseCloneMethod
        = typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    private bool ConvertVector(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        Span<float> c = stackalloc float[4];
        if (node is YamlSequenceNode seq)
        {
            // A list must have exactly as many entries as the vector has components; [1, 2] for a
            // Vector3 is an error, not a partly filled vector.
            if (seq.Children.Count != n) return Fail(node, path, type, $"a list of {seq.Children.Count}");
            for (int i = 0; i < n; i++)
            {
                if (!TryConvert(seq.Children[i], typeof(float), $"{path}[{i}]", null, out var f)) return false;
                c[i] = (float)f!;
            }
        }
        else if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                int index = Array.IndexOf(VectorKeys, key);
                // Refuses unknown keys and also those beyond the size: "z" has index 2, which is
                // too high for a Vector2 with n = 2.
                if (index < 0 || index >= n)
                {
                    Error(k, path, $"unknown component '{key}' (expected {Describe(type)})");
                    return false;
                }
                if (!TryConvert(v, typeof(float), $"{path}.{key}", null, out var f)) return false;
                c[index] = (float)f!;
            }
        }
        else
        {
            return Fail(node, path, type);
        }
        value = n switch
        {
            2 => new Vector2(c[0], c[1]),
            3 => new Vector3(c[0], c[1], c[2]),
            _ => (object)new Vector4(c[0], c[1], c[2], c[3]),
        };
        return true;
    }

    private bool ConvertColor(YamlNode node, string path, out object? value)
    {
        value = null;
        if (node is YamlScalarNode { Value: { } text })
        {
            // Both tests must pass: the text has to parse as hex and begin with '#'. In the file
            // such a colour needs quotes, since YAML reads an unquoted '#' after a space as a
            // comment.
            if (!Color.TryParseHex(text, out var color) || !text.TrimStart().StartsWith('#')) return Fail(node, path, typeof(Color));
            value = color;
            return true;
        }
        if (node is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
        {
            // Alpha starts at 1, so a list of three such as [1, 0, 0] is fully opaque red.
            Span<float> c = [0f, 0f, 0f, 1f];
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (!TryConvert(seq.Children[i], typeof(float), $"{path}[{i}]", null, out var f)) return false;
                c[i] = (float)f!;
            }
            value = new Color(c[0], c[1], c[2], c[3]);
            return true;
        }
        if (node is YamlMappingNode map)
        {
            // Channels left out keep these values: {r: 1} becomes (1, 0, 0, 1).
            Span<float> c = [0f, 0f, 0f, 1f];
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                int index = key switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
                if (index < 0) return Fail(k, path, typeof(Color), $"a component '{key}'");
                if (!TryConvert(v, typeof(float), $"{path}.{key}", null, out var f)) return false;
                c[index] = (float)f!;
            }
            value = new Color(c[0], c[1], c[2], c[3]);
            return true;
        }
        return Fail(node, path, typeof(Color));
    }

    private bool ConvertCurve(YamlNode node, string path, out object? value)
    {
        value = null;
        // A bare list is the keys themselves, with both ends clamped. A mapping leaves this null
        // until its "keys" entry is read.
        YamlSequenceNode? keysNode = node as YamlSequenceNode;
        CurveWrapMode pre = CurveWrapMode.Clamp, post = CurveWrapMode.Clamp;
        if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                switch (key)
                {
                    case "keys":
                        keysNode = v as YamlSequenceNode;
                        if (keysNode == null) return Fail(v, $"{path}.keys", typeof(AnimationCurve));
                        break;
                    case "pre":
                        if (!ConvertEnum(v, typeof(CurveWrapMode), $"{path}.pre", out var p)) return false;
                        pre = (CurveWrapMode)p!;
                        break;
                    case "post":
                        if (!ConvertEnum(v, typeof(CurveWrapMode), $"{path}.post", out var q)) return false;
                        post = (CurveWrapMode)q!;
                        break;
                    default:
                        Error(k, path, $"unknown curve setting '{key}' (known: keys, pre, post)");
                        return false;
                }
            }
        }
        // Catches a scalar as well as a mapping that sets pre or post but has no keys.
        if (keysNode == null) return Fail(node, path, typeof(AnimationCurve));

        var keys = new Keyframe[keysNode.Children.Count];
        bool anyMissingTangent = false;
        // Which keys were written without tangents, indexed in the order of the file; the merge
        // further down needs that order to look them up.
        var missing = new bool[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keysNode.Children[i];
            string kp = $"{path}[{i}]";
            Span<float> f = [0f, 0f, 0f, 0f];
            int count;
            // Three entries are refused, since one tangent alone would not say whether it is the
            // incoming or the outgoing one. The mapping form can name it.
            if (k is YamlSequenceNode ks && ks.Children.Count is 2 or 4)
            {
                count = ks.Children.Count;
                for (int j = 0; j < count; j++)
                {
                    if (!TryConvert(ks.Children[j], typeof(float), kp, null, out var x)) return false;
                    f[j] = (float)x!;
                }
            }
            else if (k is YamlMappingNode km)
            {
                count = 0;
                bool hasTangent = false;
                foreach (var (kk, kv) in km.Children)
                {
                    string name = (kk as YamlScalarNode)?.Value ?? "";
                    int index = name switch { "time" => 0, "value" => 1, "in" => 2, "out" => 3, _ => -1 };
                    if (index < 0)
                    {
                        Error(kk, kp, $"unknown key setting '{name}' (known: time, value, in, out)");
                        return false;
                    }
                    if (!TryConvert(kv, typeof(float), $"{kp}.{name}", null, out var x)) return false;
                    f[index] = (float)x!;
                    // One tangent is enough to count the key as having them, so {time: 1, value:
                    // 2, in: 3} keeps an out tangent of 0 and is not smoothed.
                    if (index >= 2) hasTangent = true;
                    count = Math.Max(count, 2);
                }
                if (hasTangent) count = 4;
            }
            else
            {
                Error(k, kp, "expected a key [time, value], [time, value, in, out] or {time:, value:, in:, out:}");
                return false;
            }
            keys[i] = new Keyframe(f[0], f[1], f[2], f[3]);
            missing[i] = count < 4;
            anyMissingTangent |= missing[i];
        }
        var curve = new AnimationCurve(keys) { PreWrapMode = pre, PostWrapMode = post };
        if (anyMissingTangent)
        {
            // Keys written without tangents follow their neighbours, so two keys make a straight line.
            var smooth = curve.Clone();
            // Smoothing changes every tangent, so it runs on a copy; the merge then takes smoothed
            // keys only where none were written and leaves the designer's own tangents alone.
            smooth.SmoothAllTangents();
            var merged = new Keyframe[keys.Length];
            var sorted = curve.Keys;
            for (int i = 0; i < merged.Length; i++)
            {
                // The curve's key order is not assumed to be the written one, so each key is
                // searched in the written array by equality to find its flag. A key that is not
                // found stays as it is.
                int original = Array.IndexOf(keys, sorted[i]);
                merged[i] = original >= 0 && missing[original] ? smooth[i] : sorted[i];
            }
            // Built again from the merged keys, so both wrap modes have to be passed once more.
            curve = new AnimationCurve(merged) { PreWrapMode = pre, PostWrapMode = post };
        }
        value = curve;
        return true;
    }

    /// <summary>
    /// An array needs its length up front, so the items are gathered in a List and copied. An empty
    /// entry becomes an array of length 0, because ConvertList returns an empty list for it.
    /// </summary>
    private bool ConvertArray(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        var element = type.GetElementType()!;
        if (!ConvertList(node, typeof(List<>).MakeGenericType(element), element, path, out var list)) return false;
        var items = (IList)list!;
        var array = Array.CreateInstance(element, items.Count);
        items.CopyTo(array, 0);
        value = array;
        return true;
    }

    /// <summary>
    /// Serves List and HashSet alike by calling Add through reflection, as HashSet has no
    /// non-generic interface for adding. Duplicates in a set are dropped without an error, since
    /// the result of Add is not looked at.
    /// </summary>
    private bool ConvertList(YamlNode node, Type listType, Type element, string path, out object? value)
    {
        value = null;
        if (IsNull(node))
        {
            value = Activator.CreateInstance(listType);
            return true;
        }
        if (node is not YamlSequenceNode seq) return Fail(node, path, listType);
        var list = Activator.CreateInstance(listType)!;
        var add = listType.GetMethod("Add")!;
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // A bad item is skipped and the loop goes on, so all bad items are reported in one
            // run. The result is still false, and the caller does not use the shortened list.
            if (TryConvert(seq.Children[i], element, $"{path}[{i}]", null, out var item)) add.Invoke(list, [item]);
            else ok = false;
        }
        value = list;
        return ok;
    }

    private bool ConvertDictionary(YamlNode node, Type dictType, Type keyType, Type valueType, string path, out object? value)
    {
        value = null;
        if (IsNull(node))
        {
            value = Activator.CreateInstance(dictType);
            return true;
        }
        if (node is not YamlMappingNode map) return Fail(node, path, dictType);
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            string keyText = (k as YamlScalarNode)?.Value ?? "";
            // The key goes through the same conversion as a value, so enums and numbers work as
            // keys. An entry without a usable key is left out and makes the whole result false.
            if (!TryConvert(k, keyType, $"{path}[{keyText}]", null, out var key) || key == null)
            {
                ok = false;
                continue;
            }
            // Compared after conversion: 1 and 01 are different keys in YAML but the same int, and
            // the second would otherwise overwrite the first unnoticed.
            if (dict.Contains(key))
            {
                Error(k, path, $"key '{keyText}' appears twice");
                ok = false;
                continue;
            }
            if (TryConvert(v, valueType, $"{path}.{keyText}", null, out var item)) dict[key] = item;
            else ok = false;
        }
        value = dict;
        return ok;
    }

    private bool ConvertRecord(YamlNode node, Type type, string path, object? existing, out object? value)
    {
        value = null;
        if (node is not YamlMappingNode map) return Fail(node, path, type);
        var concrete = type;
        YamlNode? kindNode = null;
        foreach (var (k, v) in map.Children)
        {
            // "kind" picks the class to create, unless the declared type has a designer field of
            // that name; then it is an ordinary field.
            if ((k as YamlScalarNode)?.Value == "kind" && DataMembers.Find(type, "kind") == null) kindNode = v;
        }
        if (kindNode != null)
        {
            string kindName = (kindNode as YamlScalarNode)?.Value ?? "";
            // The field's type is the required base, so a kind that could not be stored in the
            // field is refused here with a message.
            if (!_lookup.Registry.TryResolve(kindName, type, out concrete, out string kindError))
            {
                Error(kindNode, $"{path}.kind", kindError);
                return false;
            }
        }
        if (concrete.IsAbstract || concrete.IsInterface)
        {
            Error(node, path, $"{ComponentRegistry.NameOf(type)} is abstract; say which kind with 'kind:'");
            return false;
        }
        object record;
        // Defaults carry over only when the class is exactly the same. If "kind" names another
        // class, a new instance with that class's own defaults is made.
        if (existing != null && existing.GetType() == concrete)
        {
            // Start from the code's defaults, on a copy: the default may be an instance other objects share.
            record = concrete.IsValueType ? existing : MemberwiseCloneMethod.Invoke(existing, null)!;
        }
        else
        {
            try
            {
                // nonPublic also accepts a private constructor without parameters. A struct can be
                // created without declaring one.
                record = Activator.CreateInstance(concrete, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
            {
                Error(node, path, $"{ComponentRegistry.NameOf(concrete)} cannot be made from content (it needs a constructor without parameters)");
                return false;
            }
        }
        var members = DataMembers.Of(concrete);
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            string key = (k as YamlScalarNode)?.Value ?? "";
            // The entry that chose the class is no field of the record and would be reported as
            // unknown.
            if (kindNode != null && v == kindNode) continue;
            var member = DataMembers.Find(concrete, key);
            // The path is empty in quiet conversions, where the key alone avoids a leading dot.
            string p = path.Length == 0 ? key : $"{path}.{key}";
            if (member == null)
            {
                Error(k, p, $"unknown field of {ComponentRegistry.NameOf(concrete)}{KnownFields(members)}");
                ok = false;
                continue;
            }
            // The record's current value is passed down, so a nested record also begins from its
            // defaults and the file needs to state only what differs.
            if (TryConvert(v, member.Type, p, member.Get(record), out var fieldValue)) Set(member, record, fieldValue, v, p);
            else ok = false;
        }
        foreach (var m in members)
        {
            // Looks for the key in the written mapping rather than at the value, so a field that
            // was written but failed to convert is not also reported as missing.
            if (!m.Required || Get(map, m.Key) != null) continue;
            Error(node, path.Length == 0 ? m.Key : $"{path}.{m.Key}", $"missing required value ({Describe(m.Type)})");
            ok = false;
        }
        value = record;
        return ok;
    }

    private bool ConvertAssetReference(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        // Two forms are read: a bare id and {asset: id}. The mapping must have that one key only;
        // any further key makes it an error instead of being ignored.
        string? id = node switch
        {
            YamlScalarNode s => s.Value,
            YamlMappingNode m when m.Children.Count == 1 && Get(m, "asset") is YamlScalarNode a => a.Value,
            _ => null,
        };
        if (id == null) return Fail(node, path, type);
        if (!_lookup.TryGetAsset(id, out var asset))
        {
            Error(node, path, $"no asset with id '{id}' ({Describe(type)} expected)");
            return false;
        }
        // The id exists but belongs to another asset class; the message names both classes, which
        // helps when two ids were mixed up.
        if (!type.IsInstanceOfType(asset))
        {
            Error(node, path, $"asset '{id}' is a {ComponentRegistry.NameOf(asset.GetType())}, expected {ComponentRegistry.NameOf(type)}");
            return false;
        }
        value = asset;
        return true;
    }

    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
        {
            if ((k as YamlScalarNode)?.Value == key) return v;
        }
        return null;
    }

    private bool ConvertInterfaceReference(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        // A bare id is tried as an asset first and as a scene object after that, so an asset that
        // implements the interface wins over an object with the same id. An asset that does not
        // implement it is passed over without an error.
        if (node is YamlScalarNode { Value: { } id } && _lookup.TryGetAsset(id, out var asset) && type.IsInstanceOfType(asset))
        {
            value = asset;
            return true;
        }
        // The asset is fetched as a plain DataAsset because an interface says nothing about the
        // asset class; CheckInterface then makes sure that it implements the interface.
        if (node is YamlMappingNode m && Get(m, "asset") != null) return ConvertAssetReference(node, typeof(DataAsset), path, out value) && CheckInterface(node, type, path, ref value);
        return ConvertObjectReference(node, type, path, out value);
    }

    /// <summary>
    /// Clears the value on failure, so an object that does not fit the field never leaves with a
    /// false result.
    /// </summary>
    private bool CheckInterface(YamlNode node, Type type, string path, ref object? value)
    {
        if (value == null || type.IsInstanceOfType(value)) return true;
        Error(node, path, $"{value} does not implement {type.Name}");
        value = null;
        return false;
    }

    /// <summary>{ref: id}, {ref: id, component: Kind}, {prefab: id}, or a bare id, as a scene object, transform or component.</summary>
    private bool ConvertObjectReference(YamlNode node, Type type, string path, out object? value)
    {
        value = null;
        YamlNode? refNode = null, componentNode = null, prefabNode = null;
        // A bare scalar is short for {ref: id}.
        if (node is YamlScalarNode)
        {
            refNode = node;
        }
        else if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                switch ((k as YamlScalarNode)?.Value)
                {
                    case "ref":
                        refNode = v;
                        break;
                    case "component":
                        componentNode = v;
                        break;
                    case "prefab":
                        prefabNode = v;
                        break;
                    default:
                        Error(k, path, $"unknown reference setting '{(k as YamlScalarNode)?.Value}' (known: ref, component, prefab)");
                        return false;
                }
            }
        }
        // Exactly one of ref and prefab must be given. The two null tests are equal when both are
        // present or both absent, and either case is an error.
        if ((refNode == null) == (prefabNode == null)) return Fail(node, path, type);

        SceneObject target;
        if (prefabNode != null)
        {
            string prefabId = (prefabNode as YamlScalarNode)?.Value ?? "";
            if (!_lookup.TryGetTemplate(prefabId, out target, out string prefabError))
            {
                Error(prefabNode, path, prefabError);
                return false;
            }
        }
        else
        {
            string id = (refNode as YamlScalarNode)?.Value ?? "";
            // Only scene object ids need a scope. The prefab branch does not, which is why a data
            // asset can still refer to a prefab.
            if (Scope == null)
            {
                Error(node, path, $"data assets cannot refer to scene objects ('{id}'); use {{prefab: id}} for a prefab");
                return false;
            }
            if (!Scope.TryFind(id, out target, out string findError))
            {
                Error(refNode!, path, findError);
                return false;
            }
        }

        // wanted is what gets fetched from the object, type is what the field can hold. They
        // differ when "component" names a kind, for instance a concrete class for a field declared
        // as an interface.
        Type wanted = type;
        if (componentNode != null)
        {
            string kindName = (componentNode as YamlScalarNode)?.Value ?? "";
            if (!_lookup.Registry.TryResolve(kindName, null, out wanted, out string kindError))
            {
                Error(componentNode, path, kindError);
                return false;
            }
        }
        if (wanted == typeof(SceneObject))
        {
            value = target;
        }
        else if (wanted == typeof(Transform))
        {
            value = target.Transform;
        }
        else
        {
            var c = target.GetComponent(wanted);
            if (c == null)
            {
                Error(node, path, $"object '{target.Name}' has no {ComponentRegistry.NameOf(wanted)}");
                return false;
            }
            value = c;
        }
        // Needed because "component" is resolved without a base: naming Transform for a
        // SceneObject field finds a value, but one the field cannot hold.
        if (!type.IsInstanceOfType(value))
        {
            Error(node, path, $"expected {Describe(type)}, but the reference gives a {ComponentRegistry.NameOf(value.GetType())}");
            value = null;
            return false;
        }
        return true;
    }

    private bool ConvertEvent(YamlNode node, Type type, string path, WiredEventBase? existing, out object? value)
    {
        value = null;
        // The event already in the member is kept, so code that holds it sees the new calls.
        // Clearing it first makes the content replace the earlier calls instead of adding to them.
        var evt = existing ?? (WiredEventBase)Activator.CreateInstance(type)!;
        evt.ClearCalls();
        // Assigned before the empty check, so an entry such as "~" gives an event without calls
        // rather than null.
        value = evt;
        if (IsNull(node)) return true;
        if (node is not YamlSequenceNode seq) return Fail(node, path, type);
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var call = ConvertCall(seq.Children[i], evt.ArgumentType, $"{path}[{i}]");
            // A null call has already been reported. The remaining calls are still read, so that
            // their errors show up in the same run.
            if (call == null) ok = false;
            else evt.AddCall(call);
        }
        return ok;
    }

    /// <summary>
    /// Finds the object a call acts on and leaves the operation and argument to FinishCall. Null
    /// means that an error was reported.
    /// </summary>
    private WiredCall? ConvertCall(YamlNode node, Type? eventArgument, string path)
    {
        if (node is not YamlMappingNode map)
        {
            Error(node, path, "expected a call {target:, component:, call:, arg:}");
            return null;
        }
        YamlNode? targetNode = null, componentNode = null, callNode = null, argNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch ((k as YamlScalarNode)?.Value)
            {
                case "target":
                    targetNode = v;
                    break;
                case "component":
                    componentNode = v;
                    break;
                case "call":
                    callNode = v;
                    break;
                case "arg":
                    argNode = v;
                    break;
                default:
                    Error(k, path, $"unknown call setting '{(k as YamlScalarNode)?.Value}' (known: target, component, call, arg)");
                    return null;
            }
        }
        string operation = (callNode as YamlScalarNode)?.Value ?? "";
        if (operation.Length == 0)
        {
            Error(node, path, "the call needs 'call:', the name of the operation");
            return null;
        }

        if (targetNode is YamlMappingNode targetMap && Get(targetMap, "asset") is YamlScalarNode { Value: { } assetId })
        {
            // A shared asset as the target: raising a game event, setting a shared value.
            if (componentNode != null)
            {
                Error(componentNode, path, "an asset target has no components");
                return null;
            }
            if (!_lookup.TryGetAsset(assetId, out var targetAsset))
            {
                Error(targetNode, path, $"no asset with id '{assetId}'");
                return null;
            }
            return FinishCall(targetAsset, callNode!, argNode, operation, eventArgument, path);
        }

        SceneObject? targetObject;
        if (targetNode == null)
        {
            // Without a target the call goes to the object being bound. Self is null when there is
            // none, and then a target has to be written.
            targetObject = Self;
            if (targetObject == null)
            {
                Error(node, path, "the call needs 'target:'");
                return null;
            }
        }
        else
        {
            // The target may be a bare id or {ref: id}. Other shapes become an empty id, which is
            // passed to the scope's search like any other.
            string id = targetNode switch
            {
                YamlScalarNode ts => ts.Value ?? "",
                YamlMappingNode tm when Get(tm, "ref") is YamlScalarNode r => r.Value ?? "",
                _ => "",
            };
            if (Scope == null)
            {
                Error(targetNode, path, "calls in data assets cannot target scene objects");
                return null;
            }
            if (!Scope.TryFind(id, out targetObject, out string findError))
            {
                Error(targetNode, path, findError);
                return null;
            }
        }

        // With neither target nor component, the call goes to the component being bound. With only
        // a target, it goes to the scene object itself. A component, if given, is then looked up
        // on the target or on Self.
        object target = targetNode == null && componentNode == null && SelfComponent != null ? SelfComponent : targetObject;
        if (componentNode != null)
        {
            string kindName = (componentNode as YamlScalarNode)?.Value ?? "";
            if (!_lookup.Registry.TryResolve(kindName, null, out var kind, out string kindError))
            {
                Error(componentNode, path, kindError);
                return null;
            }
            // The transform is read from its own property, as in ConvertObjectReference, rather
            // than through GetComponent.
            if (kind == typeof(Transform))
            {
                target = targetObject.Transform;
            }
            else
            {
                var c = targetObject.GetComponent(kind);
                if (c == null)
                {
                    Error(componentNode, path, $"object '{targetObject.Name}' has no {kindName}");
                    return null;
                }
                target = c;
            }
        }

        return FinishCall(target, callNode!, argNode, operation, eventArgument, path);
    }

    private WiredCall? FinishCall(object target, YamlNode callNode, YamlNode? argNode, string operation, Type? eventArgument, string path)
    {
        // One entry per overload: a type for its parameter, or null for an overload without one.
        // An empty list means that the target has no such operation.
        var parameterTypes = WiredCall.ParameterTypesOf(target.GetType(), operation);
        if (parameterTypes.Count == 0)
        {
            Error(callNode, path, $"{ComponentRegistry.NameOf(target.GetType())} has no operation '{operation}' (a public method with at most one parameter, or a property with a setter)");
            return null;
        }

        WiredCall call;
        if (argNode == null)
        {
            bool takesEvent = false, takesNone = false;
            foreach (var p in parameterTypes)
            {
                if (p == null) takesNone = true;
                else if (eventArgument != null && p.IsAssignableFrom(eventArgument)) takesEvent = true;
            }
            // Without "arg", an overload that can take the event's value is preferred to one
            // without parameters. A float event wired to an operation with both forms therefore
            // passes its float on.
            if (takesEvent) call = WiredCall.WithEventArgument(target, operation);
            else if (takesNone) call = WiredCall.NoArgument(target, operation);
            else
            {
                Error(callNode!, path, $"{operation} needs an argument ('arg:')");
                return null;
            }
        }
        else
        {
            // Try the overloads whose parameter suits the written value best first: bool, then whole, then other numbers, then the rest.
            object? constant = null;
            bool found = false;
            var ordered = new List<Type>();
            foreach (var p in parameterTypes)
            {
                if (p != null) ordered.Add(p);
            }
            ordered.Sort((a, b) => Rank(a, argNode).CompareTo(Rank(b, argNode)));
            foreach (var p in ordered)
            {
                // Quiet, because failed attempts are expected while overloads are tried; the first
                // type that converts decides the overload.
                if (TryConvertQuietly(argNode, p, out constant))
                {
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                // With a single candidate the conversion is run again aloud, just to report its
                // exact error. With several, no one error would be the right one, so a summary is
                // given.
                if (ordered.Count == 1) TryConvert(argNode, ordered[0], $"{path}.arg", null, out _);
                else Error(argNode, $"{path}.arg", $"no overload of {operation} takes {Show(argNode)}");
                return null;
            }
            call = WiredCall.WithConstant(target, operation, constant);
        }

        // Binds the call while the file is being loaded, so a mismatch is reported with its line
        // and the call is not added to the event.
        string? error = call.Resolve(eventArgument);
        if (error != null)
        {
            Error(callNode!, path, error);
            return null;
        }
        return call;
    }

    /// <summary>
    /// Lower is better. For 3, the overloads int, float and string rank 0, 1 and 5, so int is tried
    /// first; for 2.5, float ranks 0 and double 1. Rank only sets the order: whether the value fits
    /// is decided by the conversion.
    /// </summary>
    private static int Rank(Type parameter, YamlNode arg)
    {
        // A list or mapping cannot become a number or a text, so those overloads go last and
        // vectors, records and the like are tried first.
        if (arg is not YamlScalarNode { Value: { } text } s) return parameter.IsPrimitive || parameter == typeof(string) ? 5 : 0;
        bool quoted = s.Style is YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted;
        // Quotes say that text is meant, so "3" in quotes goes to the string overload even if an
        // int one exists.
        if (quoted) return parameter == typeof(string) ? 0 : 5;
        if (bool.TryParse(text, out _)) return parameter == typeof(bool) ? 0 : 5;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return parameter == typeof(int) ? 0 : parameter == typeof(float) ? 1 : parameter.IsPrimitive ? 2 : 5;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return parameter == typeof(float) ? 0 : parameter == typeof(double) ? 1 : 5;
        // A plain word is tried as an enum member before it is taken as text. The string overload
        // accepts any scalar, so if it came first the enum would never be reached.
        return parameter == typeof(string) ? 3 : parameter.IsEnum ? 2 : 4;
    }
}
