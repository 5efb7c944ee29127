using Platform;
using Posebox.Cli;

namespace Posebox.Scenes;

/// <summary>The app's scenes, in build order.</summary>
public static class SceneList
{
    public static void Register(Options options)
    {
        SceneRegistry.Register(GameScene.Definition(progress => new GameContent()));
    }
}
