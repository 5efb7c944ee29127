using System.Diagnostics.CodeAnalysis;

namespace Platform;

/// <summary>
/// Settings assets by name. A user's copy in &lt;data&gt;/resources/ wins over the one shipped with the
/// app in &lt;shipped&gt;/resources/; with neither, the asset is a new one with its constructor's values.
/// </summary>
public static class Resources
{
    public const string FolderName = "resources";

    // A settings asset is a page of JSON written by hand.
    private const long LargestFile = 1 << 20;

    /// <summary>
    /// Loads the settings asset at <paramref name="path"/> (a name like "Device", or "Folder/Name").
    /// A file that can't be read or parsed gives one error line naming it, and the next source is
    /// used; a value that cannot work (see <see cref="SettingsAsset.Unworkable"/>) gives one line and
    /// the next source's value; an asset found in neither folder is said once.
    /// </summary>
    public static T Load<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(string path)
        where T : SettingsAsset, new()
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = System.IO.Path.GetFileName(path);
        var userFile = System.IO.Path.Join(App.DataFolder, FolderName, path + ".json");
        var shippedFile = System.IO.Path.Join(App.ShippedFolder, FolderName, path + ".json");

        T Shipped() => TryLoad(shippedFile, name, "the built-in defaults are used instead", out T? shipped)
            ? Refuse(shipped, shippedFile, "built-in", () => new T { Name = name })
            : new T { Name = name };

        if (TryLoad(userFile, name, "the shipped settings are used instead", out T? user))
        {
            return Refuse(user, userFile, "shipped", Shipped);
        }

        if (!System.IO.File.Exists(shippedFile))
        {
            Log.Warning("The settings asset " + name + " is missing (there is no " + shippedFile + "); the built-in defaults are used");
        }

        return Shipped();
    }

    /// <summary>Puts the value of <paramref name="fallback"/> in place of each value of <paramref name="asset"/> that cannot work, with a line for each.</summary>
    private static T Refuse<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(T asset, string file, string fallbackName, Func<T> fallback)
        where T : SettingsAsset
    {
        var problems = asset.Unworkable();
        if (problems.Count == 0)
        {
            return asset;
        }

        var other = fallback();
        foreach (var (field, problem) in problems)
        {
            var member = typeof(T).GetField(field) ?? throw new InvalidOperationException(typeof(T).Name + " has no public field " + field);
            member.SetValue(asset, member.GetValue(other));
            Log.Error(file + ": " + asset.Name + "." + field + " " + problem + "; the " + fallbackName + " value is used");
        }

        return asset;
    }

    private static bool TryLoad<T>(string file, string name, string fallback, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? asset)
        where T : SettingsAsset, new()
    {
        asset = null;
        if (RegularFile.KindOf(file) == RegularFile.Kind.Missing)
        {
            return false;
        }

        try
        {
            var loaded = new T();
            RecordJson.Populate(loaded, RegularFile.ReadAllText(file, LargestFile), RecordJson.Mode.Settings, file);
            loaded.Name = name;
            asset = loaded;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or NotSupportedException)
        {
            var problem = e is IOException or UnauthorizedAccessException ? FileProblem.OfFile(e, file) : e.Message;
            Log.Error(file + ": the settings can't be read (" + problem + "); " + fallback);
            return false;
        }
    }
}
