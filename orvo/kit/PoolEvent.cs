using Orvo;
using Platform;

/// <summary>
/// The pool's hook on each object it makes: it lists the object with the pool manager while the
/// object is shown, and has the manager take it back under its own object once it is hidden.
/// </summary>
public class PoolEvent : Behaviour
{
    protected override void OnShown()
    {
        var manager = PoolManager.instance;
        if (Component.IsMissing(manager))
        {
            throw new InvalidOperationException(Owner.Path + " was shown from a pool, but there is no PoolManager");
        }

        manager!.runningPools.Add(this);
    }

    protected override void OnHidden()
    {
        var manager = PoolManager.instance;
        if (Component.IsMissing(manager) || !manager!.Owner.IsShownInHierarchy || !manager.runningPools.Contains(this))
        {
            return;
        }

        manager.runningPools.Remove(this);

        // Re-parented once the hide is over, by a routine of the manager: the hidden object can't host one.
        manager.Schedule(0, TakeBack);
    }

    private void TakeBack()
    {
        // The object may have been destroyed meanwhile, with a scene it had been moved into.
        var manager = PoolManager.instance;
        if (!IsMissing(this) && !IsMissing(manager))
        {
            Owner.SetParent(manager!.Owner, keepWorldValues: false);
        }
    }
}
