using Orvo;
using Platform;
using Xunit;

namespace OrvoTests;

public sealed class DeviceTests : IDisposable
{
    private readonly OrvoScope _scope = new();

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
        OrvoScope.Device.fileDirectory = "/somewhere/else";
        var path = Device.filePath("a.ea");
        Assert.Equal(_scope.DataFolder + System.IO.Path.DirectorySeparatorChar + "a.ea", path);
        Assert.DoesNotContain("somewhere", path);
    }

    [Fact]
    public void FilePathOfATypeUsesTheSimpleClassName()
    {
        OrvoScope.Device.fileType = ".sav";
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
        Assert.Empty(Log.Captured);
    }
}
