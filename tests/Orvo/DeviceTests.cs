using Orvo;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Orvo;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

public sealed class DeviceTests : IDisposable
{
    private readonly TestWorld _scope = new(appResources: false);

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void ANewAssetHasTheDefaults()
    {
        var device = new Device();
        Assert.Equal((LogType)0, device.logType);
        Assert.Equal(SaveEvent.OnQuit, device.saveEvent);
        Assert.Equal("/Orvo/File/Files", device.fileDirectory);
        Assert.Equal(".ea", device.fileType);
        Assert.Matches("^[01]{20}$", device.passwordHash);
        Assert.Matches("^[01]{18}$", device.saltKey);
        Assert.Matches("^[01]{16}$", device.viKey);
        Assert.False(device.encrypt);
    }

    [Fact]
    public void TheFieldsComeInTheirOrder()
    {
        var names = typeof(Device).GetFields().Select(f => f.Name);
        Assert.Equal(new[] { "logType", "saveEvent", "fileDirectory", "fileType", "passwordHash", "saltKey", "viKey", "encrypt" }, names);
    }

    [Fact]
    public void TheEnumerationValues()
    {
        Assert.Equal(1, (int)LogType.Info);
        Assert.Equal(2, (int)LogType.Error);
        Assert.Equal(0, (int)SaveEvent.OnQuit);
        Assert.Equal(1, (int)SaveEvent.OnPause);
    }

    [Fact]
    public void PathIgnoresItsArgument()
    {
        Assert.Equal(_scope.DataFolder, Device.path("x"));
        Assert.Equal(Device.path("x"), Device.path(""));
    }

    [Fact]
    public void FilePathJoinsTheDataFolderAndTheName()
    {
        Device.instance.fileDirectory = "/somewhere/else";
        var path = Device.filePath("a.ea");
        Assert.Equal(_scope.DataFolder + System.IO.Path.DirectorySeparatorChar + "a.ea", path);
        Assert.DoesNotContain("somewhere", path);
    }

    [Fact]
    public void FilePathOfATypeUsesTheSimpleClassName()
    {
        Device.instance.fileType = ".sav";
        Assert.Equal(System.IO.Path.Combine(_scope.DataFolder, "(Data).sav"), Device.filePath<Audio.Data>());
    }

    [Theory]
    [InlineData("00110011001100110011", true)]
    [InlineData("0011001100110011001", false)]
    [InlineData("001100110011001100110", false)]
    [InlineData("", false)]
    public void PasswordHashVal(string value, bool valid) => Assert.Equal(valid, new Device().PasswordHashVal(value));

    [Theory]
    [InlineData("000111000111000111", true)]
    [InlineData("00011100011100011", false)]
    [InlineData("0001110001110001110", false)]
    public void SaltKeyVal(string value, bool valid) => Assert.Equal(valid, new Device().SaltKeyVal(value));

    [Theory]
    [InlineData("1110001110001110", true)]
    [InlineData("111000111000111", false)]
    [InlineData("11100011100011100", false)]
    public void VIKeyVal(string value, bool valid) => Assert.Equal(valid, new Device().VIKeyVal(value));

    [Fact]
    public void DeviceIsNeverInitialisedByReading()
    {
        _ = Device.instance;
        Assert.False(Device.IsInitialized);
        Assert.DoesNotContain(Log.Captured, e => e.Level != LogLevel.Warning);
    }

    // Values that cannot work ---------------------------------------------------------------------

    private const string ShippedDevice = "{\"saltKey\":\"shipped-salt-0001\",\"viKey\":\"shipped-vector16\",\"fileType\":\".sav\",\"passwordHash\":\"shipped\"}";

