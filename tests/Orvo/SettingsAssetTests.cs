using Orvo;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Orvo;

public sealed class SettingsAssetTests : IDisposable
{
    private readonly TestWorld _scope = new(appResources: false);

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void TheDataFolderCopyWinsOverTheShippedOne()
    {
        _scope.Ship("Sample", "{\"count\":2,\"label\":\"shipped\"}");
        _scope.WriteUserSettings("Sample", "{\"count\":3}");

        var sample = Resources.Load<Sample>("Sample");
        Assert.Equal(3, sample.count);
        Assert.Equal("default", sample.label);
        Assert.Equal("Sample", sample.Name);
    }

    [Fact]
    public void TheShippedCopyIsUsedWhenTheDataFolderHasNone()
    {
        _scope.Ship("Sample", "{\"count\":2}");
        Assert.Equal(2, Resources.Load<Sample>("Sample").count);
    }

    [Fact]
    public void WithNoFileTheConstructorValuesApply()
    {
        var sample = Resources.Load<Sample>("Sample");
        Assert.Equal(1, sample.count);
        Assert.Equal("Sample", sample.Name);
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("The settings asset Sample is missing (there is no " + Path.Join(_scope.ShippedFolder, "resources", "Sample.json") + "); the built-in defaults are used", line.Text);
    }

    [Theory]
    [InlineData("{\"count\":")]
    [InlineData("[1]")]
    [InlineData("{\"count\":\"many\"}")]
    [InlineData("{\"mode\":\"Sideways\"}")]
    public void ABrokenUserFileGivesOneLineNamingItAndTheShippedOneIsUsed(string broken)
    {
        _scope.ExpectError("the settings can't be read (");
        _scope.Ship("Sample", "{\"count\":2}");
        var file = _scope.WriteUserSettings("Sample", broken);

        Assert.Equal(2, Resources.Load<Sample>("Sample").count);
        var error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.StartsWith(file + ": ", error);
        Assert.Single(Log.Captured);
    }

    [Fact]
    public void ABrokenShippedFileFallsBackToTheDefaults()
    {
        _scope.ExpectError("the settings can't be read (");
        var file = _scope.Ship("Sample", "not json");
        Assert.Equal(1, Resources.Load<Sample>("Sample").count);
        Assert.StartsWith(file + ": ", Assert.Single(_scope.Lines(LogLevel.Error)));
    }

    [Fact]
    public void HandWrittenFilesMayUseNamesCommentsAndProperties()
    {
        _scope.Ship("Sample", "{ // edited by hand\n \"mode\": \"Up, Down\", \"Speed\": 2.5, \"tint\": {\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}, }");
        var sample = Resources.Load<Sample>("Sample");
        Assert.Equal(Sample.Modes.Up | Sample.Modes.Down, sample.mode);
        Assert.Equal(2.5f, sample.Speed);
        Assert.Equal(new Color(1, 0.5f, 0, 1), sample.tint);
    }

