using Platform;

namespace Posebox.UI;

/// <summary>Small builders for the scenes' controls, so a layout reads as a list of rectangles.</summary>
public static class Ui
{
    public static SceneObject Node(SceneObject parent, string name, RectF rect)
    {
        return new SceneObject(name, parent) { Rect = rect };
    }

    public static Image Panel(SceneObject parent, string name, RectF rect, Color color, float radius = 0)
    {
        var node = Node(parent, name, rect);
        var image = node.AddComponent<Image>();
        image.Fill = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Label Text(SceneObject parent, string name, RectF rect, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Node(parent, name, rect).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A rounded button with a glyph, a caption, or both.</summary>
    public static Button Button(SceneObject parent, string name, RectF rect, Color color, Glyph? glyph = null, string? caption = null, float radius = 18, Color? ink = null)
    {
        var image = Panel(parent, name, rect, color, radius);
        var button = image.Owner.AddComponent<Button>();
        button.TargetGraphic = image;
        var inkColor = ink ?? Color.White;
        if (glyph is { } g)
        {
            var icon = image.Owner.AddComponent<Icon>();
            icon.Glyph = g;
            icon.Color = inkColor;
            icon.Scale = caption == null ? 0.5f : 0.4f;
        }

        if (caption != null)
        {
            Text(image.Owner, "Caption", new RectF(0, 0, rect.Width, rect.Height), caption, Math.Min(30, rect.Height * 0.42f), inkColor);
        }

        return button;
    }

    /// <summary>
    /// A button whose picture is its first child "Face", so a <see cref="ButtonEffect"/> on it can
    /// pop the picture without moving what takes the taps.
    /// </summary>
    public static T EffectButton<T>(SceneObject parent, string name, RectF rect, Color color, Glyph glyph, float radius)
        where T : Platform.Button, new()
    {
        var node = Node(parent, name, rect);
        var face = Panel(node, "Face", new RectF(0, 0, rect.Width, rect.Height), color, radius);
        var icon = face.Owner.AddComponent<Icon>();
        icon.Glyph = glyph;
        var button = node.AddComponent<T>();
        button.TargetGraphic = face;
        node.AddComponent<ButtonEffect>();
        return button;
    }

    public static Toggle Toggle(SceneObject parent, string name, RectF rect, Glyph glyph, Color on, Color off)
    {
        var image = Panel(parent, name, rect, off, rect.Height / 2);
        var icon = image.Owner.AddComponent<Icon>();
        icon.Glyph = glyph;
        icon.Scale = 0.5f;
        var toggle = image.Owner.AddComponent<Toggle>();
        toggle.Background = image;
        toggle.OnColor = on;
        toggle.OffColor = off;
        return toggle;
    }
}
