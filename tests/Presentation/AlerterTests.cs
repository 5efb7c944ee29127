/*
 * Checks the alert panel: showing it stops game time, tapping it closes it and starts time again,
 * and only one Alerter stays alive. AddAlerter builds the object tree by hand and adds it to the
 * world, and Waiter shows whether game time runs. The time scale is static, so it is shared with
 * whatever else reads it.
 */
using System.Collections;
using Orvo;
using Platform;
using Posebox.Tests.Audio;
using Xunit;

namespace Posebox.Tests.Presentation;

public sealed class AlerterTests : IDisposable
{
    private readonly AudioWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Alerter AddAlerter()
    {
        var root = new SceneObject("Alerter") { Rect = new RectF(0, 0, 720, 1280) };
        var alerter = root.AddComponent<Alerter>();
        var panel = new SceneObject("Panel", root) { Rect = new RectF(0, 0, 720, 1280) };
        panel.AddComponent<Image>();
        panel.AddComponent<Button>();
        var text = new SceneObject("Text", panel) { Rect = new RectF(60, 560, 600, 160) };
        // The fields are wired and the panel is hidden before the tree enters the world, so the
        // component never runs half set up.
        alerter.alert = text.AddComponent<Label>();
        alerter.alertPanel = panel;
        panel.Hide();
        _world.World.Add(root);
        return alerter;
    }

    /// <summary>
    /// Done turns true half a second of game time after the first frame, so it stays false while
    /// the scale is 0.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool Done { get; private set; }

        protected override void OnFirstFrame() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitSeconds(0.5f);
            Done = true;
        }
    }

    [Fact]
    public void ShowAlert_freezes_game_time_and_a_tap_anywhere_on_the_panel_closes_it()
    {
        var alerter = AddAlerter();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        _world.World.Add(waiter.Owner);
        _world.Frames(1);

        alerter.ShowAlert("Saved!");
        Assert.Equal("Saved!", alerter.alert!.Text);
        Assert.True(alerter.alertPanel!.IsShown);
        Assert.Equal(0f, Time.Scale);

        // Sixty frames would be ample for the wait, as sixteen are enough once time runs again
        // below.
        _world.Frames(60);
        Assert.False(waiter.Done);
        Assert.True(alerter.alertPanel.IsShown);

        // The point lies near a corner of the 720 by 1280 panel and well outside the label, so the
        // whole panel must take the tap. Queued input acts only when the next frame runs.
        _world.World.Input.QueuePointerDown(30, 1250);
        _world.World.Input.QueuePointerUp(30, 1250);
        _world.Frames(1);

        Assert.False(alerter.alertPanel.IsShown);
        Assert.Equal(1f, Time.Scale);
        _world.Frames(16);
        Assert.True(waiter.Done);
    }

    [Fact]
    public void Closing_always_writes_a_time_scale_of_one()
    {
        var alerter = AddAlerter();
        _world.Frames(1);
        // The scale from before the alert is not restored: 0.5 goes in and 1 comes out.
        Time.Scale = 0.5f;
        alerter.ShowAlert("Slow");
        _world.World.Input.Click(alerter.alertPanel!);
        _world.Frames(1);
        Assert.Equal(1f, Time.Scale);
        Assert.False(alerter.alertPanel!.IsShown);
    }

    [Fact]
    public void A_second_Alerter_removes_its_own_object_and_the_first_keeps_serving()
    {
        var first = AddAlerter();
        var second = AddAlerter();
        _world.Frames(1);

        Assert.Same(first, Alerter.instance);
        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first.Owner.SurvivesSceneLoads);

        first.ShowAlert("One");
        _world.World.Input.Click(first.alertPanel!);
        // Click acts at once, so no frame is needed before this check.
        Assert.False(first.alertPanel!.IsShown);
    }
}
