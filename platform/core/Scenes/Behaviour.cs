using System.Collections;

namespace Platform;

/// <summary>
/// A component that receives the engine's hooks. Hooks are empty by default; an exception thrown
/// from one is logged with its stack and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool FirstFrameDone;
    internal bool ShownCalled;

    /// <summary>A disabled behaviour gets no per-frame, fixed-step or shown hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsAttached)
            {
                return;
            }

            var owner = Owner;
            if (owner.IsShownInHierarchy && owner.World != null)
            {
                if (value)
                {
                    owner.World.Show(this);
                }
                else
                {
                    owner.World.Hide(this);
                }
            }
        }
    }

    /// <summary>Whether the behaviour is enabled, not destroyed and its object shown in the hierarchy.</summary>
    public bool IsLive => _enabled && !IsDestroyed && IsAttached && Owner.IsShownInHierarchy;

    /// <summary>Once, when the object is first active in a running world.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnShown()
    {
    }

    /// <summary>Each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnHidden()
    {
    }

    /// <summary>Once, before the first per-frame hook.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The app gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocus(bool focused)
    {
    }

    /// <summary>The app was paused (true: minimised or hidden) or came back (false).</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    /// <summary>Whether this behaviour wants per-frame calls; state behaviours are stepped by their machine.</summary>
    protected internal virtual bool WantsFrame => true;

    // Routines ----------------------------------------------------------------------------------

    /// <summary>Starts a routine on this behaviour; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RequireWorld().Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Host == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => Owner.World?.Routines.StopAll(this);

    // Timed invocations -------------------------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every
    /// <paramref name="rate"/> seconds; a rate of 0 calls it once. The name identifies it for
    /// <see cref="IsRepeating"/> and the log.
    /// </summary>
    public void StartRepeating(string name, Action action, float delay, float rate) =>
        RequireWorld().Routines.Repeat(this, name, action, delay, rate);

    /// <summary>Cancels every timed invocation of this behaviour.</summary>
    public void CancelRepeating() => Owner.World?.Routines.CancelInvocations(this, null);

    public void CancelRepeating(string name) => Owner.World?.Routines.CancelInvocations(this, name);

    public bool IsRepeating(string name) => Owner.World?.Routines.IsInvoking(this, name) ?? false;

    private World RequireWorld() =>
        Owner.World ?? throw new InvalidOperationException(Name + ": routines need the object to be in a running scene");
}
