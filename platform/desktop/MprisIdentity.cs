namespace Platform.Desktop;

/// <summary>How the app names itself to the desktop's media controls.</summary>
/// <param name="Name">The last part of the bus name: org.mpris.MediaPlayer2.<c>Name</c>.</param>
/// <param name="Identity">The name a panel shows.</param>
/// <param name="DesktopEntry">The launcher file's name without ".desktop".</param>
public sealed record MprisIdentity(string Name, string Identity, string DesktopEntry)
{
    public string BusName => "org.mpris.MediaPlayer2." + Name;
}
