namespace Orvo;

public partial class Audio : ScriptableSingleton<Audio>
{
    /// <summary>The persisted sound and music switches, "(Orvo.Audio+Data).ea"; both on in a new record.</summary>
    public class Data : Serializable<Data>
    {
        public bool enableMusic = true;
        public bool enableSound = true;
    }
}
