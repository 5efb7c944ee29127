using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The loading scene: the title, the "Loading" label with its dots, and a bar for the content being prepared.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public sealed class Parts
    {
        public required StartScene Start { get; init; }

        public required Label Loading { get; init; }

        public required ProgressBar Progress { get; init; }

        public required Loader Loader { get; init; }
    }

    public static SceneDefinition Definition() => new(Name, context => Build(context.Root(Name)));

    public static Parts Build(SceneObject root)
    {
        root.Rect = new RectF(0, 0, GameScene.Width, GameScene.Height);
        var backdrop = Ui.Panel(root, "Backdrop", new RectF(0, 0, GameScene.Width, GameScene.Height), Theme.Backdrop).Owner;
        Ui.Panel(root, "Glow", new RectF(110, 330, 500, 500), Theme.AccentSoft.WithAlpha(0.18f), 250);
        var logo = Ui.Node(root, "Logo", new RectF(260, 420, 200, 200));
        logo.AddComponent<Icon>().Glyph = Glyph.Note;
        logo.GetComponent<Icon>()!.Scale = 0.9f;
        logo.GetComponent<Icon>()!.Color = Theme.Accent;
        Ui.Text(root, "Title", new RectF(0, 640, 720, 100), "Posebox", 84, Theme.Ink);
        Ui.Text(root, "Tagline", new RectF(0, 735, 720, 50), "27 characters, one stage", 30, Theme.InkDim);

        // The label is centred over the bar at its longest, so the word stays put as the dots grow.
        var barArea = new RectF(160, 1010, 400, 14);
        var loading = Ui.Text(root, "loading", new RectF(barArea.X, 930, barArea.Width, 60), "Loading", 36, Theme.Ink);
        loading.LayoutText = "Loading...";
        var barNode = Ui.Node(root, "Progress", barArea);
        var bar = barNode.AddComponent<ProgressBar>();
        bar.Fill = Theme.Accent;

        // The privacy-policy popup, which the loader hides as the scene starts.
        var popup = Ui.Panel(root, "policyPopup", new RectF(60, 380, 600, 520), Theme.Bar, 28).Owner;
        Ui.Text(popup, "Heading", new RectF(0, 40, 600, 60), "Privacy policy", 40, Theme.Ink);
        Ui.Text(popup, "Body", new RectF(40, 140, 520, 120), "Posebox keeps your unlocks on this computer.", 26, Theme.InkDim);
        var policyBtn = Ui.Button(popup, "policyBtn", new RectF(60, 320, 220, 80), Theme.Control, null, "Read", 40);
        var acceptBtn = Ui.Button(popup, "acceptPolicyBtn", new RectF(320, 320, 220, 80), Theme.Accent, null, "Accept", 40);
        var loader = new SceneObject("Loader", root);
        var loaderBehaviour = new Loader
        {
            policyPopup = popup,
            policyBtn = policyBtn,
            acceptPolicyBtn = acceptBtn,
            policyUrl = "https://posebox.example/privacy",
            sceneToLoad = GameScene.Name,
        };
        loader.AddComponent(loaderBehaviour);

        new SceneObject("Keys", root).AddComponent<QuitKey>();

        // Drawn for 720 x 1280, shown in the middle of a canvas of the window's shape.
        root.AddComponent<CentredCanvas>().Backdrop = backdrop;

        var startObject = new SceneObject("StartScene", root);
        var start = startObject.AddComponent<StartScene>();
        start.loading = loading;
        bar.Source = () => start.Load?.Progress ?? 0f;

        return new Parts { Start = start, Loading = loading, Progress = bar, Loader = loaderBehaviour };
    }
}
