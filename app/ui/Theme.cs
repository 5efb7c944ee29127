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
    /// <summary>Deep enough that <see cref="Ink"/> on it reads at 4.5:1, as on every surface that carries text.</summary>
    public static readonly Color Accent = Color.FromHex("#cc1f66");
    /// <summary>The app's own pink, brighter than <see cref="Accent"/>, for what carries no text: the icon, glows.</summary>
    public static readonly Color Brand = Color.FromHex("#ff4f8b");
    public static readonly Color AccentSoft = Color.FromHex("#ff4f8b59");
    public static readonly Color Second = Color.FromHex("#41c9ff");
    public static readonly Color Control = Color.FromHex("#3a3168");
    public static readonly Color Ink = Color.FromHex("#f4f1ff");
    public static readonly Color InkDim = Color.FromHex("#a9a2cf");
    public static readonly Color Stage = Color.FromHex("#231c45");
}
