using System.Formats.Nrbf;
using System.Text;
using Orvo;
using Platform;
using Posebox.Tests.Support;
using Xunit;
using OFile = Orvo.File;

namespace Posebox.Tests.Orvo;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

public sealed class FileStoreTests : IDisposable
{
    private const string AudioName = "(Orvo.Audio+Data).ea";
    private const string AudioDefault = "{\"enableMusic\":true,\"enableSound\":true}";
    private const string UnreadablePrefix = "Can't deserialize, file format not found.\nAttemping create another file. \n";

    private const string PrefsDefault =
        "{\"Int\":{\"Keys\":[],\"Values\":[]},\"String\":{\"Keys\":[],\"Values\":[]},\"Float\":{\"Keys\":[],\"Values\":[]},"
        + "\"Bool\":{\"Keys\":[],\"Values\":[]},\"Quaternion\":{\"Keys\":[],\"Values\":[]},\"Vector2\":{\"Keys\":[],\"Values\":[]},"
        + "\"Vector3\":{\"Keys\":[],\"Values\":[]},\"Sprite\":{\"Keys\":[],\"Values\":[]},\"Color\":{\"Keys\":[],\"Values\":[]},"
        + "\"Color32\":{\"Keys\":[],\"Values\":[]}}";

    // Offsets 0 to 21 of every enciphered file: stream header, then the string record and its id.
    private static readonly byte[] FrameHead =
    {
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x06, 0x01, 0x00, 0x00, 0x00,
    };

    private readonly TestWorld _scope = new(appResources: false);

    public void Dispose() => _scope.Dispose();

    private static Device Device => Device.instance;

    private string AudioPath => _scope.PathOf(AudioName);

    public static TheoryData<string, string, string> Defaults => new()
    {
        { "audio", AudioName, AudioDefault },
        { "loader", "(Loader+Data).ea", "{\"isPolicyAccepted\":false}" },
        { "prefs", "(Orvo.PlayerPrefs).ea", PrefsDefault },
        { "demo", "(FileDemo.FileDemo+DataDemo).ea", "{\"gold\":0}" },
    };

    private static object OpenRecord(string which) => which switch
    {
        "audio" => Audio.Data.instance,
        "loader" => Loader.Data.instance,
        "prefs" => PlayerPrefs.instance,
        _ => OFile.Open<global::FileDemo.FileDemo.DataDemo>(""),
    };

    /// <summary>An enciphered file, put together from the layout table.</summary>
    private static byte[] Frame(string base64)
    {
        var bytes = new List<byte>(FrameHead);
        for (var length = (uint)base64.Length; ; length >>= 7)
        {
            if (length < 0x80)
            {
                bytes.Add((byte)length);
                break;
            }

            bytes.Add((byte)(length & 0x7F | 0x80));
        }

        bytes.AddRange(Encoding.ASCII.GetBytes(base64));
        bytes.Add(0x0B);
        return bytes.ToArray();
    }

    private static byte[] Enciphered(string json) => Frame(CryptographyTests.Reference(json, Device));

    private byte[] ReadAudio() => System.IO.File.ReadAllBytes(AudioPath);

