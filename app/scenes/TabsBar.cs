using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The two tabs over the screens: the test screen and the character list.</summary>
public static class TabsBar
{
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }

        public required Button TestTab { get; init; }

        public required Button SelectTab { get; init; }
    }

    public static Parts Build(SceneObject canvas, RectF area)
    {
        var tabs = Ui.Node(canvas, "Tabs", area);
        Ui.Panel(tabs, "TabsBack", new RectF(24, 10, area.Width - 48, 72), Theme.Bar, 36);
        var test = Tab(tabs, "btnTestChar", new RectF(32, 16, 324, 60), Glyph.Person, "Test");
        var select = Tab(tabs, "btnSelectChar", new RectF(364, 16, 324, 60), Glyph.List, "Characters");
        select.TargetGraphic!.Color = new Color(1, 1, 1, 0.5f);
        return new Parts { Root = tabs, TestTab = test, SelectTab = select };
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
