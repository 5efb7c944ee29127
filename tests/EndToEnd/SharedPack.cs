using Posebox.Content;

namespace Posebox.Tests.EndToEnd;

/// <summary>The default content pack, generated once for all end-to-end runs and passed with --content.</summary>
public static class SharedPack
{
    private static readonly Lazy<string> Folder = new(() =>
        DefaultPack.Ensure(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "posebox-e2e-content")));

    public static string Path => Folder.Value;

    /// <summary>Removes a run's folder once its test passed; a failed test leaves it to look at.</summary>
    public static void Remove(string dataFolder)
    {
        try
        {
            Directory.Delete(dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    public static string NewDataFolder()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "posebox-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