    // First run ------------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Defaults))]
    public void AFirstOpenWritesThePlainDefaultRecord(string which, string fileName, string json)
    {
        var record = (ISerializable)OpenRecord(which);
        var path = _scope.PathOf(fileName);
        Assert.Equal(Encoding.UTF8.GetBytes(json), System.IO.File.ReadAllBytes(path));
        Assert.Equal(path, record.path);
        Assert.Equal(json, RecordJson.ToJson(record));
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void AFirstOpenWritesTheEncipheredDefaultRecord(string which, string fileName, string json)
    {
        Device.encrypt = true;
        OpenRecord(which);
        Assert.Equal(Enciphered(json), System.IO.File.ReadAllBytes(_scope.PathOf(fileName)));
    }

    [Fact]
    public void TheEncipheredAudioSwitchesFileIsEightyEightBytes()
    {
        Device.encrypt = true;
        _ = Audio.Data.instance;
        var file = ReadAudio();
        Assert.Equal(88, file.Length);
        Assert.Equal(FrameHead, file[..22]);
        Assert.Equal(64, file[22]);
        Assert.Equal(0x0B, file[^1]);

        var root = (PrimitiveTypeRecord<string>)NrbfDecoder.Decode(new MemoryStream(file));
        Assert.Equal(AudioDefault, Cryptography.Decrypt(root.Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExistingFileIsReadAndLeftAsItIs(bool encrypt)
    {
        Device.encrypt = encrypt;
        const string stored = "{\"enableMusic\":false,\"enableSound\":true}";
        var bytes = encrypt ? Enciphered(stored) : Encoding.UTF8.GetBytes(stored);
        System.IO.File.WriteAllBytes(AudioPath, bytes);

        var record = Audio.Data.instance;
        Assert.False(record.enableMusic);
        Assert.True(record.enableSound);
        Assert.Equal(bytes, ReadAudio());
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void AFileNamePartGivesASeparateFile()
    {
        var named = OFile.Open<Audio.Data>("x");
        Assert.Equal(_scope.PathOf("(Orvo.Audio+Data)x.ea"), named.path);
        Assert.True(System.IO.File.Exists(named.path));
        Assert.False(System.IO.File.Exists(AudioPath));
        Assert.Equal(AudioPath, Audio.Data.instance.path);
    }

    [Fact]
    public void TheRecordIsRegisteredWithTheDelegateOnce()
    {
        var record = Audio.Data.instance;
        var files = FileDelegate.instance;
        Assert.Equal("----------FileDelegate----------", files.Owner.Name);
        Assert.True(files.Owner.SurvivesSceneLoads);
        var entry = Assert.Single(files.openedFiles);
        Assert.Equal(record.path, entry.path);
        Assert.Equal(AudioDefault, entry.jsonData);
        Assert.Same(record, Audio.Data.instance);
    }

    // Damaged files --------------------------------------------------------------------------------

    public static TheoryData<string, bool, byte[]> Damaged()
    {
        var data = new TheoryData<string, bool, byte[]>
        {
            { "plain hello", false, Encoding.UTF8.GetBytes("hello") },
            { "plain empty", false, System.Array.Empty<byte>() },
            { "plain array", false, Encoding.UTF8.GetBytes("[true]") },
            { "plain wrong kind", false, Encoding.UTF8.GetBytes("{\"enableMusic\":\"yes\"}") },
            { "plain cut short", false, Encoding.UTF8.GetBytes("{\"enableMusic\":true") },
            { "plain binary", false, new byte[] { 0xFF, 0xFE, 0x00, 0x01 } },
            { "plain, a member it does not have", false, Encoding.UTF8.GetBytes("{\"enableMusic\":false,\"enableSound\":false,\"loud\":true}") },
            { "frame, a member it does not have", true, Enciphered("{\"enableMusic\":false,\"extra\":{\"on\":1}}") },
            { "frame, empty file", true, System.Array.Empty<byte>() },
            { "frame, plain JSON in it", true, Encoding.UTF8.GetBytes(AudioDefault) },
            { "frame, cut short", true, Frame(new string('A', 64))[..50] },
            { "frame, no end record", true, Frame("AAAA")[..^1] },
            { "frame, length past the end", true, [.. FrameHead, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'A', (byte)'A', 0x0B] },
            { "frame, length of five bytes past the end", true, [.. FrameHead, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x0B] },
            { "frame, not Base64", true, Frame("hello!!!") },
            { "frame, not whole blocks", true, Frame(Convert.ToBase64String(new byte[17])) },
            { "frame, wrong version", true, [.. FrameHead[..9], 0x02, 0x00, 0x00, 0x00, .. Frame("AAAA")[13..]] },
            {
                // An array of one int as the root: a valid stream, but not one string.
                "frame, root not a string", true,
                [.. FrameHead[..17], 0x0F, 0x01, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x08, 0x05, 0x00, 0x00, 0x00, 0x0B]
            },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsKeptAsideLoggedAndReplacedByTheDefaultRecord(string what, bool encrypt, byte[] content)
    {
        _scope.ExpectError("Can't deserialize, file format not found.");
        Device.encrypt = encrypt;
        Device.logType = LogType.Error;
        System.IO.File.WriteAllBytes(AudioPath, content);

        var record = Audio.Data.instance;

        Assert.True(record.enableMusic, what);
        Assert.True(record.enableSound, what);
        Assert.Equal(encrypt ? Enciphered(AudioDefault) : Encoding.UTF8.GetBytes(AudioDefault), ReadAudio());
        Assert.Equal(content, System.IO.File.ReadAllBytes(AudioPath + ".damaged"));
        var error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.StartsWith(UnreadablePrefix + AudioPath + ": ", error);
        Assert.EndsWith("\nThe damaged file is kept as " + AudioPath + ".damaged", error);
        Assert.Equal(AudioPath, record.path);
        Assert.Single(FileDelegate.instance.openedFiles);
    }

    [Fact]
    public void TheNewestDamagedFileIsTheOneKept()
    {
        System.IO.File.WriteAllText(AudioPath + ".damaged", "older");
        System.IO.File.WriteAllText(AudioPath, "newer");

        _ = Audio.Data.instance;

        Assert.Equal("newer", System.IO.File.ReadAllText(AudioPath + ".damaged"));
        Assert.Equal(AudioDefault, System.IO.File.ReadAllText(AudioPath));
    }

    public static TheoryData<string, bool, byte[], string> DamageWording()
    {
        var stored = "{\"enableMusic\":false,\"enableSound\":true}";
        return new TheoryData<string, bool, byte[], string>
        {
            { "plain file, enciphering on", true, Encoding.UTF8.GetBytes(stored), "not an enciphered save file: it does not begin with the binary frame's header (it looks like a plain save file, but Device.encrypt is on)" },
            { "text, enciphering on", true, Encoding.UTF8.GetBytes("123"), "not an enciphered save file: it does not begin with the binary frame's header" },
            { "enciphered file, enciphering off", false, Enciphered(stored), "an enciphered save file, but the settings say save files are plain (Device.encrypt is off)" },
            { "a byte after the end record", true, [.. Enciphered(stored), 0x0B], "1 bytes follow the end of the frame" },
            { "text after the end record", true, [.. Enciphered(stored), .. Encoding.ASCII.GetBytes("junk")], "4 bytes follow the end of the frame" },
            { "a value the record does not have", false, Encoding.UTF8.GetBytes("{\"enableMusic\":false,\"enableSound\":true,\"volume\":3}"), "it holds a value that Orvo.Audio+Data does not have: volume" },
            { "only values the record does not have, enciphered", true, Enciphered("{\"music\":false,\"sound\":true}"), "it holds values that Orvo.Audio+Data does not have: music, sound" },
        };
    }

    [Theory]
    [MemberData(nameof(DamageWording))]
    public void TheLineSaysWhatTheDamageIs(string what, bool encrypt, byte[] content, string problem)
    {
        _scope.ExpectError("Can't deserialize, file format not found.");
        Device.encrypt = encrypt;
        Device.logType = LogType.Error;
        System.IO.File.WriteAllBytes(AudioPath, content);

        Assert.True(Audio.Data.instance.enableMusic, what);
        var error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Equal(UnreadablePrefix + AudioPath + ": " + problem + "\nThe damaged file is kept as " + AudioPath + ".damaged", error);
    }

    [Fact]
    public void ADamagedFileThatCannotBeKeptAsideIsLeftAsItIsAndNotWrittenOver()
    {
        _scope.ExpectError("Can't deserialize, file format not found.");
        System.IO.File.WriteAllText(AudioPath, "hello");
        Directory.CreateDirectory(System.IO.Path.Combine(AudioPath + ".damaged", "in the way"));

        var record = Audio.Data.instance;
        record.enableMusic = false;
        _scope.Host.Quit();

        Assert.True(Audio.Data.instance.enableSound);
        Assert.Equal("hello", System.IO.File.ReadAllText(AudioPath));
        Assert.Empty(FileDelegate.instance.openedFiles);
        var error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.StartsWith(UnreadablePrefix + AudioPath + ": ", error);
        Assert.EndsWith("\nIt could not be kept aside as " + AudioPath + ".damaged (it is a folder, not a file), so it is left as it is and Orvo.Audio+Data is kept in memory for this run", error);
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIsAndNotWrittenOver()
    {
        _scope.ExpectError("can't be read (");
        // Reading a socket fails whoever runs the test, root included.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(AudioPath));

        var record = Audio.Data.instance;
        record.enableMusic = false;
        _scope.Host.Quit();

        Assert.True(System.IO.File.Exists(AudioPath));
        Assert.False(System.IO.File.Exists(AudioPath + ".damaged"));
        Assert.Empty(FileDelegate.instance.openedFiles);
        var error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.StartsWith(AudioPath + " can't be read (", error);
        Assert.EndsWith("); Orvo.Audio+Data starts from its defaults and the file is left as it is", error);
    }

    // Files that can't be written --------------------------------------------------------------------

    [Fact]
    public void AFolderInTheFilesPlaceIsSaidOnceAndTheRecordLivesInMemory()
    {
        _scope.ExpectError("can't be written (it is a folder, not a file)");
        Directory.CreateDirectory(AudioPath);
        _ = Loader.Data.instance;

        var record = Audio.Data.instance;
        record.enableSound = false;
        Assert.False(Audio.Data.instance.enableSound);
        _scope.World.NotifyPause(true);
        _scope.Host.Quit();

        Assert.True(Directory.Exists(AudioPath));
        Assert.Equal(
            [AudioPath + " can't be written (it is a folder, not a file); Orvo.Audio+Data is kept in memory for this run"],
            _scope.Lines(LogLevel.Error));
        Assert.Equal("{\"isPolicyAccepted\":false}", System.IO.File.ReadAllText(_scope.PathOf("(Loader+Data).ea")));
        Assert.Empty(Directory.GetFiles(_scope.DataFolder, "*.tmp"));
    }

    [Fact]
    public void AWriteFailureIsSaidAgainOnlyWhenItChanges()
    {
        _scope.ExpectError("can't be written (");
        _scope.ExpectError("can't be written at quit (");
        Directory.CreateDirectory(AudioPath);
        var record = Audio.Data.instance;
        Directory.Delete(AudioPath);
        Directory.CreateDirectory(AudioPath + ".tmp");

        _scope.Host.Quit();

        var errors = _scope.Lines(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.EndsWith("(it is a folder, not a file); Orvo.Audio+Data is kept in memory for this run", errors[0]);
        Assert.Equal(AudioPath + " can't be written at quit (a folder is in the way); this run's changes to Orvo.Audio+Data are not kept", errors[1]);
        Assert.False(System.IO.File.Exists(AudioPath));
        Assert.NotNull(record);
    }

    [Fact]
    public void KeyMaterialTheCipherCannotUseLeavesTheRecordInMemoryWithOneLine()
    {
        _scope.ExpectError("can't be written (the salt of the save-file cipher");
        // Set in code, past the settings' own check.
        Device.encrypt = true;
        Device.saltKey = "abc";

        var record = Audio.Data.instance;
        record.enableMusic = false;
        _scope.Host.Quit();

        Assert.False(System.IO.File.Exists(AudioPath));
        var error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Equal(AudioPath + " can't be written (the salt of the save-file cipher (Device.saltKey) is 3 bytes; it needs at least 8); Orvo.Audio+Data is kept in memory for this run", error);
    }

    [Theory]
    [InlineData("passwordHash")]
    [InlineData("viKey")]
    public void AFileWrittenWithOtherKeyMaterialIsReplaced(string field)
    {
        _scope.ExpectError("Can't deserialize, file format not found.");
        Device.encrypt = true;
        Device.logType = LogType.Error;
        System.IO.File.WriteAllBytes(AudioPath, Enciphered("{\"enableMusic\":false,\"enableSound\":false}"));
        if (field == "passwordHash")
        {
            Device.passwordHash = "01010101010101010101";
        }
        else
        {
            Device.viKey = "0101010101010101";
        }

        Assert.True(Audio.Data.instance.enableMusic);
        Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Equal(Enciphered(AudioDefault), ReadAudio());
    }

    [Fact]
    public void ALengthFieldPastTheEndAllocatesNothingLikeIt()
    {
        Device.encrypt = true;
        byte[] claim = [.. FrameHead, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'A', 0x0B];
        System.IO.File.WriteAllBytes(AudioPath, claim);

        var before = GC.GetTotalAllocatedBytes(precise: true);
        _ = Audio.Data.instance;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // The field claims 2 GiB; the whole open, thread and logging included, stays far below that.
        Assert.InRange(allocated, 0, 4L << 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileOfTheOtherLayoutIsReplaced(bool encryptNow)
    {
        _scope.ExpectError("Can't deserialize, file format not found.");
        Device.logType = LogType.Error;
        var stored = "{\"enableMusic\":false,\"enableSound\":false}";
        System.IO.File.WriteAllBytes(AudioPath, encryptNow ? Encoding.UTF8.GetBytes(stored) : Enciphered(stored));
        Device.encrypt = encryptNow;

        Assert.True(Audio.Data.instance.enableMusic);
        Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Equal(encryptNow ? Enciphered(AudioDefault) : Encoding.UTF8.GetBytes(AudioDefault), ReadAudio());
    }

    [Fact]
    public void WithoutErrorLoggingADamagedFileIsReplacedQuietly()
    {
        System.IO.File.WriteAllText(AudioPath, "hello");
        Assert.True(Audio.Data.instance.enableMusic);
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.Equal(AudioDefault, System.IO.File.ReadAllText(AudioPath));
        Assert.Equal("hello", System.IO.File.ReadAllText(AudioPath + ".damaged"));
    }

    [Fact]
    public void OtherRecordFilesAreNotTouchedByAReplacement()
    {
        System.IO.File.WriteAllText(_scope.PathOf("(Loader+Data).ea"), "{\"isPolicyAccepted\":true}");
        System.IO.File.WriteAllText(AudioPath, "hello");
        _ = Audio.Data.instance;
        Assert.Equal("{\"isPolicyAccepted\":true}", System.IO.File.ReadAllText(_scope.PathOf("(Loader+Data).ea")));
        Assert.True(Loader.Data.instance.isPolicyAccepted);
    }

    // A second open --------------------------------------------------------------------------------

    [Fact]
    public void ASecondOpenReadsTheFileAndRegistersNothing()
    {
        var first = OFile.Open<Audio.Data>("");
        first.enableMusic = false;

        var second = OFile.Open<Audio.Data>("");
        Assert.NotSame(first, second);
        Assert.True(second.enableMusic);
        Assert.Single(FileDelegate.instance.openedFiles);

        second.enableSound = false;
        _scope.Host.Quit();
        Assert.Equal("{\"enableMusic\":false,\"enableSound\":true}", System.IO.File.ReadAllText(AudioPath));
    }

    // Saving ---------------------------------------------------------------------------------------

    [Fact]
    public void QuitSavesEveryRegisteredRecordWhetherItChangedOrNot()
    {
        var audio = Audio.Data.instance;
        _ = Loader.Data.instance;
        audio.enableSound = false;
        System.IO.File.Delete(_scope.PathOf("(Loader+Data).ea"));

        _scope.Host.Quit();

        Assert.Equal("{\"enableMusic\":true,\"enableSound\":false}", System.IO.File.ReadAllText(AudioPath));
        Assert.Equal("{\"isPolicyAccepted\":false}", System.IO.File.ReadAllText(_scope.PathOf("(Loader+Data).ea")));
    }

    [Fact]
    public void QuitSavesInTheLayoutSelectedAtThatTime()
    {
        var audio = Audio.Data.instance;
        audio.enableMusic = false;
        Device.encrypt = true;
        _scope.Host.Quit();
        Assert.Equal(Enciphered("{\"enableMusic\":false,\"enableSound\":true}"), ReadAudio());
    }

    [Theory]
    [InlineData(SaveEvent.OnQuit)]
    [InlineData(SaveEvent.OnPause)]
    public void PausesSaveOnlyWithTheOnPauseBitAndResumesNever(SaveEvent saveEvent)
    {
        Device.saveEvent = saveEvent;
        var audio = Audio.Data.instance;
        var loader = Loader.Data.instance;
        audio.enableMusic = false;
        loader.isPolicyAccepted = true;

        _scope.World.NotifyPause(true);
        var paused = saveEvent == SaveEvent.OnPause;
        Assert.Equal(paused ? "{\"enableMusic\":false,\"enableSound\":true}" : AudioDefault, System.IO.File.ReadAllText(AudioPath));
        Assert.Equal(paused ? "{\"isPolicyAccepted\":true}" : "{\"isPolicyAccepted\":false}", System.IO.File.ReadAllText(_scope.PathOf("(Loader+Data).ea")));

        audio.enableSound = false;
        var beforeResume = ReadAudio();
        _scope.World.NotifyPause(false);
        Assert.Equal(beforeResume, ReadAudio());

        _scope.Host.Quit();
        Assert.Equal("{\"enableMusic\":false,\"enableSound\":false}", System.IO.File.ReadAllText(AudioPath));
    }

    [Fact]
    public void TheOnPauseSettingCountsWhenARecordIsFirstOpened()
    {
        var audio = Audio.Data.instance;
        Device.saveEvent = SaveEvent.OnPause;
        audio.enableMusic = false;
        _scope.World.NotifyPause(true);
        Assert.Equal(AudioDefault, System.IO.File.ReadAllText(AudioPath));
    }

    [Fact]
    public void AQuitAskedForTwiceSavesOnce()
    {
        Device.logType = LogType.Info;
        _ = Audio.Data.instance;
        _scope.Host.Quit();
        _scope.Host.Quit();
        Assert.Single(_scope.Lines(LogLevel.Info), line => line.StartsWith("File saved", StringComparison.Ordinal));
    }

    [Fact]
    public void SerializableSaveWritesTheCurrentStateAtOnce()
    {
        var audio = Audio.Data.instance;
        audio.enableMusic = false;
        Audio.Data.Save();
        Assert.Equal("{\"enableMusic\":false,\"enableSound\":true}", System.IO.File.ReadAllText(AudioPath));
        Assert.Same(audio, Audio.Data.instance);
    }

    [Fact]
    public void SavingARecordWithoutAPathIsACallerError()
    {
        Assert.Throws<InvalidOperationException>(() => OFile.Save(new Audio.Data()));
    }

    [Fact]
    public void AFailedSaveLeavesTheLastSavedFile()
    {
        var audio = Audio.Data.instance;
        audio.enableMusic = false;
        Directory.CreateDirectory(AudioPath + ".tmp");

        Assert.ThrowsAny<Exception>(() => Audio.Data.Save());
        Assert.Equal(AudioDefault, System.IO.File.ReadAllText(AudioPath));
    }

    [Fact]
    public void ARecordThatCannotBeSavedAtQuitIsReportedAndTheOthersAreStillSaved()
    {
        _scope.ExpectError("can't be written at quit (");
        var audio = Audio.Data.instance;
        var loader = Loader.Data.instance;
        audio.enableMusic = false;
        loader.isPolicyAccepted = true;
        Directory.CreateDirectory(AudioPath + ".tmp");

        _scope.Host.Quit();

        Assert.Equal(AudioDefault, System.IO.File.ReadAllText(AudioPath));
        Assert.Equal("{\"isPolicyAccepted\":true}", System.IO.File.ReadAllText(_scope.PathOf("(Loader+Data).ea")));
        Assert.Equal(AudioPath + " can't be written at quit (a folder is in the way); this run's changes to Orvo.Audio+Data are not kept", Assert.Single(_scope.Lines(LogLevel.Error)));
    }

    [Fact]
    public void ALeftoverTemporaryFileIsOverwritten()
    {
        System.IO.File.WriteAllText(AudioPath + ".tmp", "left by a crash");
        var audio = Audio.Data.instance;
        audio.enableSound = false;
        _scope.Host.Quit();
        Assert.Equal("{\"enableMusic\":true,\"enableSound\":false}", System.IO.File.ReadAllText(AudioPath));
        Assert.False(System.IO.File.Exists(AudioPath + ".tmp"));
    }

    [Fact]
    public void DeleteRemovesAFileAndIgnoresAMissingOne()
    {
        System.IO.File.WriteAllText(AudioPath, "x");
        OFile.Delete(AudioPath);
        Assert.False(System.IO.File.Exists(AudioPath));
        OFile.Delete(AudioPath);
        OFile.Delete(System.IO.Path.Combine(_scope.DataFolder, "no-such-folder", "file"));
    }

    // Log lines ------------------------------------------------------------------------------------

    [Fact]
    public void InfoLinesComeInOrderAndEachSaveLineBeforeItsWrite()
    {
        Device.logType = LogType.Info;
        var audio = Audio.Data.instance;
        var loader = Loader.Data.instance;
        var loaderPath = loader.path;
        audio.enableMusic = false;
        loader.isPolicyAccepted = true;

        var seenAtLine = new List<string>();
        void Look(LogEntry entry)
        {
            if (entry.Text.StartsWith("File saved", StringComparison.Ordinal))
            {
                var path = entry.Text[(entry.Text.IndexOf('\n') + 1)..];
                seenAtLine.Add(System.IO.File.ReadAllText(path));
            }
        }

        Log.Written += Look;
        try
        {
            _scope.Host.Quit();
        }
        finally
        {
            Log.Written -= Look;
        }

        Assert.Equal(
            new[]
            {
                "<color=#0000ffff>----------FileDelegate---------- Initialized.</color>",
                "File Openned.\n" + AudioPath,
                "File Openned.\n" + loaderPath,
                "File saved, event OnQuit\n" + AudioPath,
                "File saved, event OnQuit\n" + loaderPath,
            },
            _scope.Lines(LogLevel.Info));
        Assert.Equal(new[] { AudioDefault, "{\"isPolicyAccepted\":false}" }, seenAtLine);
    }

    [Fact]
    public void APauseSaveLineNamesThePause()
    {
        Device.logType = LogType.Info;
        Device.saveEvent = SaveEvent.OnPause;
        _ = Audio.Data.instance;
        Log.ClearCapture();
        _scope.World.NotifyPause(true);
        _scope.World.NotifyPause(false);
        Assert.Equal(new[] { "File saved, event OnPause\n" + AudioPath }, _scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void ErrorLoggingAloneWritesNeitherOpenedNorSavedLines()
    {
        _scope.ExpectError("Can't deserialize, file format not found.");
        Device.logType = LogType.Error;
        System.IO.File.WriteAllText(AudioPath, "hello");
        _ = Audio.Data.instance;
        _scope.Host.Quit();

        Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.DoesNotContain(_scope.Lines(LogLevel.Info), line => line.StartsWith("File ", StringComparison.Ordinal));
    }

    [Fact]
    public void InfoLoggingWritesNoUnreadableFileLine()
    {
        Device.logType = LogType.Info;
        System.IO.File.WriteAllText(AudioPath, "hello");
        _ = Audio.Data.instance;
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    // The demo -------------------------------------------------------------------------------------

    [Fact]
    public void TheDemoLogsOneMoreEachRun()
    {
        for (var run = 0; run < 3; run++)
        {
            var demo = new SceneObject("demo");
            demo.AddComponent<global::FileDemo.FileDemo>();
            _scope.World.Add(demo);
            _scope.Host.Step();
            _scope.Host.Quit();
            Assert.Equal(run.ToString(System.Globalization.CultureInfo.InvariantCulture), _scope.Lines(LogLevel.Info)[^1]);
            _scope.Relaunch();
        }

        Assert.Equal("{\"gold\":3}", System.IO.File.ReadAllText(_scope.PathOf("(FileDemo.FileDemo+DataDemo).ea")));
    }

    // Boundaries the layouts have -------------------------------------------------------------------

    /// <summary>A record of a text of any length, to fill the frame's length field to its edges.</summary>
    public sealed class Note : Serializable<Note>
    {
        public string text = "";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(16383)]
    [InlineData(16384)]
    [InlineData(2097152)]
    public void TheFramesLengthTakesOneMoreByteAtEverySevenBits(int length)
    {
        var text = new string('Q', length);

        var frame = SaveFrame.Write(text);

        Assert.Equal(Frame(text), frame);
        Assert.Equal(text, SaveFrame.Read(frame));
    }

    [Theory]
    // JSON of 81 to 96 bytes is 96 bytes enciphered, 128 Base64 characters: a length of two bytes.
    [InlineData(80)]
    [InlineData(81)]
    [InlineData(96)]
    // 12,273 to 12,288 bytes is 16,384 characters: a length of three bytes.
    [InlineData(12273)]
    [InlineData(12288)]
    public void AnEncipheredRecordWhoseLengthFieldGrowsReadsBack(int jsonBytes)
    {
        Device.encrypt = true;
        var record = OFile.Open<Note>("");
        record.text = new string('n', jsonBytes - "{\"text\":\"\"}".Length);

        OFile.Save(record);
        var again = OFile.Open<Note>("");

        Assert.Equal(record.text, again.text);
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.False(System.IO.File.Exists(record.path + ".damaged"));
    }

    [Theory]
    [InlineData("UTF-8")]
    [InlineData("UTF-16 little-endian")]
    [InlineData("UTF-16 big-endian")]
    public void APlainFileWithAByteOrderMarkReadsAsTheTextItMarks(string encoding)
    {
        const string stored = "{\"enableMusic\":false,\"enableSound\":true}";
        byte[] bytes = encoding switch
        {
            "UTF-8" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(stored)],
            "UTF-16 little-endian" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(stored)],
            _ => [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(stored)],
        };
        System.IO.File.WriteAllBytes(AudioPath, bytes);

        var record = Audio.Data.instance;

        Assert.False(record.enableMusic);
        Assert.True(record.enableSound);
        Assert.Equal(bytes, ReadAudio());
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }
}
