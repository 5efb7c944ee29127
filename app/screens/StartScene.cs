using System.Collections;
using System.Globalization;
using Platform;

/// <summary>The loading scene's behaviour: grants the first three characters, then loads "Game" while the label's dots grow.</summary>
public class StartScene : Behaviour
{
    public Label loading = null!;
    public float time;

    /// <summary>The load of "Game" once it has begun; the progress bar reads it.</summary>
    public SceneLoad? Load { get; private set; }

    protected override void OnFirstFrame()
    {
        time = 0;
        for (var i = 0; i < 3; i++)
        {
            Posebox.Settings.UserSettings.Unlocks.Unlock(i);
        }

        StartRoutine(LoadYourAsyncScene());
    }

    protected override void OnFixedStep()
    {
        time += Platform.Time.FixedStep;
        if (time < 0.8f)
        {
            return;
        }

        loading.Text += ".";
        if (loading.Text == "Loading....")
        {
            loading.Text = "Loading";
        }

        time = 0;
    }

    public IEnumerator LoadYourAsyncScene()
    {
        yield return new WaitSeconds(1f);
        Load = Owner.World!.LoadSceneAsync("Game");
        while (!Load.IsDone)
        {
            yield return null;
        }
    }
}
