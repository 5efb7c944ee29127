using System.Text;
using Platform;

namespace Orvo;

/// <summary>
/// The file store: one JSON file per record type in the data folder, named "(" + the record's full
/// class name + ")" + a name part + <see cref="Device.fileType"/>, plain or enciphered as
/// <see cref="Device.encrypt"/> says. A damaged file is moved aside to NAME.damaged (the newest one
/// kept) and replaced by the default record. Each open or save runs on a worker thread that the
/// caller waits for.
/// </summary>
/// <remarks>
/// Opening never fails for the file's sake: a record that can't be written is kept in memory for
/// the run, and a file that can't be read, or can't be kept aside, is left as it is and is not
/// written over by this run. Each such failure is said once per file, not again at every save.
/// </remarks>
public static class File
{
    public const string DamagedSuffix = ".damaged";

    private const string QuitLabel = nameof(SaveEvent.OnQuit);
    private const string PauseLabel = nameof(SaveEvent.OnPause);
    private const string UnreadableLine = "Can't deserialize, file format not found.\nAttemping create another file. \n";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Unknown members named in the line about a file that holds them.
    private const int MaxNamesShown = 5;

    // The last write failure said for each path, so the same failure at the next save is not said again.
    private static readonly Dictionary<string, string> SaidFailures = new(StringComparer.Ordinal);

    /// <summary>Deletes the file; nothing happens when there is none.</summary>
    public static void Delete(string path)
    {
        if (System.IO.File.Exists(path))
        {
            System.IO.File.Delete(path);
        }
    }

    /// <summary>
    /// Reads the record's file, or writes it with the default record when it is missing or damaged,
    /// and registers the record to be saved at quit (and at pauses) the first time its path is opened.
    /// </summary>
    public static T Open<T>(string fileName)
        where T : ISerializable, new()
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = Device.filePath(typeof(T).FullName!.insert("(", ")") + fileName + Device.instance.fileType);
        var record = new T();
        Scripton<FileDelegate>.Init();

        FileWorker.Run(() =>
        {
            var device = Device.instance;
            var found = Load(path, device, ref record);
            if (found == Found.Nothing)
            {
                try
                {
                    Write(path, record, device.encrypt);
                }
                catch (Exception e) when (IsWriteFailure(e))
                {
                    SayWriteFailure(path, e, reason => path + " can't be written (" + reason + "); " + typeof(T).FullName + " is kept in memory for this run");
                }
            }

            record.path = path;
            var files = Scripton<FileDelegate>.instance;

            // A file this run could not read or keep aside is never written over.
            if (found == Found.LeftAsItIs || files.IsRegistered(path))
            {
                return;
            }

            var registered = record;
            files.openedFiles.Add(new FileDelegate.Data(path, RecordJson.ToJson(registered)));
            files.onQuit += () => SaveAtQuit(registered);
            if ((device.saveEvent & SaveEvent.OnPause) != 0)
            {
                files.onPause += status => SaveAtPause(registered, status);
            }
        });

        if (Device.instance.Logs(LogType.Info))
        {
            Log.Info("File Openned.\n" + path);
        }

