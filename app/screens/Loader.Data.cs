public partial class Loader : Platform.Behaviour
{
    /// <summary>Whether the user accepted the privacy policy, "(Loader+Data).ea"; false in a new record.</summary>
    public class Data : Orvo.Serializable<Data>
    {
        public bool isPolicyAccepted = false;
    }
}
