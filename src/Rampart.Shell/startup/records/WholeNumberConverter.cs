using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rampart.Shell.startup.records;

/// <summary>
/// Fills an integer field from any JSON number whose value is whole and fits, however the server's writer spelt it
/// (<c>1</c>, <c>1.0</c>, <c>2E0</c>, <c>1e4</c>). A fraction, a number out of range or another kind of value fails,
/// and the record reader names the member.
/// </summary>
internal sealed class WholeNumberConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException();
        if (reader.TryGetInt32(out var plain)) return plain;
        var text = reader.HasValueSequence ? Encoding.UTF8.GetString(reader.ValueSequence) : Encoding.UTF8.GetString(reader.ValueSpan);
        return TryReadWhole(text, out var whole) ? whole : throw new JsonException();
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

    // Exact on the decimal text: the digits, and a power of ten from the exponent less the fraction's length.
    private static bool TryReadWhole(string number, out int whole)
    {
        whole = 0;
        var negative = number.StartsWith('-');
        var body = negative ? number[1..] : number;
        var e = body.IndexOfAny(['e', 'E']);
        var exponent = BigInteger.Zero;
        if (e >= 0)
        {
            exponent = BigInteger.Parse(body[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            body = body[..e];
        }
        var point = body.IndexOf('.');
        var digits = point < 0 ? body : body[..point] + body[(point + 1)..];
        if (point >= 0) exponent -= body.Length - point - 1;
        digits = digits.TrimStart('0');
        while (digits.Length > 0 && digits[^1] == '0' && exponent < 0)
        {
            digits = digits[..^1];
            exponent++;
        }
        if (digits.Length == 0) return true;
        // A whole number in range has at most ten digits once the exponent is applied.
        if (exponent < 0 || digits.Length + exponent > 10) return false;
        var value = BigInteger.Parse(digits, CultureInfo.InvariantCulture) * BigInteger.Pow(10, (int)exponent);
        if (negative) value = -value;
        if (value < int.MinValue || value > int.MaxValue) return false;
        whole = (int)value;
        return true;
    }
}
