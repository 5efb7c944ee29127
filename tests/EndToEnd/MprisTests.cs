using Posebox.Packs;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Tmds.DBus.Protocol;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class MprisTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan SignalLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(20);

    /// <summary>The app on the private bus, and a client once the player has shown up there (paused on its first song).</summary>
    private static async Task<(AppProcess App, MprisClient Client)> StartAsync(PrivateBus bus, string data, params string[] extra)
    {
        var app = AppProcess.Launch(
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            ["--data", data, "--content", SharedPack.Path, "--seconds", "120", .. extra]);
        var client = await MprisClient.ConnectAsync(bus.Address);
        var shown = await Waiting.UntilAsync(async () => app.HasExited || await StatusAsync(client) == "Paused", StartLimit, Waiting.Poll);
        if (!shown || app.HasExited)
        {
            client.Dispose();
            throw new TimeoutException("the player did not show up on the bus paused:\n" + app);
        }

        return (app, client);
    }

    /// <summary>The player's playback status, or null while it is not on the bus yet.</summary>
    private static async Task<string?> StatusAsync(MprisClient client)
    {
        try
        {
            return await client.StatusAsync();
        }
        catch (DBusErrorReplyException)
        {
            return null;
        }
    }

    /// <summary>Waits, bounded, for a PropertiesChanged of the player that <paramref name="matches"/>.</summary>
    private static async Task<Dictionary<string, VariantValue>> ChangeAsync(MprisClient client, Func<Dictionary<string, VariantValue>, bool> matches, string what)
    {
        Dictionary<string, VariantValue>? found = null;
        bool Heard()
        {
            foreach (var (iface, changed) in client.Changes)
            {
                if (iface == MprisClient.Player && matches(changed))
                {
                    found = changed;
                    return true;
                }
            }

            return false;
        }

        if (!await Waiting.UntilAsync(Heard, SignalLimit, Waiting.Poll))
        {
            throw new TimeoutException("no PropertiesChanged with " + what + " within " + SignalLimit.TotalSeconds + " s");
        }

        return found!;
    }

    private static async Task<long> SeekedAsync(MprisClient client, Func<long, bool> matches)
    {
        long? found = null;
        bool Heard()
        {
            foreach (var position in client.Seeks)
            {
                if (matches(position))
                {
                    found = position;
                    return true;
                }
            }

            return false;
        }

        if (!await Waiting.UntilAsync(Heard, SignalLimit, Waiting.Poll))
        {
            throw new TimeoutException("no Seeked within " + SignalLimit.TotalSeconds + " s; heard " + string.Join(", ", client.Seeks));
        }

        return found!.Value;
    }

    private static async Task QuitAsync(AppProcess app, MprisClient client)
    {
        await client.CallAsync(MprisClient.Root, "Quit");
        Assert.True(app.WaitForExit(ExitLimit), "the app did not quit when asked:\n" + app);
        Assert.True(app.Result().ExitCode == 0, app.Result().ToString());
    }

    [DBusFact]
    public async Task A_client_on_the_session_bus_sees_the_song_plays_it_moves_on_and_seeks()
    {
        using var bus = PrivateBus.Start();
        var data = SharedPack.NewDataFolder();
        var (app, client) = await StartAsync(bus, data, "--headless");
        using var running = app;
        using var connected = client;
        var pack = ContentPack.Load(SharedPack.Path);

        Assert.Equal("Posebox", (await client.GetAsync(MprisClient.Root, "Identity")).GetString());
        Assert.False((await client.GetAsync(MprisClient.Root, "CanRaise")).GetBool());

        // The first song, as the list shows it.
        var metadata = await client.MetadataAsync();
        Assert.Equal("/posebox/track/0", metadata["mpris:trackid"].GetObjectPathAsString());
        Assert.Equal(MusicPlayerState.Title(pack.Characters[0].Song!.Name), metadata["xesam:title"].GetString());
        Assert.Equal([CharacterList.CharacterName(0)], metadata["xesam:artist"].GetArray<string>());
        Assert.Equal((long)Math.Round(pack.Characters[0].Song!.Length * 1e6), metadata["mpris:length"].GetInt64());
        Assert.Equal(NowPlaying.FileUrl(pack.Characters[0].BackgroundPath), metadata["mpris:artUrl"].GetString());

        // Play: answered once done, and announced.
        await client.CallAsync(MprisClient.Player, "PlayPause");
        Assert.Equal("Playing", await client.StatusAsync());
        await ChangeAsync(client, c => c.TryGetValue("PlaybackStatus", out var s) && s.GetString() == "Playing", "PlaybackStatus Playing");

        // Next: the second character's song, still playing.
        await client.CallAsync(MprisClient.Player, "Next");
        Assert.Equal("/posebox/track/1", (await client.MetadataAsync())["mpris:trackid"].GetObjectPathAsString());
        Assert.Equal("Playing", await client.StatusAsync());
        await ChangeAsync(client, c => c.TryGetValue("Metadata", out var m) && MprisClient.Entries(m)["mpris:trackid"].GetObjectPathAsString() == "/posebox/track/1", "the second song's Metadata");

        // A place in the current song moves it there and says so; one for a song no longer current does nothing.
        await client.SetPositionAsync("/posebox/track/1", 20_000_000);
        Assert.InRange(await client.PositionAsync(), 20_000_000, 22_000_000);
        // Announced with the place where the frame found the song: at most a loaded frame's worth past it.
        await SeekedAsync(client, p => p is >= 20_000_000 and < 21_500_000);
        await client.SetPositionAsync("/posebox/track/0", 5_000_000);
        Assert.InRange(await client.PositionAsync(), 20_000_000, 24_000_000);

        // Shuffle set by the client is the shuffle toggle.
        await client.SetShuffleAsync(true);
        Assert.True((await client.GetAsync(MprisClient.Player, "Shuffle")).GetBool());
        await ChangeAsync(client, c => c.TryGetValue("Shuffle", out var s) && s.GetBool(), "Shuffle on");

        await QuitAsync(app, client);
        Assert.Contains("Media controls: Posebox is on the session bus as " + MprisClient.BusName, File.ReadAllText(Path.Combine(data, "player.log")), StringComparison.Ordinal);
        SharedPack.Remove(data);
    }

    [DBusDesktopFact]
    public async Task With_the_window_open_a_client_plays_pauses_raises_and_quits_it()
    {
        using var bus = PrivateBus.Start();
        var data = SharedPack.NewDataFolder();
        var (app, client) = await StartAsync(bus, data, "--size", "540x960");
        using var running = app;
        using var connected = client;

        Assert.True((await client.GetAsync(MprisClient.Root, "CanRaise")).GetBool());
        Assert.True((await client.GetAsync(MprisClient.Player, "CanGoNext")).GetBool());

        await client.CallAsync(MprisClient.Player, "PlayPause");
        Assert.Equal("Playing", await client.StatusAsync());
        await client.CallAsync(MprisClient.Player, "PlayPause");
        Assert.Equal("Paused", await client.StatusAsync());
        await ChangeAsync(client, c => c.TryGetValue("PlaybackStatus", out var s) && s.GetString() == "Paused", "PlaybackStatus Paused");
        await client.CallAsync(MprisClient.Root, "Raise");

        await QuitAsync(app, client);
        SharedPack.Remove(data);
    }

    [Fact]
    public void Without_a_session_bus_the_app_says_so_once_and_goes_on()
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "play.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait 1", "quit"]);
        using var app = AppProcess.Launch(
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = null },
            "--headless", "--data", data, "--content", SharedPack.Path, "--script", script);

        Assert.True(app.WaitForExit(StartLimit), "the app did not finish:\n" + app);
        Assert.True(app.Result().ExitCode == 0, app.Result().ToString());
        var log = File.ReadAllLines(Path.Combine(data, "player.log"));
        Assert.Single(log, line => line.Contains("session bus", StringComparison.Ordinal));
        Assert.Contains("[info] No session bus (DBUS_SESSION_BUS_ADDRESS is not set): Posebox is not offered to the desktop's media controls", log);
        SharedPack.Remove(data);
    }
}
