using Platform;

namespace Orvo;

/// <summary>
/// Saves every record the file store has opened: all of them when the app quits, and, when the
/// settings ask for it, each time the app is paused.
/// </summary>
public class FileDelegate : Scripton<FileDelegate>
{
    /// <summary>Raised with true when the app goes to the background, false when it comes back.</summary>
    public event Action<bool> onPause = static _ => { };

    public event Action onQuit = static () => { };

    /// <summary>The files registered for saving, in the order they were first opened.</summary>
    [ReadOnly]
    public List<Data> openedFiles = new();

    internal bool IsRegistered(string path)
    {
        foreach (var file in openedFiles)
        {
            if (file.path == path)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnPause(bool paused) => onPause(paused);

    protected override void OnQuit() => onQuit();

    /// <summary>A registered file and the record's JSON text when it was opened: kept for a look in a debugger, read by nothing.</summary>
    [Serializable]
    public struct Data
    {
        public string path;
        public string jsonData;

        public Data(string path, string jsonData)
        {
            this.path = path;
            this.jsonData = jsonData;
        }
    }
}
