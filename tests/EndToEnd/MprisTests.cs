using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Xml;
using System.Xml.Linq;
using Posebox.Packs;
using Posebox.Player;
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
        try
        {
            return (app, await ShownAsync(app, bus.Address, MprisClient.BusName));
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>A client of <paramref name="player"/> once it is on the bus at <paramref name="address"/>, paused on its first song.</summary>
    private static async Task<MprisClient> ShownAsync(AppProcess app, string address, string player)
    {
        var client = await MprisClient.ConnectAsync(address, player);
        var shown = await Waiting.UntilAsync(async () => app.HasExited || await StatusAsync(client) == "Paused", StartLimit, Waiting.Poll);
        if (!shown || app.HasExited)
        {
            client.Dispose();
            throw new TimeoutException(player + " did not show up on the bus paused:\n" + app);
        }

        return client;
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

        // Raising the window is no reason to stop the music.
        await client.CallAsync(MprisClient.Root, "Raise");
        await Task.Delay(1000);
        Assert.Equal("Playing", await client.StatusAsync());
        await client.CallAsync(MprisClient.Player, "PlayPause");
        Assert.Equal("Paused", await client.StatusAsync());
        await ChangeAsync(client, c => c.TryGetValue("PlaybackStatus", out var s) && s.GetString() == "Paused", "PlaybackStatus Paused");
        await client.CallAsync(MprisClient.Root, "Raise");

        await QuitAsync(app, client);
        SharedPack.Remove(data);
    }

    private static XDocument Introspect(PrivateBus bus, string player)
    {
        var xml = bus.Succeed("dbus-send", "--session", "--print-reply=literal", "--dest=" + player, MprisClient.ObjectPath, "org.freedesktop.DBus.Introspectable.Introspect");
        using var reader = XmlReader.Create(new StringReader(xml.Trim()), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        return XDocument.Load(reader);
    }

    /// <summary>A property's EmitsChangedSignal annotation, or null without one (which means "true").</summary>
    private static string? EmitsChanged(XDocument introspection, string iface, string name, out string? access)
    {
        var property = introspection.Root!.Elements("interface").Single(i => (string?)i.Attribute("name") == iface)
            .Elements("property").Single(p => (string?)p.Attribute("name") == name);
        access = (string?)property.Attribute("access");
        return (string?)property.Elements("annotation")
            .SingleOrDefault(a => (string?)a.Attribute("name") == "org.freedesktop.DBus.Property.EmitsChangedSignal")?.Attribute("value");
    }

    [DBusFact]
    public async Task Rate_takes_one_a_rate_of_0_pauses_and_introspection_marks_what_is_never_announced()
    {
        using var bus = PrivateBus.Start();
        var data = SharedPack.NewDataFolder();
        var (app, client) = await StartAsync(bus, data, "--headless");
        using var running = app;
        using var connected = client;

        var introspection = Introspect(bus, MprisClient.BusName);
        Assert.Equal(("false", "read"), (EmitsChanged(introspection, MprisClient.Player, "Position", out var access), access));
        Assert.Equal("false", EmitsChanged(introspection, MprisClient.Player, "CanControl", out _));
        Assert.Equal((null, "readwrite"), (EmitsChanged(introspection, MprisClient.Player, "Rate", out access), access));
        Assert.Null(EmitsChanged(introspection, MprisClient.Player, "PlaybackStatus", out _));

        string[] Rate(params string[] value) =>
            ["--address=" + bus.Address, "--", value.Length == 0 ? "get-property" : "set-property", MprisClient.BusName, MprisClient.ObjectPath, MprisClient.Player, "Rate", .. value];
        bus.Succeed("playerctl", "--player=posebox", "play");
        foreach (var rate in new[] { "1", "2.5", "0.5", "-1" })
        {
            bus.Succeed("busctl", Rate("d", rate));
            Assert.True(bus.Succeed("busctl", Rate()).Trim() == "d 1", "after Rate " + rate);
            Assert.True(await client.StatusAsync() == "Playing", "after Rate " + rate);
        }

        var (exit, _, errors) = bus.Run("busctl", Rate("s", "fast"));
        Assert.True(exit != 0 && errors.Contains("Rate is a number", StringComparison.Ordinal), errors);

        bus.Succeed("busctl", Rate("d", "0"));
        Assert.Equal("Paused", await client.StatusAsync());
        Assert.Equal("d 1", bus.Succeed("busctl", Rate()).Trim());

        await QuitAsync(app, client);
        SharedPack.Remove(data);
    }

    [DBusFact]
    public async Task A_second_copy_on_another_data_folder_takes_a_name_and_an_identity_of_its_own()
    {
        using var bus = PrivateBus.Start();
        var firstData = SharedPack.NewDataFolder();
        var secondData = SharedPack.NewDataFolder();
        var (first, firstClient) = await StartAsync(bus, firstData, "--headless");
        using var firstRunning = first;
        using var firstConnected = firstClient;
        using var second = AppProcess.Launch(
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            "--headless", "--data", secondData, "--content", SharedPack.Path, "--seconds", "120");
        var instance = "posebox.instance" + second.Id;
        using var secondClient = await ShownAsync(second, bus.Address, "org.mpris.MediaPlayer2." + instance);

        Assert.Equal("Posebox", (await firstClient.GetAsync(MprisClient.Root, "Identity")).GetString());
        Assert.Equal("Posebox (" + Path.GetFileName(secondData) + ")", (await secondClient.GetAsync(MprisClient.Root, "Identity")).GetString());
        Assert.Equal(["posebox", instance], bus.Succeed("playerctl", "--list-all").Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());

        // Each is driven on its own.
        bus.Succeed("playerctl", "--player=" + instance, "play");
        Assert.Equal(("Paused", "Playing"), (await firstClient.StatusAsync(), await secondClient.StatusAsync()));

        await QuitAsync(second, secondClient);
        await QuitAsync(first, firstClient);
        Assert.Contains("[info] Media controls: Posebox (" + Path.GetFileName(secondData) + ") is on the session bus as org.mpris.MediaPlayer2." + instance, File.ReadAllLines(Path.Combine(secondData, "player.log")));
        SharedPack.Remove(firstData);
        SharedPack.Remove(secondData);
    }

    [DBusFact]
    public async Task A_bus_that_goes_away_and_comes_back_at_its_address_is_joined_again_and_the_log_says_so_once_each_way()
    {
        var address = PrivateBus.NewAddress();
        var data = SharedPack.NewDataFolder();
        var bus = PrivateBus.Start(address);
        try
        {
            var (app, client) = await StartAsync(bus, data, "--headless");
            using var running = app;
            client.Dispose();
            bus.Dispose();
            var log = Path.Combine(data, "player.log");
            Assert.True(
                await Waiting.UntilAsync(() => File.ReadAllText(log).Contains("The session bus went away", StringComparison.Ordinal), SignalLimit, Waiting.Poll),
                "the loss of the bus was not logged:\n" + File.ReadAllText(log));

            // Off the bus for a while, so that several tries fail before it is back.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            bus = PrivateBus.Start(address);
            using var again = await ShownAsync(app, address, MprisClient.BusName);

            // The player is served on the new connection, signals and all.
            await again.CallAsync(MprisClient.Player, "PlayPause");
            await ChangeAsync(again, c => c.TryGetValue("PlaybackStatus", out var s) && s.GetString() == "Playing", "PlaybackStatus Playing");

            await QuitAsync(app, again);
            var said = File.ReadAllLines(log).Where(line => line.Contains("session bus", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, said.Count);
            Assert.Equal("[info] Media controls: Posebox is on the session bus as " + MprisClient.BusName, said[0]);
            Assert.StartsWith("[info] The session bus went away (", said[1], StringComparison.Ordinal);
            Assert.EndsWith("): Posebox is not offered to the desktop's media controls until it is back", said[1], StringComparison.Ordinal);
            Assert.Equal("[info] Media controls: Posebox is on the session bus again as " + MprisClient.BusName, said[2]);
            SharedPack.Remove(data);
        }
        finally
        {
            bus.Dispose();
            File.Delete(address["unix:path=".Length..]);
        }
    }

    [Fact]
    public async Task A_bus_that_takes_the_connection_and_never_answers_holds_up_no_frame_and_is_tried_again_quietly()
    {
        var socket = Path.Combine(Path.GetTempPath(), "posebox-mute-bus-" + Guid.NewGuid().ToString("N"));
        var held = new ConcurrentQueue<Socket>();
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socket));
        listener.Listen();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Enqueue(await listener.AcceptAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The listener is closed at the end of the test.
            }
        });
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "wait.txt");
        var trace = Path.Combine(data, "trace.jsonl");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "wait 8", "quit"]);
        try
        {
            using var app = AppProcess.Launch(
                new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + socket },
                "--headless", "--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace);

            Assert.True(app.WaitForExit(StartLimit), "the app did not finish:\n" + app);
            Assert.True(app.Result().ExitCode == 0, app.Result().ToString());
            var lines = TraceFile.Read(trace);
            var game = lines.Kind("scene").First(l => l.GetProperty("name").GetString() == GameScene.Name);
            var bus = Assert.Single(lines.Kind("log"), l => l.GetProperty("text").GetString()!.Contains("session bus", StringComparison.Ordinal));
            Assert.Equal(
                "The session bus could not be reached (no answer within 3 s): Posebox is not offered to the desktop's media controls until it can be",
                bus.GetProperty("text").GetString());

            // The loading scene's second had passed, and the Game scene was up, before the first try was given up.
            Assert.True(game.GetProperty("frame").GetInt32() < bus.GetProperty("frame").GetInt32(), "the Game scene came at frame " + game.GetProperty("frame") + ", the bus's line at " + bus.GetProperty("frame"));
            Assert.True(held.Count >= 2, "the bus was tried " + held.Count + " times");
            SharedPack.Remove(data);
        }
        finally
        {
            listener.Dispose();
            await accepting;
            foreach (var connection in held)
            {
                connection.Dispose();
            }

            File.Delete(socket);
        }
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
