using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// Lays the Game scene out for the window, again whenever its size or scale changes: the canvas
/// size, each area's place, and where the stage belongs (the test screen's backdrop in one
/// column, its own column when wide, where the current figure keeps dancing whichever screen is
/// open: the test screen leaves its figure on as it closes). The open screen stays open and the
/// list keeps the row it showed first at its top.
/// </summary>
public sealed class GameLayoutSwitcher : Behaviour
{
    public required GameScene.Parts Parts { get; init; }

    public GameLayout Current { get; private set; } = GameLayout.Portrait;

    private (int Width, int Height, float Scale) _window;

    protected override void OnFrame()
    {
        var window = (Screen.Width, Screen.Height, Screen.Scale);
        if (window == _window)
        {
            return;
        }

        _window = window;
        var wanted = GameLayout.For(window.Width, window.Height, window.Scale);
        if (wanted != Current)
        {
            Apply(Parts, wanted);
            Current = wanted;
        }
        else
        {
            // The scene before this one may have left the canvas another size.
            Canvas.SetSize(wanted.Width, wanted.Height);
        }
    }

    protected override void OnDestroyed() => Canvas.Reset();

    /// <summary>Puts every area where <paramref name="layout"/> says; the scene is built for one column and laid out once more here.</summary>
    public static void Apply(GameScene.Parts parts, GameLayout layout)
    {
        var topRow = CharacterList.FirstShownRow(parts.List);
        Canvas.SetSize(layout.Width, layout.Height);
        var full = new RectF(0, 0, layout.Width, layout.Height);
        parts.Root.Rect = full;
        parts.Canvas.Rect = full;
        parts.Backdrop.Rect = full;
        TabsBar.Fit(parts.Tabs, layout.Tabs);
        MusicBar.Fit(parts.Bar, layout.Bar);
        StageArea.Fit(parts.StageParts, layout.Stage);
        MessagePanel.Fit(parts.Message, layout.Width, layout.Height);
        KeysPanel.Fit(parts.Keys, layout.Width, layout.Height);

        var stage = parts.StageParts;
        var screens = stage.Screens;
        if (layout.StageInTestScreen)
        {
            Place(stage.Background.Owner, parts.Test.Root, 0);
            Place(stage.Figures, parts.Test.Root, 1);
            Place(screens, stage.Root, 0);
            screens.Rect = new RectF(0, 0, layout.Screens.Width, layout.Screens.Height);
        }
        else
        {
            Place(stage.Background.Owner, stage.Root, 0);
            Place(stage.Figures, stage.Root, 1);
            // Beneath the message panel and the list of keys, which cover everything.
            Place(screens, parts.Canvas, IndexOf(parts.Canvas, parts.Message.Panel));
            screens.Rect = layout.Screens;
        }

        TestScreen.Fit(parts.Test, layout.Screens.Width, layout.Screens.Height, layout.StageInTestScreen);
        CharacterList.Fit(parts.List, layout.Screens.Width, layout.Screens.Height);
        CharacterList.ShowAtTop(parts.List, topRow);
    }

    private static void Place(SceneObject node, SceneObject parent, int index)
    {
        node.SetParent(parent);
        node.SetSiblingIndex(index);
    }

    private static int IndexOf(SceneObject parent, SceneObject child)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] == child)
            {
                return i;
            }
        }

        return children.Count;
    }
}
