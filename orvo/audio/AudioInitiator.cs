using Platform;

namespace Orvo;

/// <summary>
/// Starts the app-wide services once, when its scene object is created: the audio manager and its
/// sources, a screen that never sleeps, 30 frames per second, and the analytics client. A copy in a
/// reloaded scene runs the same steps before it goes; each of them is safe to repeat.
/// </summary>
public class AudioInitiator : ManagerSingleton<AudioInitiator>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        Audio.Init();
        App.KeepAwake = true;
        Time.TargetFrameRate = 30;
        Analytics.Initialize();
    }
}
