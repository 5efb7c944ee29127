using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The message panel over everything, which freezes game time while it is open; its card stays centred on the canvas.</summary>
public static class MessagePanel
{
    private const float CardWidth = 560;
    private const float CardHeight = 240;

    public sealed class Parts
    {
        public required SceneObject Panel { get; init; }

        public required SceneObject Card { get; init; }

        public required Alerter Alerter { get; init; }
    }

    public static Parts Build(SceneObject canvas, SceneObject root, float width, float height)
    {
        var panel = Ui.Panel(canvas, "alertPanel", new RectF(0, 0, width, height), new Color(0, 0, 0, 0.7f)).Owner;
        panel.Layer = Theme.PanelLayer;
        panel.AddComponent<Button>().Highlights = false;
        var card = Ui.Panel(panel, "Card", new RectF(0, 0, CardWidth, CardHeight), Theme.Bar, 28).Owner;
        var text = Ui.Text(card, "alert", new RectF(20, 40, 520, 100), "", 30, Theme.Ink);
        Ui.Text(card, "Tap", new RectF(20, 160, 520, 40), "Tap to close", 26, Theme.InkDim);
        panel.Hide();
        var alerter = new Alerter { alert = text, alertPanel = panel };
        new SceneObject("Alerter", root).AddComponent(alerter);
        var parts = new Parts { Panel = panel, Card = card, Alerter = alerter };
        Fit(parts, width, height);
        return parts;
    }

    public static void Fit(Parts parts, float width, float height)
    {
        parts.Panel.Rect = new RectF(0, 0, width, height);
        parts.Card.Rect = new RectF((width - CardWidth) / 2, (height - CardHeight) / 2, CardWidth, CardHeight);
    }
}
