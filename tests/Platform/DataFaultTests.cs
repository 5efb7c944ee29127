using System.Net.Sockets;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

/// <summary>
/// The data folder, the preferences and atomic writes when the disk is not as they expect: a folder
/// in a file's place, a file in a folder's place, a damaged or unreadable file, a full disk.
/// </summary>
public sealed class DataFaultTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        App.RemoveTemporaryDataFolder();
        _world.Dispose();
    }

    private string PrefsPath => Path.Combine(_world.DataFolder, "prefs.json");

    // Wording ---------------------------------------------------------------------------------------

    public static TheoryData<Exception, string> Problems() => new()
    {
        { new IOException("No space left on device : 'x'", 28), "the disk is full" },
        { new IOException("Disk quota exceeded : 'x'", 122), "the disk is full" },
        { new IOException("Read-only file system : 'x'", 30), "the file system is read-only" },
        { new IOException("Is a directory : 'x'", 21), "a folder is in the way" },
        { new IOException("The file 'x' already exists.", 17), "a file is in the way" },
        { new IOException("Not a directory : 'x'", 20), "a file is in the way" },
        { new UnauthorizedAccessException("Access to the path 'x' is denied.", new IOException("Permission denied", 13)), "permission denied" },
        { new FileNotFoundException("Could not find file 'x'."), "file not found" },
        { new DirectoryNotFoundException("Could not find a part of the path 'x'."), "its folder does not exist" },
        { new IOException("Input/output error : 'x'", 5), "Input/output error : 'x'" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void FileProblemsAreWordedForAPerson(Exception exception, string wording)
    {
        Assert.Equal(wording, FileProblem.OfFile(exception, Path.Combine(_world.DataFolder, "none")));
    }

    [Fact]
    public void WhatIsInThePlaceOfAFileOrFolderIsSaidFirst()
    {
        var file = Path.Combine(_world.DataFolder, "a-file");
        File.WriteAllText(file, "x");
        var denied = new UnauthorizedAccessException("Access to the path is denied.");

        Assert.Equal("it is a folder, not a file", FileProblem.OfFile(denied, _world.DataFolder));
        Assert.Equal("it is a file, not a folder", FileProblem.OfFolder(new IOException("exists", 17), file));
        Assert.Equal("it can't be made there", FileProblem.OfFolder(new DirectoryNotFoundException(), "/proc/no/such"));
    }

    // Atomic writes ---------------------------------------------------------------------------------

    [Fact]
    public void AWriteThatFailsHalfWayLeavesTheOldFileAndNoTemporaryOne()
    {
        var path = Path.Combine(_world.DataFolder, "state.json");
        File.WriteAllText(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("new, but"u8);
            throw new IOException("No space left on device", 28);
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AFolderInTheTemporaryFilesPlaceIsSaidAsSuch()
    {
        var path = Path.Combine(_world.DataFolder, "state.json");
        Directory.CreateDirectory(path + ".tmp");

        var failure = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new"));

        Assert.Equal("a folder is in the way", FileProblem.OfFile(failure, path));
        Assert.False(File.Exists(path));
    }

    // The data folder -------------------------------------------------------------------------------

    [Fact]
    public void AUsableDataFolderIsUsedAsItIs()
    {
        var folder = Path.Combine(_world.DataFolder, "new", "nested");

        Assert.Null(App.UseDataFolder(folder));

        Assert.Equal(folder, App.DataFolder);
        Assert.Null(App.TemporaryDataFolder);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData("taken", "it is a file, not a folder")]
    [InlineData("taken/data", "the file {0} is in the way")]
    [InlineData("taken/data/deeper", "the file {0} is in the way")]
    public void AnUnusableDataFolderIsSaidAndTheRunGoesOnInATemporaryOne(string relative, string problem)
    {
        var file = Path.Combine(_world.DataFolder, "taken");
        File.WriteAllText(file, "not a folder");
        var folder = Path.Combine(_world.DataFolder, relative);
        problem = problem.Replace("{0}", file, StringComparison.Ordinal);

        var notice = App.UseDataFolder(folder);

        var temporary = App.TemporaryDataFolder;
        Assert.NotNull(temporary);
        Assert.Equal(temporary, App.DataFolder);
        Assert.True(Directory.Exists(temporary));
        Assert.Equal("The data folder " + folder + " can't be used (" + problem + "); this run uses the temporary folder " + temporary + " and nothing will be kept", notice);
        Assert.Equal("not a folder", File.ReadAllText(file));

        App.RemoveTemporaryDataFolder();
        Assert.False(Directory.Exists(temporary));
        Assert.Null(App.TemporaryDataFolder);
    }

    [Fact]
    public void ARunMovedToATemporaryFolderMidwayTakesItsPreferencesAlongAndLeavesTheDataFolderAsItWas()
    {
        Prefs.SetInt("0", 1);
        Prefs.SetInt("5", 1);

        var line = App.MoveToTemporaryFolder(FileProblem.DiskFull);

        var temporary = App.TemporaryDataFolder;
        Assert.NotNull(temporary);
        Assert.Equal("The data folder " + _world.DataFolder + " can't be used (the disk is full); this run uses the temporary folder " + temporary + " and nothing will be kept", line);
        Assert.Null(App.MoveToTemporaryFolder(FileProblem.DiskFull));
        Prefs.SetInt("9", 1);
        Assert.Equal((1, 1, 1), (Prefs.GetInt("0"), Prefs.GetInt("5"), Prefs.GetInt("9")));
        Assert.Equal("{\"0\":1,\"5\":1,\"9\":1}", File.ReadAllText(Path.Combine(temporary, Prefs.FileName)));
        Assert.Equal("{\"0\":1,\"5\":1}", File.ReadAllText(PrefsPath));
    }

    // Preferences -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("{\"0\":1,\"9\":1,", "the preferences are not valid JSON (")]
    [InlineData("[1,2]", "the preferences are not a JSON object")]
    [InlineData("", "the preferences are not valid JSON (")]
    public void ADamagedPreferencesFileIsKeptAsideBeforeAnythingReplacesIt(string content, string problem)
    {
        _world.ExpectError(PrefsPath + ": the preferences are");
        File.WriteAllText(PrefsPath + ".damaged", "an older damaged file");
        File.WriteAllText(PrefsPath, content);

        Assert.Equal(0, Prefs.GetInt("9"));
        Prefs.SetInt("0", 1);

        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));
        Assert.Equal("{\"0\":1}", File.ReadAllText(PrefsPath));
        var error = Assert.Single(_world.Errors);
        Assert.StartsWith(PrefsPath + ": " + problem, error);
        Assert.EndsWith("; it is kept as " + PrefsPath + ".damaged and this run starts with empty preferences", error);
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void ADamagedFileThatCannotBeKeptAsideIsNeverWrittenOver()
    {
        _world.ExpectError("the preferences are not valid JSON");
        File.WriteAllText(PrefsPath, "{\"0\":1,");
        Directory.CreateDirectory(Path.Combine(PrefsPath + ".damaged", "in the way"));

        Prefs.SetInt("4", 1);

        Assert.Equal(1, Prefs.GetInt("4"));
        Assert.Equal("{\"0\":1,", File.ReadAllText(PrefsPath));
        var error = Assert.Single(_world.Errors);
        Assert.EndsWith("; it could not be kept aside (it is a folder, not a file), so it is left as it is and this run's preferences are kept in memory only", error);
    }

    [Fact]
    public void APreferencesFileThatCannotBeReadIsNeverWrittenOver()
    {
        _world.ExpectError("can't be read (");
        // Reading a socket fails whoever runs the test, root included.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(PrefsPath));

        Prefs.SetInt("0", 1);

        Assert.Equal(1, Prefs.GetInt("0"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        var error = Assert.Single(_world.Errors);
        Assert.StartsWith(PrefsPath + " can't be read (", error);
        Assert.EndsWith("); this run starts with empty preferences and leaves the file as it is", error);
    }

    [Fact]
    public void APreferencesFileThatCannotBeWrittenIsSaidOnceAndTheValuesStayInMemory()
    {
        _world.ExpectError("; the preferences are kept in memory for this run");
        Directory.CreateDirectory(PrefsPath);

        for (var i = 0; i < 3; i++)
        {
            Prefs.SetInt(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }

        Prefs.SetString("name", "Pico");

        Assert.Equal(1, Prefs.GetInt("2"));
        Assert.Equal("Pico", Prefs.GetString("name"));
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Empty(Directory.GetFiles(_world.DataFolder, "*.tmp"));
        Assert.Equal([PrefsPath + " can't be written (it is a folder, not a file); the preferences are kept in memory for this run"], _world.Errors);
    }

    [Fact]
    public void AWriteThatWorksAgainIsFollowedByANewLineAtTheNextFailure()
    {
        _world.ExpectError("; the preferences are kept in memory for this run");
        Directory.CreateDirectory(PrefsPath);
        Prefs.SetInt("0", 1);
        Directory.Delete(PrefsPath);
        Prefs.SetInt("1", 1);
        Directory.CreateDirectory(PrefsPath + ".tmp");
        Prefs.SetInt("2", 1);

        Assert.Equal("{\"0\":1,\"1\":1}", File.ReadAllText(PrefsPath));
        Assert.Equal(2, _world.Errors.Count());
    }

    public static TheoryData<string, int, bool> Values() => new()
    {
        // The value as written, what GetInt(key, -1) reads, whether it is said.
        { "1", 1, false },
        { "-7", -7, false },
        { "1.0", 1, false },
        { "1e2", 100, false },
        { "-2.0E1", -20, false },
        { "1.5", -1, true },
        { "3000000000", -1, true },
        { "true", -1, true },
        { "false", -1, true },
        { "null", -1, true },
        { "[1]", -1, true },
        { "{\"unlocked\":1}", -1, true },
        { "\"1\"", -1, false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesThatAreNotWholeNumbersAreSaidOnceWithTheirKeyAndKeptAsTheyAre(string json, int reads, bool said)
    {
        File.WriteAllText(PrefsPath, "{\"5\":" + json + "}");

        Assert.Equal(reads, Prefs.GetInt("5", -1));
        Assert.Equal(reads, Prefs.GetInt("5", -1));
        Assert.True(Prefs.HasKey("5"));
        Prefs.SetInt("0", 1);

        var warnings = _world.Warnings.ToList();
        if (said)
        {
            Assert.Equal([PrefsPath + ": the value of \"5\" is " + json + ", not a whole number or a text; it reads as missing and is kept as it is"], warnings);
            Assert.Equal("{\"5\":" + json + ",\"0\":1}", File.ReadAllText(PrefsPath));
        }
        else
        {
            Assert.Empty(warnings);
        }

        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void AValueSetOverAnUnreadableOneReplacesIt()
    {
        File.WriteAllText(PrefsPath, "{\"5\":true}");

        Prefs.SetInt("5", 1);

        Assert.Equal(1, Prefs.GetInt("5"));
        Assert.Equal("{\"5\":1}", File.ReadAllText(PrefsPath));
    }
}
