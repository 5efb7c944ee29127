using System.Globalization;

namespace Platform.Desktop;

/// <summary>How the app names itself to the desktop's media controls.</summary>
/// <param name="Name">The last part of the bus name: org.mpris.MediaPlayer2.<c>Name</c>.</param>
/// <param name="Identity">The name a panel shows.</param>
/// <param name="DesktopEntry">The launcher file's name without ".desktop".</param>
/// <param name="Copy">What tells this copy of the app from another (its data folder's name).</param>
public sealed record MprisIdentity(string Name, string Identity, string DesktopEntry, string Copy)
{
    public string BusName => "org.mpris.MediaPlayer2." + Name;

    /// <summary>
    /// The names of a copy that finds another holding <see cref="BusName"/>: a bus name of its own
    /// (the process id makes it unique, as MPRIS suggests), and an identity that names
    /// <see cref="Copy"/>, so a panel showing both tells them apart.
    /// </summary>
    public MprisIdentity ForAnotherCopy(int processId)
    {
        var instance = processId.ToString(CultureInfo.InvariantCulture);
        return this with
        {
            Name = Name + ".instance" + instance,
            Identity = Identity + " (" + (Copy.Length > 0 ? Copy : instance) + ")",
        };
    }
}
