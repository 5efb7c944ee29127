using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvo;
using Platform;
using Posebox.Tests.SaveLoop;

// usage: SaveLoop DATA_DIR [--check]
//
// Opens the audio switches, the typed key-value store and the engine's preferences in DATA_DIR
// and prints what it found:
//     ready audio=A store=N prefs=N errors=E
// (A is the audio state, 0 to 3, see SaveStates; N a state number, -1 when none was saved yet; E
// the number of error lines the opens wrote). With --check it stops there. Otherwise it saves
// state after state, each one announced before its first write and confirmed after its last:
//     saving N
//     saved N
// until it is killed, or after a bounded number of states or seconds, so an orphan ends by itself.
// Each line goes out in one write to the unbuffered standard output, so a line printed before the
// process is killed is never lost.
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--check"))
{
    Console.Error.WriteLine("usage: SaveLoop DATA_DIR [--check]");
    return 2;
}

const int MaxStates = 200_000;
var limit = TimeSpan.FromSeconds(60);

App.SetDataFolder(args[0]);

// Standard output carries the lines above alone: the log shows warnings and errors, on standard error.
Log.ConsoleLevel = LogLevel.Warning;
var errors = 0;
Log.Written += entry =>
{
    if (entry.Level == LogLevel.Error)
    {
        Interlocked.Increment(ref errors);
    }
};

// The file store keeps its delegate in a world; the headless host provides one.
using var host = Host.Headless();
var output = Console.OpenStandardOutput();

var audio = Audio.Data.instance;
var store = PlayerPrefs.GetInt(SaveStates.Key, -1);
var prefs = Prefs.GetInt(SaveStates.Key, -1);
Say("ready audio=" + SaveStates.Audio(audio.enableMusic, audio.enableSound) + " store=" + store + " prefs=" + prefs + " errors=" + errors);
if (args.Length == 2)
{
    return 0;
}

var watch = Stopwatch.StartNew();
var first = Math.Max(store, prefs) + 1;
for (var n = first; n < first + MaxStates && watch.Elapsed < limit; n++)
{
    Say("saving " + n);
    (audio.enableMusic, audio.enableSound) = SaveStates.Switches(n);
    Serializable<Audio.Data>.Save();

    // The text changes the file's length from state to state, so a torn write could not pass for a whole one.
    PlayerPrefs.SetString(SaveStates.TextKey, SaveStates.Text(n));
    PlayerPrefs.SetInt(SaveStates.Key, n);
    Serializable<PlayerPrefs>.Save();

    Prefs.SetString(SaveStates.TextKey, SaveStates.Text(n));
    Prefs.SetInt(SaveStates.Key, n);
    Say("saved " + n);
}

return 0;

void Say(string line)
{
    var bytes = Encoding.ASCII.GetBytes(line + "\n");
    output.Write(bytes, 0, bytes.Length);
}
