using System.Globalization;
using Platform;
using Posebox.Mine;
using Posebox.Scenes;

namespace Posebox.Cli;

/// <summary>
/// posebox add FILE... --character N [--data DIR] and posebox restore --character N [--data DIR]:
/// songs of the user's own for characters, or the pack's song back, without opening the window.
/// N is the number on the character's row, 1 to 27; several files go to N, N+1, ... in the order
/// given, their charts made one after the other, and files past the last character are not
/// added (the command says which). While the app runs on the same data folder the command says
/// so and changes nothing (exit code 4): the running app would not see the change, and the two
/// would write the same files.
/// </summary>
public static class OwnSongCommand
{
    public const string Add = "add";
    public const string Restore = "restore";

    public static readonly string Usage =
        "usage: posebox add FILE... --character N [--data DIR]\n" +
        "       posebox restore --character N [--data DIR]\n" +
        "  add      make the song in FILE (" + SongAdding.Formats + ") character N's: a chart is\n" +
        "           made from its audio, and both are copied into the data folder's own songs;\n" +
        "           more files go to the characters after N, one each, up to " + ContentLoading.Cast + "\n" +
        "  restore  give character N its pack's song back\n" +
        "  N is the number on the character's row, 1 to " + ContentLoading.Cast;

    public static bool IsCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is Add or Restore;

    public static int Run(IReadOnlyList<string> args)
    {
        var command = args[0];
        var files = new List<string>();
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
                        if (command == Add && !arg.StartsWith("--", StringComparison.Ordinal))
                        {
                            files.Add(arg.Length > 0 ? arg : throw new OptionsException("add needs the song's FILE, and '' is empty"));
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

        if (command == Add && files.Count == 0)
        {
            return UsageError(command, "add needs the song's FILE");
        }

        if (character == null)
        {
            return UsageError(command, command + " needs --character N");
        }

        // Nothing to give back in a folder that is not there, and a mistyped name must not become a folder.
        var folder = Path.GetFullPath(data ?? App.DefaultDataFolder());
        if (command == Restore && !Directory.Exists(folder))
        {
            Console.Error.WriteLine("posebox: " + folder + ": there is no such data folder, so no song to give back; nothing was changed");
            return AppRunner.ExitFailed;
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
        if (command == Restore)
        {
            if (OwnPack.Restore(App.DataFolder, index))
            {
                Console.WriteLine("posebox: " + Who(index) + " dances to its pack's song again");
            }
            else
            {
                Console.WriteLine("posebox: " + Who(index) + " has no song of your own; nothing to restore");
            }

            return AppRunner.ExitOk;
        }

        return AddAll(SongAdding.Assign(files, index, ContentLoading.Cast));
    }

    /// <summary>Each file to its character in turn; a file refused leaves its character as it was and the next goes on.</summary>
    private static int AddAll(Assignment assignment)
    {
        if (assignment.Left.Count > 0)
        {
            Console.Error.WriteLine("posebox: " + Names(assignment.Left) + (assignment.Left.Count == 1 ? " is" : " are")
                + " not added: character " + ContentLoading.Cast + " is the last, so there is no character for " + (assignment.Left.Count == 1 ? "it" : "them"));
        }

        var went = new List<string>();
        var refused = new List<string>();
        foreach (var (index, file) in assignment.Given)
        {
            Console.WriteLine("posebox: making a chart of " + Path.GetFileName(file) + " for " + Who(index) + " ...");
            try
            {
                var added = SongAdding.Add(App.DataFolder, index, file, Environment.ProcessorCount);
                var made = added.Made;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "posebox: {0} now dances to \"{1}\": {2} notes at {3:0.#} bpm in {4:0.#} s of music (the chart took {5:0.0} s)",
                    Who(index), MusicPlayerState.Title(added.Title), made.Notes, made.Bpm, made.Seconds, added.Took.TotalSeconds));
                if (SongAdding.EndsEarlyLine(file, added) is { } endsEarly)
                {
                    Console.WriteLine("posebox: " + endsEarly);
                }

                went.Add(Path.GetFileName(file) + " to " + (index + 1).ToString(CultureInfo.InvariantCulture));
            }
            catch (SongRefusedException e)
            {
                Console.Error.WriteLine("posebox: " + e.Message);
                refused.Add(Path.GetFileName(file));
            }
        }

        if (assignment.Given.Count + assignment.Left.Count > 1)
        {
            Console.WriteLine("posebox: " + (went.Count == 0 ? "no song was added" : "added " + string.Join(", ", went))
                + (refused.Count > 0 ? "; refused " + string.Join(", ", refused) : "")
                + (assignment.Left.Count > 0 ? "; not added " + Names(assignment.Left) : ""));
        }

        return refused.Count == 0 && assignment.Left.Count == 0 ? AppRunner.ExitOk : AppRunner.ExitFailed;
    }

    private static string Who(int index) => "character " + (index + 1).ToString(CultureInfo.InvariantCulture) + " (" + CharacterList.CharacterName(index) + ")";

    private static string Names(IEnumerable<string> files) => string.Join(", ", files.Select(Path.GetFileName));

    private static int UsageError(string command, string message)
    {
        Console.Error.WriteLine("posebox " + command + ": " + message + " (see posebox " + command + " --help)");
        return AppRunner.ExitUsage;
    }
}
