namespace Platform;

/// <summary>
/// Runs a world frame by frame: reads the clock, pumps the audio output, steps the world. The
/// headless form uses the manual clock and output, so tests step it by hand and nothing depends on
/// the wall clock.
/// </summary>
public sealed class Host : IDisposable
{
    private double _lastFrame;
    private bool _quitNotified;

    public Host(IClock clock, Func<Mixer, IAudioOutput> output, int sampleRate = Mixer.DefaultSampleRate)
    {
        Clock = clock;
        Mixer = new Mixer(sampleRate);
        Output = output(Mixer);
        World = new World(clock) { Mixer = Mixer };
        _lastFrame = clock.Now;
    }

    public IClock Clock { get; }

    public Mixer Mixer { get; }

    public IAudioOutput Output { get; }

    public World World { get; }

    /// <summary>A host on the manual clock and the manual audio output.</summary>
    public static Host Headless(int sampleRate = Mixer.DefaultSampleRate)
    {
        var clock = new ManualClock();
        return new Host(clock, mixer => new ManualOutput(mixer), sampleRate);
    }

    /// <summary>A host on the real clock whose sound goes nowhere, at real-time speed.</summary>
    public static Host RealTimeSilent()
    {
        var clock = new StopwatchClock();
        return new Host(clock, mixer => new SilentOutput(mixer, clock));
    }

    /// <summary>Runs one frame with the time that has passed on the clock since the last one.</summary>
    public void RunFrame()
    {
        var now = Clock.Now;
        var elapsed = (float)(now - _lastFrame);
        _lastFrame = now;
        Output.Pump();
        Mixer.OutputLatency = Output.Latency;
        World.Step(elapsed);
    }

    /// <summary>Headless only: advances the clock and the sound by <paramref name="seconds"/>, then runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, float seconds = 1f / 30f)
    {
        if (Clock is not ManualClock manual || Output is not ManualOutput output)
        {
            throw new InvalidOperationException("Step is for the headless host; a real-time host runs frames with RunFrame");
        }

        for (var i = 0; i < frames; i++)
        {
            manual.Advance(seconds);
            output.Advance(seconds);
            RunFrame();
        }
    }

    /// <summary>Headless only: steps frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float frameSeconds = 1f / 30f)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
        Step(frames, frameSeconds);
    }

    /// <summary>
    /// Tells every behaviour that the app quits, then writes the preferences that wait to be
    /// written. The window, a signal, the end of a timed run and a script can all ask for it, so
    /// only the first call notifies.
    /// </summary>
    public void Quit()
    {
        if (_quitNotified)
        {
            return;
        }

        _quitNotified = true;
        World.NotifyQuit();
        Prefs.Flush();
    }

    public void Dispose() => Output.Dispose();
}
