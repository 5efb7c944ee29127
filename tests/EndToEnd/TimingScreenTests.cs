using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Posebox.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The Timing screen against what was really played: the null sink is recorded while the app's
/// clicks play, the clicks are found in the recording as it is written, and Space is pressed
/// through the X server a known time after each click was played.
/// </summary>
public partial class TimingScreenTests(ITestOutputHelper output)
{
    private const int Rate = 44100;
    private const double Period = 0.6;
    private const int TapsEach = 10;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private static readonly int[] Latenesses = [0, 40, 80, 120];

    [DesktopKeyboardSoundFact]
    public void Taps_late_by_0_40_80_and_120_ms_of_what_was_played_read_as_much_later_each()
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "timing.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "key down F1", "key up F1", "wait 0.5", "click btnTiming", "wait 50", "quit"]);
        var wav = Path.Combine(data, "clicks.wav");
        var clock = Stopwatch.StartNew();

        using (var recorder = new SoundRecorder(wav, latencyMs: 2))
        using (var played = new PlayedClock(wav, clock))
        using (var app = AppProcess.Launch("--data", data, "--content", SharedPack.Path, "--script", script, "--size", "540x960"))
        {
            // A few seconds of clicks first: the sound server's latency settles after its start.
            Assert.True(Waiting.Until(() => played.Clicks.Count >= 8 || app.HasExited, Limit, TimeSpan.FromMilliseconds(20)), "no clicks were played: " + app);
            var window = Xdotool.FindWindow("Posebox");
            Xdotool.Run("windowfocus", "--sync", window);
            using var keys = new KeyFeed();
            foreach (var late in Latenesses)
            {
                for (var tap = 0; tap < TapsEach; tap++)
                {
                    // The next click far enough ahead to be waited for, as the recording places it.
                    var at = played.NextClick(clock.Elapsed.TotalSeconds + 0.15) + late / 1000.0;
                    keys.Press("space", clock, at);
                }
            }

            app.Signal("TERM");
            Assert.True(app.WaitForExit(Limit), app.ToString());
            output.WriteLine("clicks found in the recording: " + played.Clicks.Count + "; the file's growth lagged the sound by up to " + played.Lag * 1000 + " ms");
        }

        // The reading shown at the end of each run of taps: the last the log has by then.
        var readings = File.ReadLines(Path.Combine(data, "player.log")).Select(line => Reading().Match(line)).Where(m => m.Success)
            .Select(m => m.Groups[4].Success ? (Late: 0, Taps: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))
                : (Late: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * (m.Groups[2].Value == "late" ? 1 : -1), Taps: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        var shown = new List<int>();
        for (var run = 0; run < Latenesses.Length; run++)
        {
            var last = readings.LastOrDefault(r => r.Taps <= (run + 1) * TapsEach, (Late: int.MinValue, Taps: 0));
            shown.Add(last.Late);
        }

        output.WriteLine("taps late by " + string.Join(", ", Latenesses) + " ms read " + string.Join(", ", shown) + " ms");
        var said = "taps late by " + string.Join(", ", Latenesses) + " ms read " + string.Join(", ", shown) + " ms (every reading: " + string.Join(", ", readings) + ")";

        // What the app takes as heard is the mixed position less the sound server's latency as
        // the server reports it, and on the null sink that report wanders from what the monitor
        // records: 3 to 20 ms short, and by as much as 13 ms more or less from one run of taps to
        // the next (the poses follow the same report, so the offset serves them as it is). The share
        // common to the four readings is that report's; each reading's distance from its lateness
        // once it is taken out is the Timing screen's own, plus the report's wander within the
        // run. A fault of the screen's (a latency counted twice, taps placed a frame late at 30
        // frames a second, which read 21, 24, 92 and 158 ms here) shows in one or the other: a
        // latency counted twice moves all four by about 100 ms.
        var common = Enumerable.Range(0, Latenesses.Length).Average(run => shown[run] - Latenesses[run]);
        Assert.True(Math.Abs(common) <= 40, said);
        for (var run = 0; run < Latenesses.Length; run++)
        {
            Assert.True(Math.Abs(shown[run] - Latenesses[run] - common) <= 10, said);
        }

        SharedPack.Remove(data);
    }

    [GeneratedRegex(@"Timing: the taps read (\d+) ms (late|early) after (\d+) taps|Timing: the taps read right on the click after (\d+) taps")]
    private static partial Regex Reading();

