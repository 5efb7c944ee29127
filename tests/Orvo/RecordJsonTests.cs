/*
 * Pins down the text format RecordJson writes and what it accepts back. Most tests build one of
 * the nested record types at the bottom, turn it into text with ToJson, and compare either the
 * exact string or the object FromJson makes from it. Field order, number formatting and the
 * skipped members are asserted literally, so a change to a nested type usually means changing an
 * expected string as well. The tests share no state.
 */
using System.Numerics;
using Orvo;
using Platform;
using Xunit;

namespace Posebox.Tests.Orvo;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

public class RecordJsonTests
{
    [Fact]
    public void FieldsInDeclarationOrderBaseFirstWithoutWhitespace()
    {
        var record = new Derived { name = "a \"q\"\n\\", level = -3, ratio = 0.1f, tags = new List<string?> { "x", null }, inner = new Inner { on = true } };
        // The constant, static, readonly, [NonSerialized] and property members of Derived are
        // absent from the text, and the enum is written as its number, so Mode.B becomes 2. The
        // level field comes first because it is declared in Base.
        Assert.Equal(
            "{\"level\":-3,\"name\":\"a \\\"q\\\"\\n\\\\\",\"ratio\":0.1,\"tags\":[\"x\",null],\"inner\":{\"on\":true},\"grid\":[1,2],\"mode\":2}",
            RecordJson.ToJson(record));
    }

    [Fact]
    public void ThePathOfARecordIsNotStored()
    {
        var record = new Audio.Data { path = "/somewhere" };
        Assert.Equal("{\"enableMusic\":true,\"enableSound\":true}", RecordJson.ToJson(record));
    }

    [Fact]
    public void ARecordReadsBackTheSame()
    {
        var record = new Derived { name = "é ✓ 日本", level = int.MinValue, ratio = -1.5e-7f, tags = new List<string?> { "", null }, inner = new Inner { on = true }, grid = new[] { 9 }, mode = Mode.B };
        var copy = RecordJson.FromJson<Derived>(RecordJson.ToJson(record));
        // Comparing the two texts covers nested objects, lists and arrays without needing equality
        // on the record types. The separate checks below name the fields whose loss would be
        // hardest to trace.
        Assert.Equal(RecordJson.ToJson(record), RecordJson.ToJson(copy));
        Assert.Equal(record.name, copy.name);
        Assert.Equal(record.ratio, copy.ratio);
        Assert.Equal(Mode.B, copy.mode);
    }

    /// <summary>
    /// The smallest and largest floats need enough digits, and NaN and the infinities have no JSON
    /// number form, yet all must survive. 16777217 is 2^24 + 1, which a float can't hold, so the
    /// value under test is really 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.78f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsReadBackToTheSameValue(float value)
    {
        var copy = RecordJson.FromJson<Numbers>(RecordJson.ToJson(new Numbers { single = value, pair = new Vector2(value, 1) }));
        // Bits are compared instead of values, so even a changed sign of zero or NaN payload would
        // fail. The vector component checks that nested engine values keep the same precision.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(copy.single));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(copy.pair.X));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(Math.PI)]
    [InlineData(double.MaxValue)]
    [InlineData(5e-324)]
    public void DoublesReadBackToTheSameValue(double value)
    {
        var copy = RecordJson.FromJson<Numbers>(RecordJson.ToJson(new Numbers { wide = value }));
        Assert.Equal(value, copy.wide);
    }

    [Fact]
    public void EngineValuesAreObjectsOfLowerCaseComponents()
    {
        var json = RecordJson.ToJson(new EngineValues());
        // This string fixes both the component names and their order. Color channels are
        // fractions, while Color32 channels are whole numbers from 0 to 255.
        Assert.Equal(
            "{\"v2\":{\"x\":1,\"y\":2},\"v3\":{\"x\":1,\"y\":2,\"z\":3},\"q\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"c\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1},\"c32\":{\"r\":255,\"g\":16,\"b\":0,\"a\":128},\"sprite\":{\"name\":\"s\",\"filePath\":\"a/s.png\",\"width\":4,\"height\":8}}",
            json);
        var copy = RecordJson.FromJson<EngineValues>(json);
        Assert.Equal(RecordJson.ToJson(copy), json);
    }

    [Fact]
    public void MissingMembersKeepTheirDefaultsAndUnknownOnesAreSkipped()
    {
        // The unknown member holds an array with an object inside, so the reader has to skip a
        // whole nested value and not just one token. The 7 and the { 1, 2 } come from the field
        // initializers, which therefore must run before the text is applied.
        var copy = RecordJson.FromJson<Derived>("{\"name\":\"b\",\"other\":[1,{\"x\":2}]}");
        Assert.Equal("b", copy.name);
        Assert.Equal(7, copy.level);
        Assert.Equal(new[] { 1, 2 }, copy.grid);
    }

    /// <summary>
    /// Covers text that is no object, values of the wrong kind, and syntax that strict JSON
    /// forbids. 4294967296 is 2^32, beyond int, and must fail rather than wrap to 0. The comment
    /// and the trailing comma are refused here although settings files may contain them.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"level\":\"7\"}")]
    [InlineData("{\"level\":7.5}")]
    [InlineData("{\"level\":4294967296}")]
    [InlineData("{\"inner\":{\"on\":1}}")]
    [InlineData("{\"grid\":{}}")]
    [InlineData("{\"level\":7,}")]
    [InlineData("{\"level\":7} // note")]
    public void TextThatIsNotSuchARecordIsRejected(string json)
    {
        Assert.ThrowsAny<Exception>(() => RecordJson.FromJson<Derived>(json));
    }

    [Fact]
    public void EngineObjectsCannotBeStored()
    {
        // The failure comes while writing, so a record that refers to a scene object never
        // produces text.
        Assert.Throws<NotSupportedException>(() => RecordJson.ToJson(new Holder { owner = new SceneObject("x") }));
    }

    public class Base
    {
        public int level = 7;
    }

    public class Derived : Base
    {
        public const int Constant = 1;
        public static int Shared = 2;
        public readonly int Fixed = 3;

        public string name = "";
        public float ratio;

        [NonSerialized]
        public int transient = 4;

        public List<string?> tags = new();
        public Inner inner = new();
        public int[] grid = { 1, 2 };
        public Mode mode = Mode.B;

        public int Property { get; set; } = 5;
    }

    public class Inner
    {
        public bool on;
    }

    public enum Mode
    {
        A = 1,
        B = 2,
    }

    public class Numbers
    {
        public float single;
        public double wide;
        public Vector2 pair;
    }

    public class EngineValues
    {
        public Vector2 v2 = new(1, 2);
        public Vector3 v3 = new(1, 2, 3);
        public Quaternion q = Quaternion.Identity;
        public Color c = new(1, 0.5f, 0, 1);
        public Color32 c32 = new(255, 16, 0, 128);
        public Sprite? sprite = new("s", "a/s.png", 4, 8);
    }

    public class Holder
    {
        public SceneObject? owner;
    }
}
