namespace Platform;

/// <summary>
/// A state machine on a scene object: its states, the shared parameters and the current state.
/// Several machines run side by side; each steps its current state's behaviours every frame.
/// </summary>
public sealed class StateMachine : Behaviour
{
    private readonly List<State> _states = new();
    private readonly Dictionary<string, IntParameter> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BoolParameter> _bools = new(StringComparer.Ordinal);
    private State? _pending;
    private bool _transitioning;

    public State? StartState { get; set; }

    public State? Current { get; private set; }

    public IReadOnlyList<State> States => _states;

    /// <summary>Raised after a transition: (from, to).</summary>
    public event Action<State?, State>? Changed;

    public State AddState(string name)
    {
        var state = new State(name) { Machine = this };
        _states.Add(state);
        StartState ??= state;
        return state;
    }

    public IntParameter Int(string name, int initial = 0)
    {
        if (!_ints.TryGetValue(name, out var parameter))
        {
            parameter = new IntParameter(name, initial);
            _ints[name] = parameter;
        }

        return parameter;
    }

    public BoolParameter Bool(string name, bool initial = false)
    {
        if (!_bools.TryGetValue(name, out var parameter))
        {
            parameter = new BoolParameter(name, initial);
            _bools[name] = parameter;
        }

        return parameter;
    }

    protected internal override void OnFirstFrame()
    {
        if (Current == null && StartState != null)
        {
            Transition(StartState);
        }
    }

    protected internal override void OnFrame()
    {
        var state = Current;
        if (state == null)
        {
            return;
        }

        var behaviours = state.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.IsLive && Current == state)
            {
                Guard(behaviour, static b => b.OnStateUpdate());
            }
        }
    }

    /// <summary>Leaves the current state and enters <paramref name="target"/>. A transition asked for while one runs is taken right after it.</summary>
    public void Transition(State target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Machine != this)
        {
            throw new InvalidOperationException(target + " is not a state of " + Name);
        }

        if (_transitioning)
        {
            _pending = target;
            return;
        }

        _transitioning = true;
        try
        {
            var next = target;
            while (next != null)
            {
                _pending = null;
                Enter(next);
                next = _pending;
            }
        }
        finally
        {
            _transitioning = false;
        }
    }

    private void Enter(State target)
    {
        var from = Current;
        if (from != null)
        {
            foreach (var behaviour in from.Behaviours)
            {
                Guard(behaviour, static b => b.OnStateEnd());
                behaviour.Enabled = false;
            }
        }

        Current = target;
        foreach (var behaviour in target.Behaviours)
        {
            behaviour.Enabled = true;
            if (!behaviour.Awoken)
            {
                behaviour.Awoken = true;
                Guard(behaviour, static b => b.OnStateAwake());
            }

            Guard(behaviour, static b => b.OnStateBegin());
        }

        Changed?.Invoke(from, target);
    }

    private static void Guard(StateBehaviour behaviour, Action<StateBehaviour> hook)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception e)
        {
            Log.Error(behaviour.Owner.Path + " (" + behaviour.GetType().Name + ") failed in a state hook: " + e);
        }
    }
}
