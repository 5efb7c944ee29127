using System.Buffers.Binary;
using System.Text;
using FsCheck;
using FsCheck.Fluent;

namespace Posebox.Tests.Reliability;

/// <summary>
/// A damaged copy of a sound input, how it was damaged (what a failing case prints) and in how many
/// places: each place may cost a reader one line.
/// </summary>
public sealed record DamagedInput(string How, byte[] Bytes, int Places = 1)
{
    public string Text => Encoding.UTF8.GetString(Bytes);

    public override string ToString()
    {
        var head = Convert.ToHexString(Bytes, 0, Math.Min(Bytes.Length, 48));
        return How + ", " + Bytes.Length + " bytes, starting " + head + (Bytes.Length > 48 ? "..." : "");
    }
}

/// <summary>
/// Generators of damage to a sound sample: random bytes, truncations, bit flips, and the damage
/// particular to a format: huge values in a binary length field, extreme numbers and strange
/// values in JSON.
/// </summary>
public static class Damage
{
    /// <summary>Lengths and counts a reader might trust: the largest, negative, just past a boundary.</summary>
    private static readonly uint[] HugeLengths = [0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 0x40000000, 0x10000000, 0x00FFFFFF, 0xFFFFFFFE];

    /// <summary>Numbers at and past what a double, a float or an int holds, and ones that are not quite numbers.</summary>
    private static readonly string[] ExtremeNumbers =
    [
        "1e400", "-1e400", "1e308", "-1e308", "3.5e38", "-3.5e38", "1e-400", "2147483648", "-2147483649",
        "99999999999999999999999999999", "4294967296", "-0", "0.0000001", "1.7976931348623157e308",
    ];

    /// <summary>JSON values of every kind, to put where the sample has another.</summary>
    private static readonly string[] OtherValues =
    [
        "null", "true", "false", "0", "-1", "[]", "{}", "\"\"", "\"x\"", "\"0101\"", "\"..\"", "\"/\"", "\"a/../b\"",
        "\"../../outside\"", "\"\\u0000\"", "\"" + new string('7', 300) + "\"", "[1,2,3]", "{\"a\":1}", "\"NaN\"", "\"Infinity\"",
    ];

    /// <summary>Up to <paramref name="maxLength"/> random bytes, nothing of the sample.</summary>
    public static Gen<DamagedInput> RandomBytes(int maxLength) =>
        from length in Gen.Choose(0, maxLength)
        from bytes in Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b), length)
        select new DamagedInput("random bytes", bytes);

    /// <summary>The sample cut short anywhere, to nothing at the least.</summary>
    public static Gen<DamagedInput> Truncations(byte[] sample) =>
        from length in Gen.Choose(0, sample.Length - 1)
        select new DamagedInput("cut to " + length + " of " + sample.Length + " bytes", sample[..length]);

    /// <summary>The sample with one to eight bits flipped.</summary>
    public static Gen<DamagedInput> BitFlips(byte[] sample) =>
        from count in Gen.Choose(1, 8)
        from bits in Gen.ArrayOf(Gen.Choose(0, sample.Length * 8 - 1), count)
        select Flip(sample, bits);

    /// <summary>The sample with a huge little-endian value in one of its 32-bit fields.</summary>
    public static Gen<DamagedInput> HugeInt32(byte[] sample, params int[] offsets) =>
        from offset in Gen.Elements(offsets)
        from value in Gen.Elements(HugeLengths)
        select Put(sample, offset, value);

    /// <summary>The sample with a huge value in one of its variable-length 7-bit length prefixes (five bytes, as the longest one).</summary>
    public static Gen<DamagedInput> HugeVarint(byte[] sample, int offset, int length) =>
        from value in Gen.Elements(HugeLengths)
        select new DamagedInput("length prefix at " + offset + " set to " + value, [.. sample[..offset], .. Varint(value), .. sample[(offset + length)..]]);

    /// <summary>A JSON sample with one of its numbers replaced by an extreme one.</summary>
    public static Gen<DamagedInput> ExtremeNumber(byte[] sample)
    {
        var numbers = Tokens(sample, number: true);
        return from at in Gen.Elements(numbers)
               from number in Gen.Elements(ExtremeNumbers)
               select Replace(sample, at, number, "number");
    }

    /// <summary>A JSON sample with one of its values (a number, a string, true, false) replaced by one of another kind or form.</summary>
    public static Gen<DamagedInput> OtherValue(byte[] sample)
    {
        var values = Tokens(sample, number: false);
        return from at in Gen.Elements(values)
               from value in Gen.Elements(OtherValues)
               select Replace(sample, at, value, "value");
    }

    /// <summary>Every damage a JSON text may meet: random bytes, truncations, bit flips, and its numbers and values replaced.</summary>
    public static Gen<DamagedInput> Json(byte[] sample, int randomLength)
    {
        var kinds = new List<Gen<DamagedInput>> { RandomBytes(randomLength), Truncations(sample), BitFlips(sample), OtherValue(sample) };
        if (Tokens(sample, number: true, required: false).Length > 0)
        {
            kinds.Add(ExtremeNumber(sample));
        }

        return Gen.OneOf(kinds);
    }

    private static DamagedInput Flip(byte[] sample, int[] bits)
    {
        var bytes = (byte[])sample.Clone();
        foreach (var bit in bits)
        {
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
        }

        return new DamagedInput("bits flipped at " + string.Join(", ", bits.Select(b => (b / 8) + ":" + (b % 8))), bytes, bits.Length);
    }

    private static DamagedInput Put(byte[] sample, int offset, uint value)
    {
        var bytes = (byte[])sample.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset, 4), value);
        return new DamagedInput("32-bit field at " + offset + " set to " + value, bytes);
    }

    private static byte[] Varint(uint value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.Add((byte)value);
        return [.. bytes];
    }

    private static DamagedInput Replace(byte[] sample, (int Start, int Length) at, string value, string what)
    {
        var replaced = Encoding.UTF8.GetBytes(value);
        var original = Encoding.UTF8.GetString(sample, at.Start, at.Length);
        return new DamagedInput(what + " " + original + " at " + at.Start + " replaced by " + (value.Length > 40 ? value[..40] + "..." : value),
            [.. sample[..at.Start], .. replaced, .. sample[(at.Start + at.Length)..]]);
    }

    /// <summary>Where the values of a JSON text are: its numbers, or its numbers, strings that are values (not keys) and literals.</summary>
    private static (int Start, int Length)[] Tokens(byte[] sample, bool number, bool required = true)
    {
        var tokens = new List<(int, int)>();
        var reader = new System.Text.Json.Utf8JsonReader(sample, new System.Text.Json.JsonReaderOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
        {
            var start = (int)reader.TokenStartIndex;
            var length = (int)(reader.BytesConsumed - reader.TokenStartIndex);
            switch (reader.TokenType)
            {
                case System.Text.Json.JsonTokenType.Number:
                    tokens.Add((start, length));
                    break;
                case System.Text.Json.JsonTokenType.String or System.Text.Json.JsonTokenType.True or System.Text.Json.JsonTokenType.False or System.Text.Json.JsonTokenType.Null when !number:
                    tokens.Add((start, length));
                    break;
            }
        }

        if (tokens.Count == 0 && required)
        {
            throw new ArgumentException("the sample has no " + (number ? "numbers" : "values") + " to replace", nameof(sample));
        }

        return [.. tokens];
    }
}
