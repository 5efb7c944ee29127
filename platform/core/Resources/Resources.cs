namespace Platform;

/// <summary>
/// Settings assets by name. A user's copy in &lt;data&gt;/resources/ wins over the one shipped with the
/// app in &lt;shipped&gt;/resources/; with neither, the asset is a new one with its constructor's values.
/// </summary>
public static class Resources
{
    public const string FolderName = "resources";

    /// <summary>
    /// Loads the settings asset at <paramref name="path"/> (a name like "Device", or "Folder/Name").
    /// A file that can't be read or parsed gives one error line naming it, and the next source is used.
    /// </summary>
    public static T Load<T>(string path)
        where T : SettingsAsset, new()
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = System.IO.Path.GetFileName(path);
        var userFile = System.IO.Path.Join(App.DataFolder, FolderName, path + ".json");
        var shippedFile = System.IO.Path.Join(App.ShippedFolder, FolderName, path + ".json");

        if (TryLoad(userFile, name, "the shipped settings are used instead", out T? user))
        {
            return user;
        }

        if (TryLoad(shippedFile, name, "the built-in defaults are used instead", out T? shipped))
        {
            return shipped;
        }

        return new T { Name = name };
    }

    private static bool TryLoad<T>(string file, string name, string fallback, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? asset)
        where T : SettingsAsset, new()
    {
        asset = null;
        if (!System.IO.File.Exists(file))
        {
            return false;
        }

        try
        {
            var loaded = new T();
            RecordJson.Populate(loaded, System.IO.File.ReadAllText(file), RecordJson.Mode.Settings);
            loaded.Name = name;
            asset = loaded;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or NotSupportedException)
        {
            Log.Error(file + ": the settings can't be read (" + e.Message + "); " + fallback);
            return false;
        }
    }
}
