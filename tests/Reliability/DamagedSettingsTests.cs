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
/// Damaged settings files in the data folder, over the app's shipped ones: loading never throws;
/// a file that is not JSON gives one line naming it and the shipped settings; one that still reads
/// costs at most a line for each damaged place. And whatever the persistence settings say, the
/// file store still saves the audio switches where they belong and reads them back next run.
/// </summary>
public sealed class DamagedSettingsTests
{
    private const long FixedAllocation = 256 * 1024;

    private const long AllocationPerByte = 64;

    /// <summary>The persistence settings as a user might edit them: enciphered, so the key material is used.</summary>
    private static readonly byte[] DeviceSample = System.Text.Encoding.UTF8.GetBytes(
        "{\n  \"logType\": 2,\n  \"saveEvent\": 1,\n  \"fileDirectory\": \"/Orvo/File/Files\",\n  \"fileType\": \".ea\",\n"
        + "  \"passwordHash\": \"00110011001100110011\",\n  \"saltKey\": \"000111000111000111\",\n  \"viKey\": \"1110001110001110\",\n  \"encrypt\": true\n}");

    private static byte[] Shipped(string name) => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Resources.FolderName, name + ".json"));

    private static Arbitrary<DamagedInput> DamagesOf(byte[] sample) => Damage.Json(sample, 512).ToArbitrary();

    [Property(MaxTest = 1000)]
    public Property Damaged_persistence_settings_load_as_they_read_or_as_shipped_with_one_line() =>
        Prop.ForAll(DamagesOf(Shipped("Device")), input => LoadDamaged<Device>("Device", input));

    [Property(MaxTest = 1000)]
    public Property Damaged_ad_settings_load_as_they_read_or_as_shipped_with_one_line() =>
        Prop.ForAll(DamagesOf(Shipped("Ads")), input => LoadDamaged<AdSettings>("Ads", input));

    [Property(MaxTest = 500)]
    public Property Damaged_audio_settings_load_as_they_read_or_as_shipped_with_one_line() =>
        Prop.ForAll(DamagesOf(Shipped("Audio")), input => LoadDamaged<Audio>("Audio", input));

    /// <summary>
    /// Values that can't work (a salt under 8 bytes, an initialisation vector that is not 16, a
    /// file type that leads into a folder) are refused with a line and the shipped values used.
    /// </summary>
    [Property(MaxTest = 1000)]
    public Property Whatever_the_persistence_settings_say_the_audio_switches_are_saved_and_read_back() =>
        Prop.ForAll(DamagesOf(DeviceSample), SaveAndReadBack);

    private static void LoadDamaged<T>(string name, DamagedInput input)
        where T : SettingsAsset, new()
    {
        using var scope = new TestWorld(appResources: false);

        // The sound table names its clips; here no clip is known by any name, as before a pack loads.
        RecordJson.RegisterReference<AudioClip>(static _ => null);
        var shipped = System.Text.Encoding.UTF8.GetString(Shipped(name));
        scope.Ship(name, shipped);
        var file = scope.WriteUserSettings(name, "");
        scope.ExpectError(file);
        System.IO.File.WriteAllBytes(file, input.Bytes);

        T asset = null!;
        var allocated = Allocation.OnThisThread(() => asset = Resources.Load<T>(name));

        // Clip names that match nothing are said whatever the file holds (no clip is known here).
        var lines = LogLines.Captured().Where(line => !line.EndsWith("; left empty", StringComparison.Ordinal)).ToList();
        LogLines.AtMost(lines, input.Places);
        if (!IsJsonObject(input.Bytes))
        {
            Assert.Contains(file, Assert.Single(lines));
            var expected = new T();
            RecordJson.Populate(expected, shipped, RecordJson.Mode.Settings);
            Assert.Equal(RecordJson.ToJson(expected), RecordJson.ToJson(asset));
        }

        Assert.Equal(name, asset.Name);
        Assert.InRange(allocated, 0, FixedAllocation + AllocationPerByte * input.Bytes.Length);
    }

    private static void SaveAndReadBack(DamagedInput input)
    {
        using var scope = new TestWorld(appResources: false);
        scope.Ship("Device", System.Text.Encoding.UTF8.GetString(Shipped("Device")));
        var file = scope.WriteUserSettings("Device", "");
        scope.ExpectError(file);
        System.IO.File.WriteAllBytes(file, input.Bytes);

        var switches = Audio.Data.instance;
        switches.enableMusic = false;
        Serializable<Audio.Data>.Save();

        // The save file lies in the data folder itself, named after the record.
        var saved = Directory.GetFileSystemEntries(scope.DataFolder).Select(Path.GetFileName).Where(n => n != Resources.FolderName).ToList();
        Assert.StartsWith("(Orvo.Audio+Data)", Assert.Single(saved));
        Assert.Equal(["data", "shipped"], Directory.GetFileSystemEntries(scope.Root).Select(Path.GetFileName).Order());

        scope.Relaunch();
        Assert.False(Audio.Data.instance.enableMusic, "the saved switch did not read back");
        Assert.True(Audio.Data.instance.enableSound);

        // Each damaged place may be told once in each run.
        LogLines.AtMost(LogLines.Captured(), 2 * input.Places);
    }

    private static bool IsJsonObject(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes));
        var options = new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(reader.ReadToEnd(), options);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
