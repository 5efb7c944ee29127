using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The list of keys over everything: a shade over the canvas and a card centred on it; a tap anywhere closes it, as any key does.</summary>
public static class KeysPanel
{
    private const float CardWidth = 700;
    private const float RowHeight = 48;
    private const float RowsTop = 120;
    private const float KeysWidth = 220;
    private const float Gap = 24;
    private const float Margin = 20;

    private static readonly (string Keys, string Help)[] Rows = KeyBindings.Listed().ToArray();

    private static float CardHeight => RowsTop + Rows.Length * RowHeight + 100;

    public sealed class Parts
    {
        public required SceneObject Panel { get; init; }

        public required SceneObject Card { get; init; }
    }

    public static Parts Build(SceneObject canvas, float width, float height)
    {
        var panel = Ui.Panel(canvas, "keysPanel", new RectF(0, 0, width, height), new Color(0, 0, 0, 0.75f)).Owner;
        panel.Layer = Theme.PanelLayer;
        var shade = panel.AddComponent<Button>();
        shade.Highlights = false;
        shade.Clicked.AddListener(panel.Hide);
        var card = Ui.Panel(panel, "Card", new RectF(0, 0, CardWidth, CardHeight), Theme.Bar, 28).Owner;
        Ui.Text(card, "Heading", new RectF(0, 36, CardWidth, 56), "Keys", 40, Theme.Ink);
        var actionsWidth = CardWidth - 2 * Margin - KeysWidth - Gap;
        for (var i = 0; i < Rows.Length; i++)
        {
            var (keys, action) = Rows[i];
            var y = RowsTop + i * RowHeight;
            Ui.Text(card, "Keys" + i, new RectF(Margin, y, KeysWidth, RowHeight), keys, 28, Theme.Second, TextAlign.Right);
            Ui.Text(card, "Action" + i, new RectF(Margin + KeysWidth + Gap, y, actionsWidth, RowHeight), action, 28, Theme.Ink, TextAlign.Left);
        }

        Ui.Text(card, "Close", new RectF(0, CardHeight - 70, CardWidth, 40), "Any key or a tap closes this", 26, Theme.InkDim);
        panel.Hide();
        var parts = new Parts { Panel = panel, Card = card };
        Fit(parts, width, height);
        return parts;
    }

    public static void Fit(Parts parts, float width, float height)
    {
        parts.Panel.Rect = new RectF(0, 0, width, height);
        parts.Card.Rect = new RectF((width - CardWidth) / 2, (height - CardHeight) / 2, CardWidth, CardHeight);
    }
}
