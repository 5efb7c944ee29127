using Platform;
using Posebox.Cli;

namespace Posebox.Scenes;

/// <summary>The app's scenes, in build order: the loading scene first, then "Game".</summary>
public static class SceneList
{
    /// <param name="compiled">
    /// The compiling of the app's code ahead, if it runs: the Game scene counts as prepared only once
    /// it is done. A frame that needs code the compiler is still busy with waits for it, and the
    /// scene's first frame needs most of it: it would wait there for the rest, a stall of most of a
    /// second on a fast first load, where the loading screen can go on moving instead.
    /// </param>
    /// <param name="defaultPack">The default pack, if it was started ahead at launch.</param>
    public static void Register(Options options, Task? compiled = null, DefaultPackAhead? defaultPack = null)
    {
        SceneRegistry.Register(LoadingScene.Definition());
        SceneRegistry.Register(GameScene.Definition(progress =>
        {
            var content = ContentLoading.Prepare(options.ContentFolder, progress, defaultPack);
            Posebox.Scenes.StageArea.MeasureFigures();

            // Its failure is said where the app ends; the scene starts either way.
            ((IAsyncResult?)compiled)?.AsyncWaitHandle.WaitOne();
            return content;
        }));
        SceneRegistry.Register(KitDemoScene.Definition());
    }
}