    /// <summary>
    /// When each sample of a recording being written was played, from how the file grows: the
    /// sample just written was played at most a moment before the file held it, so the earliest
    /// the file is seen to hold each length, less that length's duration, is when it began.
    /// </summary>
    private sealed class PlayedClock : IDisposable
    {
        private const int Header = 44;
        private readonly string _path;
        private readonly Stopwatch _clock;
        private readonly Thread _thread;
        private readonly Lock _gate = new();
        private readonly List<long> _onsets = new();
        private volatile bool _stop;
        private double _start = double.MaxValue;
        private double _worst;

        public PlayedClock(string path, Stopwatch clock)
        {
            _path = path;
            _clock = clock;
            _thread = new Thread(Watch) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        /// <summary>Where the clicks begin in the recording, in samples.</summary>
        public IReadOnlyList<long> Clicks
        {
            get
            {
                lock (_gate)
                {
                    return _onsets.ToList();
                }
            }
        }

        /// <summary>How far behind the sound the file's growth was seen at worst, in seconds.</summary>
        public double Lag
        {
            get
            {
                lock (_gate)
                {
                    return Math.Round(_worst, 4);
                }
            }
        }

        /// <summary>The clock's time of the first click played after <paramref name="after"/>, on the grid of the clicks found so far.</summary>
        public double NextClick(double after)
        {
            lock (_gate)
            {
                var last = _start + _onsets[^1] / (double)Rate;
                return last + Math.Ceiling((after - last) / Period) * Period;
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }

        private void Watch()
        {
            var quiet = 0L;
            long read = 0;
            var buffer = new byte[1 << 16];
            while (!_stop)
            {
                var now = _clock.Elapsed.TotalSeconds;
                using var file = File.Exists(_path) ? new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete) : null;
                var frames = file == null ? 0 : Math.Max(0, file.Length - Header) / 4;
                lock (_gate)
                {
                    if (frames > 0)
                    {
                        var start = now - frames / (double)Rate;
                        _worst = Math.Max(_worst, start < _start ? 0 : start - _start);
                        _start = Math.Min(_start, start);
                    }
                }

                // The new samples, left channel: a click begins where the sound rises out of a
                // fifth of a second of quiet.
                if (file != null && frames > read)
                {
                    file.Position = Header + read * 4;
                    var count = (int)Math.Min(frames - read, buffer.Length / 4);
                    file.ReadExactly(buffer, 0, count * 4);
                    for (var i = 0; i < count; i++)
                    {
                        var level = Math.Abs(BitConverter.ToInt16(buffer, i * 4)) / 32768.0;
                        if (level > 0.05 && quiet >= Rate / 5)
                        {
                            lock (_gate)
                            {
                                _onsets.Add(read + i);
                            }
                        }

                        quiet = level > 0.01 ? 0 : quiet + 1;
                    }

                    read += count;
                }

                Thread.Sleep(1);
            }
        }
    }

    /// <summary>One xdotool reading commands from its input, so a key goes to the X server the moment it is written.</summary>
    private sealed class KeyFeed : IDisposable
    {
        private readonly Process _process;

        public KeyFeed()
        {
            var start = new ProcessStartInfo("xdotool", "-") { RedirectStandardInput = true, UseShellExecute = false };
            _process = Process.Start(start)!;
        }

        /// <summary>Presses <paramref name="key"/> at <paramref name="at"/> on <paramref name="clock"/> (seconds) and lets it go 40 ms later.</summary>
        public void Press(string key, Stopwatch clock, double at)
        {
            WaitUntil(clock, at);
            _process.StandardInput.Write("keydown " + key + "\n");
            _process.StandardInput.Flush();
            WaitUntil(clock, at + 0.04);
            _process.StandardInput.Write("keyup " + key + "\n");
            _process.StandardInput.Flush();
        }

        public void Dispose()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }

            _process.Dispose();
        }

        private static void WaitUntil(Stopwatch clock, double at)
        {
            // Asleep until the last few milliseconds, then spinning to the moment.
            var left = at - clock.Elapsed.TotalSeconds;
            if (left > 0.005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.004));
            }

            while (clock.Elapsed.TotalSeconds < at)
            {
                Thread.SpinWait(50);
            }
        }
    }
}

/// <summary>A desktop test that presses real keys and records the sound played: a display, xdotool and the null sink.</summary>
public sealed class DesktopKeyboardSoundFactAttribute : FactAttribute
{
    public DesktopKeyboardSoundFactAttribute()
    {
        Skip = new DesktopKeyboardFactAttribute().Skip ?? new DesktopSoundFactAttribute().Skip;
    }
}