        return record;
    }

    private enum Found
    {
        /// <summary>No file, or a damaged one now kept aside: the default record is to be written.</summary>
        Nothing,

        /// <summary>The file was read into the record.</summary>
        Read,

        /// <summary>The file could not be read, or was damaged and could not be kept aside.</summary>
        LeftAsItIs,
    }

    private static Found Load<T>(string path, Device device, ref T record)
        where T : new()
    {
        if (!System.IO.File.Exists(path))
        {
            return Found.Nothing;
        }

        byte[] bytes;
        try
        {
            // The whole file is read first: nothing in it can make the reader allocate more than its size.
            bytes = RegularFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(path + " can't be read (" + FileProblem.OfFile(e, path) + "); " + typeof(T).FullName + " starts from its defaults and the file is left as it is");
            return Found.LeftAsItIs;
        }

        try
        {
            record = Parse<T>(path, bytes, device.encrypt);
            return Found.Read;
        }
        catch (InvalidDataException e)
        {
            var aside = path + DamagedSuffix;
            try
            {
                System.IO.File.Move(path, aside, overwrite: true);
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                Log.Error(UnreadableLine + e.Message + "\nIt could not be kept aside as " + aside + " (" + FileProblem.OfFile(moving, aside)
                    + "), so it is left as it is and " + typeof(T).FullName + " is kept in memory for this run");
                return Found.LeftAsItIs;
            }

            if (device.Logs(LogType.Error))
            {
                Log.Error(UnreadableLine + e.Message + "\nThe damaged file is kept as " + aside);
            }

            return Found.Nothing;
        }
    }

    /// <summary>Writes <paramref name="file"/> to its path in the layout the settings select now.</summary>
    public static void Save<T>(T file)
        where T : ISerializable
    {
        ArgumentNullException.ThrowIfNull(file);
        if (string.IsNullOrEmpty(file.path))
        {
            throw new InvalidOperationException(typeof(T).FullName + " has no file path; only a record that File.Open returned can be saved");
        }

        FileWorker.Run(() => Write(file.path, file, Device.instance.encrypt));
    }

    private static T Parse<T>(string path, byte[] bytes, bool encrypted)
        where T : new()
    {
        try
        {
            string json;
            if (encrypted)
            {
                json = Cryptography.Decrypt(SaveFrame.Read(bytes));
            }
            else if (SaveFrame.StartsLikeOne(bytes))
            {
                throw new InvalidDataException("an enciphered save file, but the settings say save files are plain (Device.encrypt is off)");
            }
            else
            {
                // As a text file is read: a byte-order mark says the encoding and is not part of the text.
                using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Utf8, detectEncodingFromByteOrderMarks: true);
                json = reader.ReadToEnd();
            }

            // Members the record does not have are values this app never wrote: the file is not
            // one of its records, and is kept aside rather than silently written over at quit.
            var unknown = new List<string>();
            var record = RecordJson.FromJson<T>(json, unknown);
            if (unknown.Count > 0)
            {
                throw new InvalidDataException("it holds " + (unknown.Count == 1 ? "a value" : "values") + " that " + typeof(T).FullName + " does not have: "
                    + string.Join(", ", unknown.Take(MaxNamesShown)) + (unknown.Count > MaxNamesShown ? ", ..." : ""));
            }

            return record;
        }
        catch (Exception e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
    }

    // A new file is written beside the old one and then moved over it, so a failed or interrupted
    // write leaves the last saved state in place.
    private static void Write(string path, object record, bool encrypted)
    {
        var json = RecordJson.ToJson(record);
        var bytes = encrypted ? SaveFrame.Write(Cryptography.Encrypt(json)) : Utf8.GetBytes(json);
        AtomicFile.WriteAllBytes(path, bytes);
        lock (SaidFailures)
        {
            SaidFailures.Remove(path);
        }
    }

    // What stops a write: the file system, or key material that the cipher can't work with.
    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException;

    private static void SayWriteFailure(string path, Exception e, Func<string, string> line)
    {
        var reason = e is IOException or UnauthorizedAccessException ? FileProblem.OfFile(e, path) : e.Message;
        lock (SaidFailures)
        {
            if (SaidFailures.TryGetValue(path, out var said) && said == reason)
            {
                return;
            }

            SaidFailures[path] = reason;
        }

        Log.Error(line(reason));
    }

    private static void SaveAtQuit<T>(T record)
        where T : ISerializable
    {
        FileWorker.Run(() => SaveFor(QuitLabel, record));
    }

    private static void SaveAtPause<T>(T record, bool status)
        where T : ISerializable
    {
        FileWorker.Run(() =>
        {
            if (status)
            {
                SaveFor(PauseLabel, record);
            }
        });
    }

    // Every registered record gets its turn: a record that can't be written is reported and the
    // next one is still saved.
    private static void SaveFor<T>(string label, T record)
        where T : ISerializable
    {
        if (Device.instance.Logs(LogType.Info))
        {
            Log.Info("File saved, event {0}\n{1}".format(label, record.path));
        }

        try
        {
            Save(record);
        }
        catch (Exception e)
        {
            SayWriteFailure(record.path, e, reason => record.path + " can't be written " + (label == QuitLabel ? "at quit" : "at a pause") + " (" + reason + "); this run's changes to "
                + typeof(T).FullName + " are not kept");
        }
    }
}
