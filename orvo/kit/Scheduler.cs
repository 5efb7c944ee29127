using Platform;

namespace Orvo;

/// <summary>
/// Hides or destroys its own object a set time of real time after the object is shown. The wait is
/// hosted by this component, so hiding the object first drops it, and every showing starts afresh.
/// </summary>
public class Scheduler : Behaviour
{
    public Data scheduler;

    public enum Event
    {
        Deactive = 0,
        Destroy = 1,
    }

    protected override void OnShown()
    {
        this.Schedule(scheduler.time, HandleSchedulerEvent);
    }

    private void HandleSchedulerEvent()
    {
        if (scheduler.Event == Event.Destroy)
        {
            Owner.World?.Destroy(Owner);
        }
        else if (scheduler.Event == Event.Deactive)
        {
            Owner.Hide();
        }
    }

    [Serializable]
    public struct Data
    {
        /// <summary>Seconds of real time between the object being shown and the event.</summary>
        public float time;

        public Event Event;
    }
}
