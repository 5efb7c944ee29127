using Platform;

namespace Orvo;

/// <summary>
/// Starts the pool and keeps it across scene loads: it lists the pooled objects that are shown and
/// holds the hidden ones under its own object.
/// </summary>
public class PoolManager : ManagerSingleton<PoolManager>
{
    private List<PoolEvent>? _runningPools;

    /// <summary>The pooled objects currently shown, in the order they were shown.</summary>
    public List<PoolEvent> runningPools
    {
        get => _runningPools ??= new List<PoolEvent>();
        private set => _runningPools = value;
    }

    /// <summary>Takes every shown pooled object back under the manager, where it stays in place, and hides it.</summary>
    public void StopAll()
    {
        for (var i = runningPools.Count - 1; i >= 0; i--)
        {
            var pooled = runningPools[i].Owner;
            pooled.SetParent(Owner, keepWorldValues: true);
            pooled.Hide();
        }
    }

    /// <summary>Registers (or, as a duplicate, goes), then fills the pools once per run.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        ScriptableSingleton<Pool>.Init();
    }
}
