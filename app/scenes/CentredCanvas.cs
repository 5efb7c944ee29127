using Platform;

namespace Posebox.Scenes;

/// <summary>
/// Gives a scene drawn for the 720 x 1280 canvas (the loading scene) the window's own shape: the
/// canvas grows on the longer side, the backdrop fills it, and everything else keeps its size and
/// stays in the middle. A unit is as many pixels as the window allows 720 x 1280, at most its scale.
/// The next scene sets the canvas for itself, so this one leaves it as it is when it goes.
/// </summary>
public sealed class CentredCanvas : Behaviour
{
    /// <summary>The child that fills the whole canvas; every other child is centred.</summary>
    public SceneObject? Backdrop { get; set; }

    private readonly Dictionary<SceneObject, RectF> _placed = new();
    private (int Width, int Height, float Scale) _window;

    protected override void OnFrame()
    {
        var window = (Screen.Width, Screen.Height, Screen.Scale);
        if (window != _window)
        {
            _window = window;
            Fit(window.Width, window.Height, window.Scale);
        }
    }

    public void Fit(int windowWidth, int windowHeight, float scale)
    {
        var (least, tall) = (GameScene.Width, GameScene.Height);
        var unit = Math.Min(Math.Min(windowWidth / least, windowHeight / tall), scale > 0 ? scale : 1);
        var width = Math.Max(least, windowWidth / unit);
        var height = Math.Max(tall, windowHeight / unit);
        Canvas.SetSize(width, height);
        Owner.Rect = new RectF(0, 0, width, height);
        var dx = (width - least) / 2;
        var dy = (height - tall) / 2;
        foreach (var child in Owner.Children)
        {
            if (child == Backdrop)
            {
                child.Rect = new RectF(0, 0, width, height);
                continue;
            }

            if (!_placed.TryGetValue(child, out var rect))
            {
                _placed[child] = rect = child.Rect;
            }

            child.Rect = rect.Offset(dx, dy);
        }
    }
}
