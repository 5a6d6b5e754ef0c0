/*
 * Holds the System.Text.Json settings for the save system, which uses them at two levels. Options
 * turns single values into JSON nodes and back, using a contract modifier that sorts members and
 * two converters that hand float and double to RoundTripFloat. DocumentOptions and WriterOptions
 * govern the text of the whole document, when InternalSaveHandler parses the file and writes it
 * out. The depth limit is 64 in each of them, so change them together.
 */
using System.Buffers;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessera.Engine.Platform;

namespace SaveSystem.Internal;

/// <summary>
/// How saved values become JSON and back: public fields and readable properties plus private fields marked with
/// <see cref="JsonIncludeAttribute"/>, in declaration order (base class first, fields before properties); floats
/// that read back exactly; enums as integers; unknown members ignored, missing members keep constructor values.
/// </summary>
public static class SaveJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 64,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 64,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
        };
        // Converters must be added before MakeReadOnly, after which the shared instance rejects
        // changes.
        options.Converters.Add(new SingleConverter());
        options.Converters.Add(new DoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Writes a document as the indented text of the save file.</summary>
    public static void WriteIndented(JsonNode node, IBufferWriter<byte> output)
    {
        // Disposing the writer flushes its buffered text into output; without that the end of the
        // document would be missing.
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        node.WriteTo(writer);
    }

    private static void DeclarationOrder(JsonTypeInfo info)
    {
        // Fewer than two properties leave nothing to reorder.
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var members = new JsonPropertyInfo[info.Properties.Count];
        info.Properties.CopyTo(members, 0);
        var keys = new (int Depth, int Kind, int Token, int Index)[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            var member = members[i].AttributeProvider as MemberInfo;
            // Members without reflection data go last, in their existing order. The index makes
            // each key unique, which matters because Array.Sort is not stable.
            keys[i] = member == null
                ? (int.MaxValue, 2, 0, i)
                : (Depth(member.DeclaringType), member is FieldInfo ? 0 : 1, member.MetadataToken, i);
        }
        // Sorts members in step with keys. With class B : A, a field of A has key (1, 0, ...), a
        // property of A (1, 1, ...) and a field of B (2, 0, ...), so they are written in that
        // order.
        Array.Sort(keys, members);
        info.Properties.Clear();
        foreach (var m in members) info.Properties.Add(m);
    }

    private static int Depth(Type? type)
    {
        // Counts base classes: 0 for object or null, 1 for a class directly under object.
        int depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    private sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (RoundTripFloat.TryRead(ref reader, out double value))
            {
                float f = (float)value;
                // Rejects a finite number that overflows float: 1e39 becomes infinity in the cast
                // and falls through to the throw. A value that was already infinite or NaN as a
                // double is returned.
                if (float.IsFinite(f) || !double.IsFinite(value)) return f;
            }
            // InternalSaveHandler.TryDownload catches this, reports the entry and returns false.
            throw new JsonException("The value is not a number that fits a float.");
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
            => RoundTripFloat.Write(writer, value);
    }

    private sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (RoundTripFloat.TryRead(ref reader, out double value)) return value;
            throw new JsonException("The value is not a number that fits a double.");
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
            => RoundTripFloat.Write(writer, value);
    }
}
