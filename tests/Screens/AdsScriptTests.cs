/*
 * Checks how AdsScript paces interstitials, what an attempt does to the music, and that the ad
 * network refuses a malformed key. Tests move time with single long frames, whose second argument
 * is the length in seconds. An attempt made too early shows up as one more log entry, so the tests
 * compare counts before and after a call.
 */
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Screens;

public class AdsScriptTests
{
    /// <summary>
    /// Matches the whole text, both spaces included. Earlier entries count too, so only the growth
    /// between two reads means anything.
    /// </summary>
    private static int NoNonNo => Log.Captured.Count(e => e.Text == "no non  no");

    [Fact]
    public void Interstitials_are_paced_by_45_seconds_of_real_time()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var shown = 0;
        game.Player.PlayMusic();
        // Stops scaled time, so pacing that followed it would never reach 45 s.
        Time.Scale = 0f;

        // 0 s: too early. (The test screen's own entry at start tried once already.)
        var before = NoNonNo;
        AdsScript.showInterstitial();
        Assert.Equal(before + 1, NoNonNo);

        // 45 s exactly: an attempt goes ahead and shows the loaded interstitial, pausing the music.
        game.Frames(1, 45f - (float)game.TestWorld.World.RealTime);
        // The frame made up just what was missing, so the boundary itself is tested: 45 s is late
        // enough.
        Assert.Equal(45.0, game.TestWorld.World.RealTime, 3);
        Assert.True(AdNetwork.IsInterstitialReady);
        AdsScript.showInterstitial();
        shown += AdNetwork.IsShowing ? 1 : 0;
        Assert.Equal(1, shown);
        Assert.False(game.Player.musicPlayer.IsPlaying);
        // 45 + 45 = 90, which is why the attempt at 55 s is refused.
        Assert.Equal(90f, AdsScript.showAdsNextTime, 2);

        // 55 s: blocked.
        game.Frames(1, 10f);
        AdsScript.showInterstitial();
        Assert.Equal(before + 2, NoNonNo);
    }

    [Fact]
    public void An_attempt_without_an_interstitial_ready_uses_up_the_interval_and_leaves_the_music()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        // With fill off no interstitial becomes ready, yet the attempt at about 50 s still moves
        // the next one to 95 s.
        AdNetwork.Reset(new AdSettings { appKey = "0a1b2c3d", fill = false });
        game.Frames(1, 50f);
        game.Player.PlayMusic();

        AdsScript.showInterstitial();

        Assert.False(AdNetwork.IsShowing);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.Equal(95f, AdsScript.showAdsNextTime, 1);
        // About 94 s is still too early and logs an entry; 1.1 s later the attempt goes ahead and
        // logs none.
        game.Frames(1, 44f);
        var before = NoNonNo;
        AdsScript.showInterstitial();
        Assert.Equal(before + 1, NoNonNo);
        game.Frames(1, 1.1f);
        AdsScript.showInterstitial();
        Assert.Equal(before + 1, NoNonNo);
    }

    [Fact]
    public void Closing_an_interstitial_keeps_the_music_paused_and_loads_the_next()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        game.Frames(1, 46f);
        game.Player.PlayMusic();
        AdsScript.showInterstitial();
        Assert.True(AdNetwork.IsShowing);

        game.Frames(1, 3.1f);
        var close = Assert.Single(game.TestWorld.World.FindByPathTail("btnCloseInterstitial"));
        game.TestWorld.World.Input.Click(close);
        Assert.False(AdNetwork.IsShowing);
        // None is ready straight after closing, so the one found a second later must be newly
        // loaded.
        Assert.False(AdNetwork.IsInterstitialReady);
        game.Frames(1, 1f);

        Assert.True(AdNetwork.IsInterstitialReady);
        Assert.False(game.Player.musicPlayer.IsPlaying);
    }

    /// <summary>
    /// The first three keys break the rule by a capital letter, a digit too few and a digit too
    /// many.
    /// </summary>
    [Theory]
    [InlineData("0a1b2c3D")]
    [InlineData("0a1b2c3")]
    [InlineData("0a1b2c3d4")]
    [InlineData("")]
    public void A_malformed_application_key_refuses_the_start_and_nothing_loads(string key)
    {
        using var world = new TestWorld();
        world.ExpectError("Ad network refused to start: the application key must be");
        // With no loading time, a load that was let through would be done within the ten frames,
        // so the false results below show a refusal and not a delay.
        AdNetwork.Reset(new AdSettings { appKey = key, loadSeconds = 0 });

        AdNetwork.Init(key);
        AdNetwork.LoadInterstitial();
        world.Frames(10);

        Assert.False(AdNetwork.Initialized);
        Assert.False(AdNetwork.IsInterstitialReady);
        Assert.False(AdNetwork.IsRewardedVideoAvailable);
        Assert.Equal("Ad network refused to start: the application key must be 8 lowercase hexadecimal digits", Assert.Single(world.Errors));
    }
}
