using Orvo;
using Platform;
using Xunit;
using Xunit.Sdk;

namespace Posebox.Tests.Support;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

/// <summary>The test world: errors a test did not expect fail it, and no test sees what another left behind.</summary>
public sealed class TestWorldTests
{
    private sealed class Failing : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("the hook broke");
    }

    [Fact]
    public void A_hook_that_throws_fails_the_test_though_the_frame_goes_on()
    {
        var world = new TestWorld();
        var root = new SceneObject("root");
        root.AddComponent<Failing>();
        world.World.Add(root);
        world.Frames(2);

        var failure = Assert.Throws<XunitException>(world.Dispose);
        Assert.Contains("root (Failing) failed in its Frame hook: System.InvalidOperationException: the hook broke", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_from_another_thread_fails_the_test_too()
    {
        var world = new TestWorld();
        var worker = new Thread(() => Log.Error("the worker's file is gone"));
        worker.Start();
        worker.Join();

        var failure = Assert.Throws<XunitException>(world.Dispose);
        Assert.Contains("the worker's file is gone", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Expected_errors_pass_and_an_unexpected_one_beside_them_still_fails()
    {
        var expectedOnly = new TestWorld();
        expectedOnly.ExpectError("can't be read");
        Log.Error("prefs.json can't be read (it is a folder)");
        expectedOnly.Dispose();

        var both = new TestWorld();
        both.ExpectError("can't be read");
        Log.Error("prefs.json can't be read (it is a folder)");
        Log.Error("the chart is not valid JSON");

        var failure = Assert.Throws<XunitException>(both.Dispose);
        Assert.Contains("the chart is not valid JSON", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("can't be read", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Warnings_and_lines_cleared_from_the_capture_are_judged_as_they_were_logged()
    {
        var world = new TestWorld();
        Log.Warning("a settings value was out of range");
        Log.Error("lost in the capture");
        Log.ClearCapture();

        var failure = Assert.Throws<XunitException>(world.Dispose);
        Assert.Contains("lost in the capture", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("out of range", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void What_a_test_changed_is_gone_for_the_next()
    {
        var heard = 0;
        using (var first = new TestWorld())
        {
            Time.TargetFrameRate = 30;
            App.KeepAwake = true;
            Screen.SetSize(1920, 1080);
            Prefs.SetInt("0", 1);
            Signals.Get<OnPlayClick>().AddListener(() => heard++);
            RecordJson.RegisterReference<AudioClip>(_ => new AudioClip("left over", new float[1], 1, 8000));
            Audio.Data.instance.enableMusic = false;
            AdsScript.showAdsNextTime = 0;
            Analytics.Initialize();
        }

        using var next = new TestWorld();
        Signals.Get<OnPlayClick>().Dispatch();
        Assert.Equal(0, heard);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(App.KeepAwake);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
        Assert.False(Prefs.HasKey("0"));
        Assert.Throws<NotSupportedException>(() => ClipNamed("voice"));
        Assert.True(Audio.Data.instance.enableMusic);
        Assert.Equal(AdsScript.adFrequency, AdsScript.showAdsNextTime);
        Assert.False(Analytics.IsInitialized);
    }

    /// <summary>The clip a settings file naming <paramref name="name"/> gets; until a scene says what clip names mean, none can be read.</summary>
    private static AudioClip? ClipNamed(string name)
    {
        var voice = new Voice();
        RecordJson.Populate(voice, "{\"clip\":\"" + name + "\"}", RecordJson.Mode.Settings);
        return voice.clip;
    }

    private sealed class Voice
    {
        public AudioClip? clip = null;
    }
}
