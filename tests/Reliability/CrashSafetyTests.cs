using System.Diagnostics;
using Posebox.Tests.SaveLoop;
using Xunit;
using Xunit.Abstractions;

namespace Posebox.Tests.Reliability;

/// <summary>
/// The saves survive the process being killed at any moment: a child saves the audio switches,
/// the typed key-value store and the engine's preferences state after state, and is killed with
/// SIGKILL at random moments, again and again on the same data folder. After every kill each file
/// holds the last state saved or the one being saved, and the next start reads it without an error.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    private const string SeedVariable = "POSEBOX_KILL_SEED";

    /// <summary>Kills per layout; the plain and the enciphered layout each get their own folder and series.</summary>
    private const int Kills = 75;

    /// <summary>At most this many states are confirmed before a kill ...</summary>
    private const int MostStatesBeforeKill = 30;

    /// <summary>... and the kill comes up to this many microseconds after the last one seen, about two states.</summary>
    private const int MostMicrosecondsAfter = 4000;

    [Fact]
    public void After_every_kill_each_file_holds_the_last_or_the_one_before_last_saved_state()
    {
        var seed = Seeds.From(SeedVariable);
        var series = new[] { new Series("plain", false, seed), new Series("enciphered", true, seed + 1) };
        Parallel.ForEach(series, s => s.Run());

        foreach (var s in series)
        {
            output.WriteLine(s.Summary());
        }

        var failures = series.SelectMany(s => s.Failures).ToList();
        Assert.True(failures.Count == 0, Seeds.Replay(SeedVariable, seed) + " (kill moments depend on timing too):\n" + string.Join("\n", failures));

        // Kills fell between the writes of one state, not only between states.
        Assert.All(series, s => Assert.True(s.KillsMidState > 0, s.Name + ": no kill fell between announcing a state and confirming it"));
    }

    /// <summary>What a file may hold: the state of the last confirmed save, or the one announced after it.</summary>
    private sealed class Expectation
    {
        public int Audio { get; private set; }

        public int Store { get; private set; } = -1;

        public int Prefs { get; private set; } = -1;

        public int? Pending { get; private set; }

        public void Take(SaveLoopChild.Found found)
        {
            Audio = found.Audio;
            Store = found.Store;
            Prefs = found.Prefs;
            Pending = null;
        }

        public void Take(SaveLoopChild.Step step)
        {
            if (step.Saved)
            {
                Audio = SaveStates.Audio(step.State);
                Store = step.State;
                Prefs = step.State;
                Pending = null;
            }
            else
            {
                Pending = step.State;
            }
        }

        /// <summary>The files that hold neither allowed state, each with what it holds.</summary>
        public List<string> Wrong(SaveLoopChild.Found found)
        {
            var wrong = new List<string>();
            if (found.Audio != Audio && (Pending is not { } p || found.Audio != SaveStates.Audio(p)))
            {
                wrong.Add("the audio switches hold state code " + found.Audio + ", expected " + Audio + Also(SaveStates.Audio));
            }

            if (found.Store != Store && found.Store != Pending)
            {
                wrong.Add("the key-value store holds state " + found.Store + ", expected " + Store + Also(n => n));
            }

            if (found.Prefs != Prefs && found.Prefs != Pending)
            {
                wrong.Add("prefs.json holds state " + found.Prefs + ", expected " + Prefs + Also(n => n));
            }

            if (found.Errors != 0)
            {
                wrong.Add("opening the files wrote " + found.Errors + " error lines");
            }

            return wrong;
        }

        /// <summary>How many files hold the state that was being saved when the child was killed.</summary>
        public int AtPending(SaveLoopChild.Found found) =>
            Pending is not { } p ? 0
                : (found.Audio == SaveStates.Audio(p) && found.Audio != Audio ? 1 : 0) + (found.Store == p ? 1 : 0) + (found.Prefs == p ? 1 : 0);

        private string Also(Func<int, int> code) => Pending is { } p ? " or " + code(p) : "";
    }

    private sealed class Series(string name, bool encrypt, int seed)
    {
        private readonly Random _random = new(seed);

        public string Name => name;

        public List<string> Failures { get; } = new();

        public int KillsSurvived { get; private set; }

        public int KillsMidState { get; private set; }

        public int FilesAtNewState { get; private set; }

        public int StatesConfirmed { get; private set; }

        public void Run()
        {
            var folder = Directory.CreateTempSubdirectory("posebox-kill-").FullName;
            try
            {
                Directory.CreateDirectory(Path.Combine(folder, "resources"));
                File.WriteAllText(Path.Combine(folder, "resources", "Device.json"), "{\"logType\": 2, \"encrypt\": " + (encrypt ? "true" : "false") + "}");
                var expected = new Expectation();
                for (var kill = 0; kill < Kills; kill++)
                {
                    using var child = SaveLoopChild.Start(folder);
                    if (!Check(kill, "after the kill before", child.ReadReady(), expected, child))
                    {
                        return;
                    }

                    KillAtRandom(child, expected);
                }

                using var last = SaveLoopChild.Start(folder, checkOnly: true);
                Check(Kills, "after the last kill", last.ReadReady(), expected, last);
                if (last.WaitForExit() != 0)
                {
                    Failures.Add(name + ": the check ended with exit code " + last.WaitForExit() + "\n" + last.Errors);
                }

                var damaged = Directory.GetFiles(folder, "*.damaged");
                if (damaged.Length > 0)
                {
                    Failures.Add(name + ": files were put aside as damaged: " + string.Join(", ", damaged.Select(Path.GetFileName)));
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        public string Summary() =>
            name + ": " + KillsSurvived + " of " + Kills + " kills survived, " + Failures.Count + " lost; "
            + StatesConfirmed + " states confirmed, " + KillsMidState + " kills between a state's announcement and its confirmation, "
            + FilesAtNewState + " files found at the state being saved then";

        private bool Check(int kill, string when, SaveLoopChild.Found found, Expectation expected, SaveLoopChild child)
        {
            var wrong = expected.Wrong(found);
            if (wrong.Count > 0)
            {
                Failures.Add(name + ", start " + when + " kill " + kill + ": " + string.Join("; ", wrong) + "\n" + child.Errors);
                return false;
            }

            if (kill > 0)
            {
                KillsSurvived++;
                FilesAtNewState += expected.AtPending(found);
            }

            expected.Take(found);
            return true;
        }

        private void KillAtRandom(SaveLoopChild child, Expectation expected)
        {
            var states = _random.Next(MostStatesBeforeKill + 1);
            var after = Stopwatch.Frequency * _random.Next(MostMicrosecondsAfter + 1) / 1_000_000;
            var confirmed = 0;
            while (confirmed < states && child.ReadStep() is { } step)
            {
                expected.Take(step);
                confirmed += step.Saved ? 1 : 0;
            }

            // The moment of the kill is chosen, not waited for: a busy wait keeps it finer than the
            // scheduler's sleep, well within one state's writes.
            var until = Stopwatch.GetTimestamp() + after;
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(16);
            }

            child.Kill();
            while (child.ReadStep() is { } step)
            {
                expected.Take(step);
                confirmed += step.Saved ? 1 : 0;
            }

            StatesConfirmed += confirmed;
            KillsMidState += expected.Pending != null ? 1 : 0;
        }
    }
}
