using Platform;

namespace Posebox.UI;

/// <summary>The app's colours.</summary>
public static class Theme
{
    /// <summary>The layer of the panels that cover the whole app (keys, messages, timing): over the ads' banner, which they dim with the rest.</summary>
    public const int PanelLayer = AdNetwork.Layer + 1;

    public static readonly Color Backdrop = Color.FromHex("#120f24");
    public static readonly Color Bar = Color.FromHex("#1d1838");
    public static readonly Color BarEdge = Color.FromHex("#2c2552");
    public static readonly Color Accent = Color.FromHex("#ff4f8b");
    public static readonly Color AccentSoft = Color.FromHex("#ff4f8b59");
    public static readonly Color Second = Color.FromHex("#41c9ff");
    public static readonly Color Control = Color.FromHex("#3a3168");
    public static readonly Color Ink = Color.FromHex("#f4f1ff");
    public static readonly Color InkDim = Color.FromHex("#a9a2cf");
    public static readonly Color Stage = Color.FromHex("#231c45");
}
