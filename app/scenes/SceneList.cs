using Platform;
using Posebox.Cli;

namespace Posebox.Scenes;

/// <summary>The app's scenes, in build order: the loading scene first, then "Game".</summary>
public static class SceneList
{
    public static void Register(Options options)
    {
        SceneRegistry.Register(LoadingScene.Definition());
        SceneRegistry.Register(GameScene.Definition(progress => ContentLoading.Prepare(options.ContentFolder, progress)));
        SceneRegistry.Register(KitDemoScene.Definition());
    }
}
