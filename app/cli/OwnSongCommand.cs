using System.Globalization;
using Platform;
using Posebox.Mine;
using Posebox.Scenes;

namespace Posebox.Cli;

/// <summary>
/// posebox add FILE --character N [--data DIR] and posebox restore --character N [--data DIR]:
/// a song of the user's own for a character, or the pack's song back, without opening the
/// window. N is the number on the character's row, 1 to 27. While the app runs on the same data
/// folder the command says so and changes nothing (exit code 4): the running app would not see
/// the change, and the two would write the same files.
/// </summary>
public static class OwnSongCommand
{
    public const string Add = "add";
    public const string Restore = "restore";

    public static readonly string Usage =
        "usage: posebox add FILE --character N [--data DIR]\n" +
        "       posebox restore --character N [--data DIR]\n" +
        "  add      make the song in FILE (wav, ogg, mp3, flac or qoa) character N's: a chart is\n" +
        "           made from its audio, and both are copied into the data folder's own songs\n" +
        "  restore  give character N its pack's song back\n" +
        "  N is the number on the character's row, 1 to " + ContentLoading.Cast;

    public static bool IsCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is Add or Restore;

    public static int Run(IReadOnlyList<string> args)
    {
        var command = args[0];
        string? file = null;
        string? data = null;
        int? character = null;
        for (var i = 1; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? Options.NotEmpty(arg, args[++i]) : throw new OptionsException(arg + " needs a value");
            try
            {
                switch (arg)
                {
                    case "--character":
                        var text = Value();
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > ContentLoading.Cast)
                        {
                            throw new OptionsException("--character takes a row's number from 1 to " + ContentLoading.Cast + ", not '" + text + "'");
                        }

                        character = n;
                        break;
                    case "--data":
                        data = Value();
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return AppRunner.ExitOk;
                    default:
                        if (command == Add && file == null && !arg.StartsWith("--", StringComparison.Ordinal))
                        {
                            file = arg.Length > 0 ? arg : throw new OptionsException("add needs the song's FILE, and '' is empty");
                            break;
                        }

                        throw new OptionsException("unknown argument '" + arg + "'");
                }
            }
            catch (OptionsException e)
            {
                return UsageError(command, e.Message);
            }
        }

        if (command == Add && file == null)
        {
            return UsageError(command, "add needs the song's FILE");
        }

        if (character == null)
        {
            return UsageError(command, command + " needs --character N");
        }

        if (data != null)
        {
            App.SetDataFolder(data);
        }

        using var folderLock = DataFolderLock.Take(App.DataFolder);
        if (folderLock.Busy)
        {
            Console.Error.WriteLine("posebox: " + folderLock.BusyMessage + "; drop the song on the character's row in its window, or quit it and run this again");
            return AppRunner.ExitAlreadyRunning;
        }

        var index = character.Value - 1;
        var who = "character " + character.Value + " (" + CharacterList.CharacterName(index) + ")";
        if (command == Restore)
        {
            if (OwnPack.Restore(App.DataFolder, index))
            {
                Console.WriteLine("posebox: " + who + " dances to its pack's song again");
            }
            else
            {
                Console.WriteLine("posebox: " + who + " has no song of your own; nothing to restore");
            }

            return AppRunner.ExitOk;
        }

        Console.WriteLine("posebox: making a chart of " + Path.GetFileName(file) + " for " + who + " ...");
        try
        {
            var added = SongAdding.Add(App.DataFolder, index, file!, Environment.ProcessorCount);
            var made = added.Made;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "posebox: {0} now dances to \"{1}\": {2} notes at {3:0.#} bpm in {4:0.#} s of music (the chart took {5:0.0} s)",
                who, added.Title, made.Notes, made.Bpm, made.Seconds, added.Took.TotalSeconds));
            if (SongAdding.EndsEarlyLine(file!, added) is { } endsEarly)
            {
                Console.WriteLine("posebox: " + endsEarly);
            }

            return AppRunner.ExitOk;
        }
        catch (SongRefusedException e)
        {
            Console.Error.WriteLine("posebox: " + e.Message);
            return AppRunner.ExitFailed;
        }
    }

    private static int UsageError(string command, string message)
    {
        Console.Error.WriteLine("posebox " + command + ": " + message + " (see posebox " + command + " --help)");
        return AppRunner.ExitUsage;
    }
}
