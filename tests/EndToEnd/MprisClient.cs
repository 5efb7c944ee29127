using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// A media controls client, as a desktop panel is one: reads the app's properties, calls its
/// methods and keeps the PropertiesChanged and Seeked signals it hears.
/// </summary>
public sealed class MprisClient : IDisposable
{
    public const string BusName = "org.mpris.MediaPlayer2.posebox";
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    public const string Root = "org.mpris.MediaPlayer2";
    public const string Player = "org.mpris.MediaPlayer2.Player";

    private readonly DBusConnection _connection;
    private readonly string _player;

    private MprisClient(DBusConnection connection, string player)
    {
        _connection = connection;
        _player = player;
    }

    /// <summary>Every PropertiesChanged heard: the interface and the changed values.</summary>
    public ConcurrentQueue<(string Interface, Dictionary<string, VariantValue> Changed)> Changes { get; } = new();

    /// <summary>Every Seeked heard: the new place in µs.</summary>
    public ConcurrentQueue<long> Seeks { get; } = new();

    /// <summary>A client of the player that holds <paramref name="player"/> on the bus at <paramref name="address"/>.</summary>
    public static async Task<MprisClient> ConnectAsync(string address, string player = BusName)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var client = new MprisClient(connection, player);
        await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = ObjectPath, Interface = "org.freedesktop.DBus.Properties", Member = "PropertiesChanged" },
            (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                var iface = reader.ReadString();
                return (iface, reader.ReadDictionaryOfStringToVariantValue());
            },
            (Notification<(string, Dictionary<string, VariantValue>)> heard) =>
            {
                if (heard.HasValue)
                {
                    client.Changes.Enqueue(heard.Value);
                }
            },
            false, ObserverFlags.None, null);
        await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = ObjectPath, Interface = Player, Member = "Seeked" },
            (Message message, object? _) => message.GetBodyReader().ReadInt64(),
            (Notification<long> heard) =>
            {
                if (heard.HasValue)
                {
                    client.Seeks.Enqueue(heard.Value);
                }
            },
            false, ObserverFlags.None, null);
        return client;
    }

    public Task<VariantValue> GetAsync(string iface, string name) =>
        _connection.CallMethodAsync(Message("org.freedesktop.DBus.Properties", "Get", "ss", iface, name), (message, _) => message.GetBodyReader().ReadVariantValue(), null);

    public async Task<string> StatusAsync() => (await GetAsync(Player, "PlaybackStatus")).GetString();

    public async Task<long> PositionAsync() => (await GetAsync(Player, "Position")).GetInt64();

    /// <summary>The metadata's entries by key.</summary>
    public async Task<Dictionary<string, VariantValue>> MetadataAsync() => Entries(await GetAsync(Player, "Metadata"));

    /// <summary>Calls a method without arguments.</summary>
    public Task CallAsync(string iface, string member) => _connection.CallMethodAsync(Message(iface, member, null));

    public Task SetPositionAsync(string trackId, long micros)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(_player, ObjectPath, Player, "SetPosition", "ox");
        writer.WriteObjectPath(trackId);
        writer.WriteInt64(micros);
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    public Task SetShuffleAsync(bool on)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(_player, ObjectPath, "org.freedesktop.DBus.Properties", "Set", "ssv");
        writer.WriteString(Player);
        writer.WriteString("Shuffle");
        writer.WriteVariantBool(on);
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>A dictionary's entries by key.</summary>
    public static Dictionary<string, VariantValue> Entries(VariantValue dictionary)
    {
        var entries = new Dictionary<string, VariantValue>();
        for (var i = 0; i < dictionary.Count; i++)
        {
            var (key, value) = dictionary.GetDictionaryEntry(i);
            entries.Add(key.GetString(), value);
        }

        return entries;
    }

    private MessageBuffer Message(string iface, string member, string? signature, params string[] args)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(_player, ObjectPath, iface, member, signature);
        foreach (var arg in args)
        {
            writer.WriteString(arg);
        }

        return writer.CreateMessage();
    }
}
