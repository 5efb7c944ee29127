using System.Numerics;
using Orvo;
using Orvo.PrefsType;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Orvo;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TestWorld _scope = new(appResources: false);

    public void Dispose() => _scope.Dispose();

    private string PrefsPath => _scope.PathOf("(Orvo.PlayerPrefs).ea");

    [Fact]
    public void AReadOfAMissingKeyAddsItWithTheDefault()
    {
        Assert.Equal(5, PlayerPrefs.GetInt("a", 5));
        Assert.Equal(5, PlayerPrefs.GetInt("a", 7));
        Assert.Equal(new[] { "a" }, PlayerPrefs.instance.Int.Keys);
        Assert.Equal(new[] { 5 }, PlayerPrefs.instance.Int.Values);
    }

    [Fact]
    public void SetStringFirstAddsANullThenSetsTheValue()
    {
        Device.instance.logType = LogType.Info;
        _ = PlayerPrefs.instance;
        Log.ClearCapture();

        var seen = new List<string?>();
        void Look(LogEntry entry) => seen.Add(PlayerPrefs.instance.String.Values.Count == 1 ? PlayerPrefs.instance.String.Values[0] ?? "null" : "none");
        Log.Written += Look;
        try
        {
            PlayerPrefs.SetString("s", "x");
        }
        finally
        {
            Log.Written -= Look;
        }

        Assert.Equal(new[] { "[PlayerPrefs]Created key [s]" }, _scope.Lines(LogLevel.Info));
        Assert.Equal(new[] { "null" }, seen);
        Assert.Equal("x", PlayerPrefs.GetString("s", "other"));
    }

    [Fact]
    public void TypedOperationsUseTheirOwnStores()
    {
        PlayerPrefs.SetInt("k", 3);
        PlayerPrefs.SetFloat("k", 0.25f);
        PlayerPrefs.SetBool("k", true);
        PlayerPrefs.SetString("k", "v");
        Assert.Equal(3, PlayerPrefs.GetInt("k", 0));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("k", 0));
        Assert.True(PlayerPrefs.GetBool("k", false));
        Assert.Equal("v", PlayerPrefs.GetString("k", null));
        Assert.Null(PlayerPrefs.GetString("unset", null));
    }

    [Fact]
    public void DeleteKeyRemovesTheKeyFromNineStoresButNotTheQuaternionOne()
    {
        var prefs = PlayerPrefs.instance;
        InitEverywhere(prefs, "k");

        PlayerPrefs.DeleteKey("k");

        Assert.True(prefs.Quaternion.HasKey("k"));
        foreach (var store in new object[] { prefs.Int, prefs.String, prefs.Float, prefs.Bool, prefs.Vector2, prefs.Vector3, prefs.Sprite, prefs.Color, prefs.Color32 })
        {
            Assert.Empty(KeysOf(store));
        }
    }

    [Theory]
    [InlineData("Int", true)]
    [InlineData("String", true)]
    [InlineData("Float", true)]
    [InlineData("Bool", true)]
    [InlineData("Quaternion", false)]
    [InlineData("Vector2", true)]
    [InlineData("Vector3", true)]
    [InlineData("Sprite", true)]
    [InlineData("Color", true)]
    [InlineData("Color32", false)]
    public void HasKeyLooksInEightStores(string store, bool found)
    {
        var prefs = PlayerPrefs.instance;
        switch (store)
        {
            case "Int": prefs.Int.InitKey("k", 1); break;
            case "String": prefs.String.InitKey("k", "v"); break;
            case "Float": prefs.Float.InitKey("k", 1); break;
            case "Bool": prefs.Bool.InitKey("k", true); break;
            case "Quaternion": prefs.Quaternion.InitKey("k", Quaternion.Identity); break;
            case "Vector2": prefs.Vector2.InitKey("k", Vector2.One); break;
            case "Vector3": prefs.Vector3.InitKey("k", Vector3.One); break;
            case "Sprite": prefs.Sprite.InitKey("k", null); break;
            case "Color": prefs.Color.InitKey("k", Color.Red); break;
            case "Color32": prefs.Color32.InitKey("k", new Color32(1, 2, 3, 4)); break;
        }

        Assert.Equal(found, PlayerPrefs.HasKey("k"));
        Assert.False(PlayerPrefs.HasKey("K"));
    }

    [Fact]
    public void DeleteAllKeepsTheQuaternionEntriesAlsoInTheFileWrittenAtQuit()
    {
        var prefs = PlayerPrefs.instance;
        InitEverywhere(prefs, "k");
        prefs.Quaternion.InitKey("q", new Quaternion(0.5f, 0.25f, 0, 1));

        PlayerPrefs.DeleteAll();
        _scope.Host.Quit();

        Assert.Equal(
            "{\"Int\":{\"Keys\":[],\"Values\":[]},\"String\":{\"Keys\":[],\"Values\":[]},\"Float\":{\"Keys\":[],\"Values\":[]},"
            + "\"Bool\":{\"Keys\":[],\"Values\":[]},\"Quaternion\":{\"Keys\":[\"k\",\"q\"],\"Values\":[{\"x\":0,\"y\":0,\"z\":0,\"w\":1},{\"x\":0.5,\"y\":0.25,\"z\":0,\"w\":1}]},"
            + "\"Vector2\":{\"Keys\":[],\"Values\":[]},\"Vector3\":{\"Keys\":[],\"Values\":[]},\"Sprite\":{\"Keys\":[],\"Values\":[]},"
            + "\"Color\":{\"Keys\":[],\"Values\":[]},\"Color32\":{\"Keys\":[],\"Values\":[]}}",
            System.IO.File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void ADuplicatedKeyReadsTheFirstSetsBothAndDeletesTheLater()
    {
        var store = new IntPrefs();
        store.Keys.AddRange(new[] { "d", "e", "d" });
        store.Values.AddRange(new[] { 1, 2, 3 });

        Assert.Equal(1, store["d"]);
        store["d"] = 9;
        Assert.Equal(new[] { 9, 2, 9 }, store.Values);

        store.Delete("d");
        Assert.Equal(new[] { "d", "e" }, store.Keys);
        Assert.Equal(new[] { 9, 2 }, store.Values);
    }

    [Fact]
    public void KeyValuePairOperations()
    {
        var store = new StringPrefs();
        Assert.Throws<KeyNotFoundException>(() => store["missing"]);
        store["missing"] = "ignored";
        Assert.Empty(store.Keys);

        store.InitKey("a", "1");
        store.InitKey("a", "2");
        store.InitKey("A", "3");
        Assert.Equal(new[] { "a", "A" }, store.Keys);
        Assert.Equal("1", store["a"]);
        Assert.True(store.HasKey("A"));

        store.Delete("nothing");
        Assert.Equal(2, store.Keys.Count);
        store.Clear();
        Assert.Empty(store.Keys);
        Assert.Empty(store.Values);
    }

    [Fact]
    public void EveryStoreReadsBackFromItsFile()
    {
        var prefs = PlayerPrefs.instance;
        PlayerPrefs.SetInt("i", -42);
        PlayerPrefs.SetFloat("f", 0.1f);
        PlayerPrefs.SetBool("b", true);
        PlayerPrefs.SetString("s", "é \"quoted\"");
        PlayerPrefs.SetString("n", null);
        prefs.Quaternion.InitKey("q", new Quaternion(1, 2, 3, 4));
        prefs.Vector2.InitKey("v2", new Vector2(1.5f, -2));
        prefs.Vector3.InitKey("v3", new Vector3(1, 2, 1e-7f));
        prefs.Sprite.InitKey("sp", new Sprite("face", "sprites/face.png", 32, 16));
        prefs.Sprite.InitKey("none", null);
        prefs.Color.InitKey("c", new Color(1, 0.5f, 0.25f, 1));
        prefs.Color32.InitKey("c32", new Color32(255, 16, 0, 128));
        var written = RecordJson.ToJson(prefs);
        PlayerPrefs.Save();

        _scope.Relaunch();
        var again = PlayerPrefs.instance;
        Assert.NotSame(prefs, again);
        Assert.Equal(written, RecordJson.ToJson(again));
        Assert.Equal(-42, PlayerPrefs.GetInt("i", 0));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("f", 0));
        Assert.Null(PlayerPrefs.GetString("n", "x"));
        Assert.Equal(new Vector3(1, 2, 1e-7f), again.Vector3["v3"]);
        Assert.Equal("sprites/face.png", again.Sprite["sp"]!.FilePath);
        Assert.Equal(new Color32(255, 16, 0, 128), again.Color32["c32"]);
    }

    [Fact]
    public void ADamagedStoreFileGivesAnEmptyStore()
    {
        System.IO.File.WriteAllText(PrefsPath, "{\"Int\":{\"Keys\":[\"a\"],\"Values\":[\"not a number\"]}}");
        Assert.Equal(7, PlayerPrefs.GetInt("a", 7));
        Assert.Single(PlayerPrefs.instance.Int.Keys);
    }

    private static void InitEverywhere(PlayerPrefs prefs, string key)
    {
        prefs.Int.InitKey(key, 1);
        prefs.String.InitKey(key, "v");
        prefs.Float.InitKey(key, 1);
        prefs.Bool.InitKey(key, true);
        prefs.Quaternion.InitKey(key, Quaternion.Identity);
        prefs.Vector2.InitKey(key, Vector2.One);
        prefs.Vector3.InitKey(key, Vector3.One);
        prefs.Sprite.InitKey(key, null);
        prefs.Color.InitKey(key, Color.Red);
        prefs.Color32.InitKey(key, new Color32(1, 2, 3, 4));
    }

    private static List<string> KeysOf(object store) => (List<string>)store.GetType().GetField("Keys")!.GetValue(store)!;
}