    [Fact]
    public void NamedReferencesGoThroughTheirResolver()
    {
        RecordJson.RegisterReference(name => name == "shiny" ? new Material("shiny") : null);
        _scope.Ship("Sample", "{\"materials\":[\"shiny\",\"missing\"]}");
        var sample = Resources.Load<Sample>("Sample");
        Assert.Equal(2, sample.materials.Count);
        Assert.Equal("shiny", sample.materials[0]!.Name);
        Assert.Null(sample.materials[1]);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "1 asset name matches nothing: materials[1] \"missing-0\"; left empty")]
    [InlineData(5, "5 asset names match nothing: materials[1] \"missing-0\", materials[2] \"missing-1\", materials[3] \"missing-2\", materials[4] \"missing-3\", materials[5] \"missing-4\"; left empty")]
    [InlineData(8, "8 asset names match nothing: materials[1] \"missing-0\", materials[2] \"missing-1\", materials[3] \"missing-2\", materials[4] \"missing-3\", materials[5] \"missing-4\", ...; left empty")]
    public void NamesThatMatchNoAssetAreSaidInOneLineNamingTheFile(int missing, string? line)
    {
        RecordJson.RegisterReference(name => name == "shiny" ? new Material("shiny") : null);
        var names = new[] { "\"shiny\"" }.Concat(Enumerable.Range(0, missing).Select(i => "\"missing-" + i + "\""));
        var file = _scope.Ship("Sample", "{\"materials\":[" + string.Join(",", names) + "]}");

        var sample = Resources.Load<Sample>("Sample");

        Assert.Equal(missing + 1, sample.materials.Count);
        Assert.Equal(line == null ? [] : [file + ": " + line], _scope.Lines(LogLevel.Warning));
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("{\"count\":2,\"tint\":{\"r\":1},\"Speed\":2}", null)]
    [InlineData("{\"cuont\":2}", "1 key names no setting: cuont; ignored")]
    [InlineData("{\"entries\":[{\"volume\":1},{\"volum\":2}],\"Speed\":2,\"speed\":3}", "2 keys name no setting: entries[1].volum, speed; ignored")]
    [InlineData("{\"a\":1,\"b\":1,\"c\":1,\"d\":1,\"e\":1,\"f\":1}", "6 keys name no setting: a, b, c, d, e, ...; ignored")]
    public void KeysThatNameNoSettingAreSaidInOneLineNamingTheFile(string json, string? line)
    {
        var file = _scope.Ship("Sample", json);

        var sample = Resources.Load<Sample>("Sample");

        Assert.Equal(line == null ? [] : [file + ": " + line], _scope.Lines(LogLevel.Warning));
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.Equal(json.Contains("\"count\":2", StringComparison.Ordinal) ? 2 : 1, sample.count);
    }

    [Fact]
    public void ASavedRecordIgnoresKeysItDoesNotKnowWithoutALine()
    {
        // Save files written by another version of the app may hold members this one lacks.
        var sample = new Sample();
        RecordJson.Populate(sample, "{\"count\":4,\"retired\":true}");
        Assert.Equal(4, sample.count);
        Assert.Empty(Log.Captured);
    }

    /// <summary>Every settings file the app ships names only settings its asset has, down to the entries of its lists.</summary>
    [Theory]
    [InlineData("Ads", typeof(AdSettings))]
    [InlineData("Audio", typeof(global::Orvo.Audio))]
    [InlineData("Device", typeof(Device))]
    [InlineData("Pool", typeof(Pool))]
    public void EveryShippedSettingsFileNamesOnlySettings(string name, Type type)
    {
        App.ShippedFolder = AppContext.BaseDirectory;
        RecordJson.RegisterReference<AudioClip>(static clip => new AudioClip(clip, new float[8], 1, 8000));
        var asset = (SettingsAsset)typeof(Resources).GetMethod(nameof(Resources.Load))!.MakeGenericMethod(type).Invoke(null, [name])!;

        Assert.Equal(name, asset.Name);
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void TheTableAboveHasEveryShippedSettingsFile() =>
        Assert.Equal(
            ["Ads", "Audio", "Device", "Pool"],
            Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, Resources.FolderName), "*.json").Select(Path.GetFileNameWithoutExtension).Order());

    [Fact]
    public void TheShippedDeviceSettingsParse()
    {
        App.ShippedFolder = AppContext.BaseDirectory;
        var device = Resources.Load<Device>("Device");
        Assert.Empty(Log.Captured);
        Assert.Equal(LogType.Error, device.logType);
        Assert.Equal(SaveEvent.OnPause, device.saveEvent);
        Assert.Equal(".ea", device.fileType);
        Assert.True(device.PasswordHashVal(device.passwordHash));
        Assert.True(device.SaltKeyVal(device.saltKey));
        Assert.True(device.VIKeyVal(device.viKey));
    }

    public sealed class Sample : SettingsAsset
    {
        public int count = 1;
        public string label = "default";
        public Modes mode;
        public Color tint = Color.White;
        public List<Material?> materials = new();
        public List<Entry> entries = new();

        public float Speed { get; set; } = 1;

        public sealed class Entry
        {
            public int volume;
        }

        [Flags]
        public enum Modes
        {
            Up = 1,
            Down = 2,
        }
    }
}
