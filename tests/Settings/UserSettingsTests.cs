using System.Reflection;
using System.Text.Json;
using Posebox.Sessions;
using Posebox.Settings;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Settings;

public class UserSettingsTests
{
    /// <summary>The table's rows are the files' names and defaults: session.json as a new session writes it, and the audio switches' record.</summary>
    [Fact]
    public void The_rows_of_each_file_are_what_the_file_holds_by_default()
    {
        using var world = new TestWorld();
        new Session().Save();
        using var session = JsonDocument.Parse(File.ReadAllText(Session.FilePath));
        var written = session.RootElement.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetRawText());
        var declared = Rows(SettingStore.Session).Select(row => row.Name + "=" + row switch
        {
            IntSetting number => number.Default.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SecondsSetting seconds => seconds.Default.ToString(System.Globalization.CultureInfo.InvariantCulture),
            BoolSetting flag => flag.Default ? "true" : "false",
            ChoiceSetting choice => "\"" + choice.Default + "\"",
            _ => "null",
        });
        Assert.Equal(declared.ToArray(), written.ToArray());

        var record = new global::Orvo.Audio.Data();
        var fields = typeof(global::Orvo.Audio.Data).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name + "=" + f.GetValue(record));
        Assert.Equal(Rows(SettingStore.FileStore).Select(row => row.Name + "=" + ((BoolSetting)row).Default).ToArray(), fields.ToArray());
    }

    [Theory]
    [InlineData("volumePercent", 37, 35)]
    [InlineData("volumePercent", 38, 40)]
    [InlineData("volumePercent", -5, 0)]
    [InlineData("volumePercent", 130, 100)]
    [InlineData("volumePercent", int.MinValue, 0)]
    [InlineData("poseOffsetMs", -123, -123)]
    [InlineData("poseOffsetMs", 900, 500)]
    [InlineData("character", -1, 0)]
    [InlineData("character", int.MaxValue, int.MaxValue)]
    public void A_number_a_row_does_not_allow_is_taken_to_the_nearest_it_does(string name, int value, int usable)
    {
        var row = (IntSetting)UserSettings.All.Single(r => r.Name == name);

        Assert.Equal(usable, row.Usable(value));
    }

    [Theory]
    [InlineData("{\"character\": -4, \"position\": -2.5, \"screen\": \"menu\"}", 0, 0f, "test")]
    [InlineData("{\"character\": 5, \"position\": 12.5, \"screen\": \"list\"}", 5, 12.5f, "list")]
    public void A_session_file_is_read_through_its_rows(string json, int character, float position, string screen)
    {
        using var world = new TestWorld();
        File.WriteAllText(Session.FilePath, json);

        var read = Session.Load();

        Assert.Equal((character, position, screen), (read.Character, read.Position, read.Screen));
    }

    [Fact]
    public void Each_name_is_declared_once_in_its_store()
    {
        Assert.All(UserSettings.All.GroupBy(row => (row.Store, row.Name)), group => Assert.Single(group));
    }

    private static IEnumerable<Setting> Rows(SettingStore store) => UserSettings.All.Where(row => row.Store == store);
}
