/*
 * Converts double, float and decimal values to and from JSON so that a written number shows its
 * decimal point or exponent. Each Write formats into a stack buffer and hands it to
 * FloatText.WriteWithPoint, which completes the text and emits it raw. Double and float share
 * FloatingConverter; decimal has no NaN or infinities and so reads number tokens only.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ruva.Core.Records;

/// <summary>
/// Floating values are always written with a decimal point (1.0, not 1), in the shortest form
/// that reads back to the same value. "NaN" and the infinities travel as JSON strings.
/// </summary>
internal static class FloatText
{
    /// <summary>
    /// The buffer needs two spare bytes after length: "1" with length 1 becomes "1.0" with length
    /// 3.
    /// </summary>
    public static void WriteWithPoint(Utf8JsonWriter writer, Span<byte> buffer, int length)
    {
        var span = buffer[..length];
        // An exponent also counts as floating form; "1E+16" stays as it is, because "1E+16.0"
        // would be invalid JSON.
        if (span.IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            buffer[length] = (byte)'.';
            buffer[length + 1] = (byte)'0';
            span = buffer[..(length + 2)];
        }
        // Raw output keeps the added ".0", which WriteNumberValue would drop for a double.
        writer.WriteRawValue(span, skipInputValidation: true);
    }

    public static JsonException NullError(Type type) => new($"null is not a valid {type.Name} value.");
}

/// <summary>The reader and writer of one binary floating type; only reading the number token differs.</summary>
internal abstract class FloatingConverter<T> : JsonConverter<T>
    where T : struct, IBinaryFloatingPointIeee754<T>
{
    protected abstract T ReadNumber(ref Utf8JsonReader reader);

    /// <summary>
    /// The three words match exactly, so a quoted number such as "1.5" throws.
    /// </summary>
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Number => ReadNumber(ref reader),
        JsonTokenType.String => reader.GetString() switch
        {
            "NaN" => T.NaN,
            "Infinity" => T.PositiveInfinity,
            "-Infinity" => T.NegativeInfinity,
            var other => throw new JsonException($"\"{other}\" is not a number."),
        },
        JsonTokenType.Null => throw FloatText.NullError(typeof(T)),
        _ => throw new JsonException($"A {reader.TokenType} token is not a number."),
    };

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        // JSON has no number literal for these values, so they must leave before the formatting
        // below.
        if (!T.IsFinite(value))
        {
            writer.WriteStringValue(T.IsNaN(value) ? "NaN" : value > T.Zero ? "Infinity" : "-Infinity");
            return;
        }
        // The longest double text, such as "-2.2250738585072014E-308", takes 24 bytes, so two more
        // still fit.
        Span<byte> buffer = stackalloc byte[40];
        value.TryFormat(buffer, out var length, "R", CultureInfo.InvariantCulture);
        FloatText.WriteWithPoint(writer, buffer, length);
    }
}

internal sealed class DoubleConverter : FloatingConverter<double>
{
    protected override double ReadNumber(ref Utf8JsonReader reader) => reader.GetDouble();
}

internal sealed class SingleConverter : FloatingConverter<float>
{
    protected override float ReadNumber(ref Utf8JsonReader reader) => reader.GetSingle();
}

internal sealed class DecimalConverter : JsonConverter<decimal>
{
    public override decimal Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Number => reader.GetDecimal(),
        JsonTokenType.Null => throw FloatText.NullError(typeof(decimal)),
        _ => throw new JsonException($"A {reader.TokenType} token is not a number."),
    };

    public override void Write(Utf8JsonWriter writer, decimal value, JsonSerializerOptions options)
    {
        // A decimal needs at most 31 bytes, or 32 once ".0" follows a whole number. Its scale is
        // kept: 1.50 stays "1.50", while 2 becomes "2.0".
        Span<byte> buffer = stackalloc byte[48];
        Utf8Formatter.TryFormat(value, buffer, out var length);
        FloatText.WriteWithPoint(writer, buffer, length);
    }
}
