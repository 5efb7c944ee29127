using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The two tabs over the screens: the test screen and the character list, sharing the width they are given.</summary>
public static class TabsBar
{
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }

        public required SceneObject Back { get; init; }

        public required Button TestTab { get; init; }

        public required Button SelectTab { get; init; }
    }

    public static Parts Build(SceneObject canvas, RectF area)
    {
        var tabs = Ui.Node(canvas, "Tabs", area);
        var back = Ui.Panel(tabs, "TabsBack", new RectF(24, 10, area.Width - 48, 72), Theme.Bar, 36).Owner;
        var test = Tab(tabs, "btnTestChar", new RectF(32, 16, 324, 60), Glyph.Person, "Test");
        var select = Tab(tabs, "btnSelectChar", new RectF(364, 16, 324, 60), Glyph.List, "Characters");
        select.TargetGraphic!.Color = new Color(1, 1, 1, 0.5f);
        var parts = new Parts { Root = tabs, Back = back, TestTab = test, SelectTab = select };
        Fit(parts, area);
        return parts;
    }

    /// <summary>Puts the bar in <paramref name="area"/>: the two tabs split its width.</summary>
    public static void Fit(Parts parts, RectF area)
    {
        parts.Root.Rect = area;
        parts.Back.Rect = new RectF(24, 10, area.Width - 48, 72);
        var width = (area.Width - 72) / 2;
        FitTab(parts.TestTab, new RectF(32, 16, width, 60));
        FitTab(parts.SelectTab, new RectF(40 + width, 16, width, 60));
    }

    private static void FitTab(Button tab, RectF rect)
    {
        tab.Owner.Rect = rect;
        foreach (var child in tab.Owner.Children)
        {
            if (child.Name == "Title")
            {
                child.Rect = new RectF(rect.Height, 0, rect.Width - rect.Height - 20, rect.Height);
            }
        }
    }

    /// <summary>A tab: an icon at its left end, then its title.</summary>
    private static Button Tab(SceneObject parent, string name, RectF rect, Glyph glyph, string title)
    {
        var button = Ui.Button(parent, name, rect, Theme.Accent, null, null, rect.Height / 2);
        button.DisabledTint = Color.White;
        var icon = Ui.Node(button.Owner, "Icon", new RectF(14, 0, rect.Height, rect.Height)).AddComponent<Icon>();
        icon.Glyph = glyph;
        icon.Scale = 0.6f;
        Ui.Text(button.Owner, "Title", new RectF(rect.Height, 0, rect.Width - rect.Height - 20, rect.Height), title, 28, Theme.Ink);
        return button;
    }
}
