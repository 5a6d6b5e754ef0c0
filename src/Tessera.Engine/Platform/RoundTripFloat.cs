using System.Globalization;
using System.Text.Json;

namespace Tessera.Engine.Platform;

/// <summary>
/// Writes floats as JSON numbers that read back to the same value, whole values with a fraction part (1.0),
/// so that a float member never reads like an integer in a saved file.
/// </summary>
public static class RoundTripFloat
{
    public static void Write(Utf8JsonWriter writer, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity; the readers of our files accept these names as strings.
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Span<byte> buffer = stackalloc byte[32];
        value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        written = AddFraction(buffer, written);
        writer.WriteRawValue(buffer[..written], skipInputValidation: true);
    }

    public static void Write(Utf8JsonWriter writer, double value)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Span<byte> buffer = stackalloc byte[40];
        value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        written = AddFraction(buffer, written);
        writer.WriteRawValue(buffer[..written], skipInputValidation: true);
    }

    private static int AddFraction(Span<byte> buffer, int written)
    {
        for (int i = 0; i < written; i++)
        {
            byte c = buffer[i];
            if (c is (byte)'.' or (byte)'E' or (byte)'e') return written;
        }
        buffer[written++] = (byte)'.';
        buffer[written++] = (byte)'0';
        return written;
    }

    /// <summary>Reads a number, or one of the names that <see cref="Write(Utf8JsonWriter, float)"/> uses for non-finite values.</summary>
    public static bool TryRead(ref Utf8JsonReader reader, out double value)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.TryGetDouble(out value) && double.IsFinite(value);
        if (reader.TokenType == JsonTokenType.String)
        {
            return double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                   && !double.IsFinite(value);
        }
        value = 0;
        return false;
    }
}
