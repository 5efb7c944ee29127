using System.Text.Json.Serialization;

namespace Posebox.Sessions;

/// <summary>A window's top-left corner and size in screen pixels.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height)
{
    [JsonIgnore]
    public bool IsUsable => Posebox.Settings.UserSettings.Window.Allows(Width, Height);
}
