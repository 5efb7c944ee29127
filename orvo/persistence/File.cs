using System.Text;
using Platform;

namespace Orvo;

/// <summary>
/// The file store: one JSON file per record type in the data folder, named "(" + the record's full
/// class name + ")" + a name part + <see cref="Device.fileType"/>, plain or enciphered as
/// <see cref="Device.encrypt"/> says. An unreadable file is replaced by the default record. Each
/// open or save runs on a worker thread that the caller waits for.
/// </summary>
public static class File
{
    private const string QuitLabel = nameof(SaveEvent.OnQuit);
    private const string PauseLabel = nameof(SaveEvent.OnPause);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Deletes the file; nothing happens when there is none.</summary>
    public static void Delete(string path)
    {
        if (System.IO.File.Exists(path))
        {
            System.IO.File.Delete(path);
        }
    }

    /// <summary>
    /// Reads the record's file, or writes it with the default record when it is missing or unreadable,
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
            var readable = false;
            if (System.IO.File.Exists(path))
            {
                try
                {
                    record = Read<T>(path, device.encrypt);
                    readable = true;
                }
                catch (Exception e)
                {
                    if (device.Logs(LogType.Error))
                    {
                        Log.Error("Can't deserialize, file format not found.\nAttemping create another file. \n" + e.Message);
                    }

                    Delete(path);
                }
            }

            if (!readable)
            {
                Write(path, record, device.encrypt);
            }

            record.path = path;
            var files = Scripton<FileDelegate>.instance;
            if (files.IsRegistered(path))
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

    private static T Read<T>(string path, bool encrypted)
        where T : new()
    {
        try
        {
            // The whole file is read first: nothing in it can make the reader allocate more than its size.
            var json = encrypted
                ? Cryptography.Decrypt(SaveFrame.Read(System.IO.File.ReadAllBytes(path)))
                : System.IO.File.ReadAllText(path, Utf8);
            return RecordJson.FromJson<T>(json);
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
        var temporary = path + ".tmp";
        try
        {
            System.IO.File.WriteAllBytes(temporary, bytes);
            System.IO.File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            Delete(temporary);
            throw;
        }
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
            Log.Error("Can't save file, event " + label + "\n" + record.path + "\n" + e.Message);
        }
    }
}
