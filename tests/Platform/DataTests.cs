using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class DataTests
{
    [Theory]
    [InlineData("1.5", 1.5f, 1, true)]
    [InlineData("-2.9", -2.9f, -2, true)]
    [InlineData("0", 0f, 0, false)]
    [InlineData("true", 1f, 1, true)]
    [InlineData("false", 0f, 0, false)]
    [InlineData("null", 0f, 0, false)]
    [InlineData("\"7\"", 7f, 7, false)]
    [InlineData("16777217", 16777216f, 16777217, true)]
    [InlineData("1e300", float.PositiveInfinity, int.MaxValue, true)]
    public void Nodes_convert_as_the_chart_reader_expects(string json, float asFloat, int asInt, bool asBool)
    {
        var node = JNode.Parse("[" + json + "]")[0];

        Assert.Equal(asFloat, node.AsFloat);
        Assert.Equal(asInt, node.AsInt);
        Assert.Equal(asBool, node.AsBool);
    }

    [Fact]
    public void Missing_keys_and_positions_give_the_empty_node()
    {
        var root = JNode.Parse("{\"a\":[1,2],\"b\":{\"c\":true}}");

        Assert.True(root["missing"].IsEmpty);
        Assert.True(root["a"][2].IsEmpty);
        Assert.True(root["a"][-1].IsEmpty);
        Assert.True(root["b"]["c"]["d"][0].IsEmpty);
        Assert.Equal(0, root["missing"].AsInt);
        Assert.False(root["missing"].AsBool);
        Assert.Empty(EnumerateAll(root["missing"]));
        Assert.Empty(EnumerateAll(root["b"]));
        Assert.Equal(new[] { 1, 2 }, EnumerateAll(root["a"]));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JNode.Parse("{\"a\":"));
    }

    private static List<int> EnumerateAll(JNode node)
    {
        var values = new List<int>();
        foreach (var child in node)
        {
            values.Add(child.AsInt);
        }

        return values;
    }

    [Fact]
    public void Preferences_persist_in_one_json_file_and_survive_a_reload()
    {
        using var world = new TestWorld();

        Prefs.SetInt("7", 1);
        Prefs.SetString("name", "Pico");
        Prefs.SetInt("7", 1);
        Prefs.Reload();

        Assert.Equal(1, Prefs.GetInt("7"));
        Assert.Equal("Pico", Prefs.GetString("name"));
        Assert.Equal(0, Prefs.GetInt("8"));
        Assert.Equal(5, Prefs.GetInt("name", 5));
        Assert.Equal("{\"7\":1,\"name\":\"Pico\"}", File.ReadAllText(Path.Combine(world.DataFolder, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "prefs.json.tmp")));
    }

    [Fact]
    public void A_damaged_preferences_file_is_reported_and_read_as_empty()
    {
        using var world = new TestWorld();
        world.ExpectError("the preferences are not valid JSON");
        File.WriteAllText(Path.Combine(world.DataFolder, "prefs.json"), "{\"0\":1,");

        Assert.Equal(0, Prefs.GetInt("0"));
        Assert.Contains(world.Errors, e => e.Contains("prefs.json"));
    }

    [Fact]
    public void The_random_range_excludes_its_upper_bound()
    {
        Rng.Seed(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            seen.Add(Rng.Next(0, 4));
        }

        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
        Assert.Equal(0, Rng.Next(0, 0));
        Assert.Equal(3, Rng.Next(3, -1));
    }
}