    [Theory]
    [InlineData("{\"saltKey\":\"abc\"}", "saltKey", "is 3 bytes, and the save-file cipher needs at least 8", "shipped-salt-0001")]
    [InlineData("{\"saltKey\":\"\"}", "saltKey", "is 0 bytes, and the save-file cipher needs at least 8", "shipped-salt-0001")]
    [InlineData("{\"saltKey\":null}", "saltKey", "is 0 bytes, and the save-file cipher needs at least 8", "shipped-salt-0001")]
    [InlineData("{\"viKey\":\"short\"}", "viKey", "is 5 bytes, and the save-file cipher needs exactly 16", "shipped-vector16")]
    [InlineData("{\"viKey\":\"seventeen-bytes!!\"}", "viKey", "is 17 bytes, and the save-file cipher needs exactly 16", "shipped-vector16")]
    [InlineData("{\"fileType\":\"/nope/x.ea\"}", "fileType", "\"/nope/x.ea\" holds a path separator or \"..\", and save files lie directly in the data folder", ".sav")]
    [InlineData("{\"fileType\":\"..ea\"}", "fileType", "\"..ea\" holds a path separator or \"..\", and save files lie directly in the data folder", ".sav")]
    [InlineData("{\"fileType\":\".e\\\\a\"}", "fileType", "\".e\\a\" holds a path separator or \"..\", and save files lie directly in the data folder", ".sav")]
    [InlineData("{\"fileType\":\".e\\u0000a\"}", "fileType", "holds a character that no file name may hold", ".sav")]
    [InlineData("{\"fileType\":\".0123456789012345678901234567890123\"}", "fileType", "is 35 characters, and a save file's ending may have at most 32", ".sav")]
    [InlineData("{\"fileType\":null}", "fileType", "is missing", ".sav")]
    [InlineData("{\"passwordHash\":null}", "passwordHash", "is missing", "shipped")]
    public void AUserValueThatCannotWorkIsRefusedWithALineAndTheShippedValueIsUsed(string user, string field, string problem, string shippedValue)
    {
        _scope.ExpectError("; the shipped value is used");
        _scope.Ship("Device", ShippedDevice);
        var file = _scope.WriteUserSettings("Device", user.Replace("}", ",\"logType\":3}", StringComparison.Ordinal));

        var device = Resources.Load<Device>("Device");

        Assert.Equal(shippedValue, typeof(Device).GetField(field)!.GetValue(device));
        Assert.Equal(LogType.Info | LogType.Error, device.logType);
        Assert.Equal(file + ": Device." + field + " " + problem + "; the shipped value is used", Assert.Single(_scope.Lines(LogLevel.Error)));
        Assert.Empty(device.Unworkable());
    }

    [Theory]
    [InlineData("01234567")]
    [InlineData("012345678")]
    public void AUserSaltOfEightBytesOrMoreIsTakenAsItIs(string salt)
    {
        _scope.Ship("Device", ShippedDevice);
        _scope.WriteUserSettings("Device", "{\"saltKey\":\"" + salt + "\"}");

        var device = Resources.Load<Device>("Device");

        Assert.Equal(salt, device.saltKey);
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void AShippedValueThatCannotWorkGivesWayToTheBuiltInOne()
    {
        _scope.ExpectError("; the built-in value is used");
        _scope.ExpectError("; the shipped value is used");
        var shipped = _scope.Ship("Device", "{\"saltKey\":\"tiny\",\"encrypt\":true}");
        _scope.WriteUserSettings("Device", "{\"saltKey\":\"x\"}");

        var device = Resources.Load<Device>("Device");

        Assert.Equal(new Device().saltKey, device.saltKey);
        Assert.False(device.encrypt);
        Assert.Equal(
            [
                shipped + ": Device.saltKey is 4 bytes, and the save-file cipher needs at least 8; the built-in value is used",
                System.IO.Path.Join(_scope.DataFolder, "resources", "Device.json") + ": Device.saltKey is 1 bytes, and the save-file cipher needs at least 8; the shipped value is used",
            ],
            _scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheBuiltInAndShippedValuesAllWork()
    {
        Assert.Empty(new Device().Unworkable());
        App.ShippedFolder = AppContext.BaseDirectory;
        Assert.Empty(Resources.Load<Device>("Device").Unworkable());
    }

    [Fact]
    public void ARefusedSaltNoLongerStopsTheStoreNorCostsTheFile()
    {
        _scope.ExpectError("Device.saltKey is 3 bytes");
        _scope.ExpectError("Can't deserialize, file format not found.");
        _scope.WriteUserSettings("Device", "{\"encrypt\":true,\"saltKey\":\"abc\",\"logType\":2}");
        var file = _scope.PathOf("(Orvo.Audio+Data).ea");
        System.IO.File.WriteAllText(file, "{\"enableMusic\":false,\"enableSound\":true}");

        var record = Audio.Data.instance;

        // The plain file can't be read as an enciphered one, so it is kept aside, not lost.
        Assert.True(record.enableMusic);
        Assert.Equal("{\"enableMusic\":false,\"enableSound\":true}", System.IO.File.ReadAllText(file + ".damaged"));
        Assert.True(System.IO.File.Exists(file));
        Assert.Equal(2, _scope.Lines(LogLevel.Error).Count);
    }
}
