using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvo;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Reliability;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

/// <summary>
/// Damaged save files: the audio switches' file in either layout and the engine's preferences.
/// Whatever the damage, opening never throws; a file that still reads is taken as it is, one
/// that does not gives the default record (or empty preferences) and one line naming it; and what
/// the open allocates is bounded by the file's size, whatever its length fields claim.
/// </summary>
public sealed class DamagedSaveFileTests
{
    private const string AudioName = "(Orvo.Audio+Data).ea";
    private const string AudioJson = "{\"enableMusic\":false,\"enableSound\":true}";

    /// <summary>The open's own cost, the worker thread and one error line included, before the file's share.</summary>
    private const long FixedAllocation = 512 * 1024;

    private const long AllocationPerByte = 64;

    private static readonly byte[] PlainSample = System.Text.Encoding.UTF8.GetBytes(AudioJson);

    private static readonly byte[] PrefsSample = System.Text.Encoding.UTF8.GetBytes(
        "{\"0\":1,\"1\":1,\"2\":1,\"7\":1,\"12\":1,\"poseOffsetMs\":-40,\"window\":\"540x960+10+20\"}");

    private static readonly Lazy<byte[]> EncipheredSample = new(() =>
    {
        using var scope = new TestWorld(appResources: false);
        return SaveFrame.Write(Cryptography.Encrypt(AudioJson));
    });

    private static Gen<DamagedInput> Damages(bool encrypt)
    {
        if (!encrypt)
        {
            return Gen.OneOf(Damage.RandomBytes(256), Damage.Truncations(PlainSample), Damage.BitFlips(PlainSample), Damage.OtherValue(PlainSample));
        }

        // The frame: stream header ids and versions at 1 to 13, the string's object id at 18, its
        // length prefix at 22 (one byte for the 64 Base64 characters of this record).
        var frame = EncipheredSample.Value;
        return Gen.OneOf(
            Damage.RandomBytes(256),
            Damage.Truncations(frame),
            Damage.BitFlips(frame),
            Damage.HugeInt32(frame, 1, 5, 9, 13, 18),
            Damage.HugeVarint(frame, 22, 1));
    }

    private static Arbitrary<(bool Encrypt, DamagedInput Input)> EitherLayout =>
        (from encrypt in Gen.Elements(false, true)
         from input in Damages(encrypt)
         select (encrypt, input)).ToArbitrary();

    [Property(MaxTest = 1000)]
    public Property A_damaged_plain_save_file_reads_as_it_is_or_as_the_default_with_one_line() =>
        Prop.ForAll(Damages(encrypt: false).ToArbitrary(), input => OpenDamaged(input, encrypt: false, keptAside: false));

    [Property(MaxTest = 1000)]
    public Property A_damaged_enciphered_save_file_reads_as_it_is_or_as_the_default_with_one_line() =>
        Prop.ForAll(Damages(encrypt: true).ToArbitrary(), input => OpenDamaged(input, encrypt: true, keptAside: false));

    /// <summary>Nothing the user had is deleted: the unreadable file is moved aside, and the line says where.</summary>
    [Property(MaxTest = 100)]
    public Property A_save_file_that_cannot_be_read_is_kept_as_NAME_damaged() =>
        Prop.ForAll(EitherLayout, c => OpenDamaged(c.Input, c.Encrypt, keptAside: true));

    [Property(MaxTest = 1000)]
    public Property Damaged_preferences_read_as_they_are_or_as_empty_with_one_line() =>
        Prop.ForAll(PrefsDamages, input => ReadDamagedPrefs(input, keptAside: false));

    /// <summary>The unlocks stay with the user: unreadable preferences are moved aside before they are written again.</summary>
    [Property(MaxTest = 100)]
    public Property Preferences_that_cannot_be_read_are_kept_as_prefs_json_damaged() =>
        Prop.ForAll(PrefsDamages, input => ReadDamagedPrefs(input, keptAside: true));

    private static Arbitrary<DamagedInput> PrefsDamages => Damage.Json(PrefsSample, 256).ToArbitrary();

    private static void OpenDamaged(DamagedInput input, bool encrypt, bool keptAside)
    {
        using var scope = new TestWorld(appResources: false);
        Device.instance.encrypt = encrypt;
        Device.instance.logType = LogType.Error;
        var path = scope.PathOf(AudioName);
        scope.ExpectError(path);
        System.IO.File.WriteAllBytes(path, input.Bytes);

        Audio.Data record = null!;
        var allocated = Allocation.InProcess(() => record = Audio.Data.instance);

        var errors = scope.Lines(LogLevel.Error);
        var now = System.IO.File.ReadAllBytes(path);
        if (errors.Count == 0)
        {
            Assert.Equal(input.Bytes, now);
        }
        else
        {
            var line = Assert.Single(errors);
            Assert.Contains(path, line);
            Assert.True(record.enableMusic && record.enableSound, "the record read is not the default one");
            Assert.Equal(DefaultFile(encrypt), now);
            if (keptAside)
            {
                Assert.Equal(input.Bytes, System.IO.File.ReadAllBytes(path + ".damaged"));
                Assert.Contains(Log.Captured, e => e.Level >= LogLevel.Warning && e.Text.Contains(path + ".damaged", StringComparison.Ordinal));
            }
        }

        Assert.InRange(allocated, 0, FixedAllocation + AllocationPerByte * input.Bytes.Length);
    }

    private static byte[] DefaultFile(bool encrypt)
    {
        var json = RecordJson.ToJson(new Audio.Data());
        return encrypt ? SaveFrame.Write(Cryptography.Encrypt(json)) : System.Text.Encoding.UTF8.GetBytes(json);
    }

    private static void ReadDamagedPrefs(DamagedInput input, bool keptAside)
    {
        using var scope = new TestWorld(appResources: false);
        var path = Prefs.FilePath;
        scope.ExpectError(path);
        System.IO.File.WriteAllBytes(path, input.Bytes);
        Prefs.Reload();
        var allocated = Allocation.OnThisThread(() => Prefs.GetInt("7"));

        var lines = LogLines.Captured();
        LogLines.AtMost(lines, input.Places);
        var empty = !Prefs.HasKey("0") && !Prefs.HasKey("12") && !Prefs.HasKey("window");
        if (!IsJsonObject(input.Bytes))
        {
            Assert.Contains(path, Assert.Single(lines));
            Assert.True(empty, "preferences that are not a JSON object still gave values");
        }

        Assert.InRange(allocated, 0, FixedAllocation + AllocationPerByte * input.Bytes.Length);

        if (keptAside && empty && lines.Count == 1)
        {
            // Start-up writes the free characters; the damaged file must not be lost by that.
            Prefs.SetInt("0", 1);
            Assert.Equal(input.Bytes, System.IO.File.ReadAllBytes(path + ".damaged"));
            Assert.Contains(Log.Captured, e => e.Level >= LogLevel.Warning && e.Text.Contains(path + ".damaged", StringComparison.Ordinal));
        }
    }

    /// <summary>Whether the bytes, read as text the way a text file is read, hold a JSON object.</summary>
    private static bool IsJsonObject(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes));
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(reader.ReadToEnd());
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
