using System.Collections;

namespace Platform;

/// <summary>Runs the routines and the timed invocations of one world.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Invocation> _invocations = new();

    internal RoutineRunner(World world) => _world = world;

    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var routine in _routines)
            {
                count += routine.IsDone ? 0 : 1;
            }

            return count;
        }
    }

    internal Routine Start(Behaviour host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        _routines.Add(routine);
        routine.Advance(_world.GameTime, _world.RealTime, Time.FrameCount);
        return routine;
    }

    internal void StopAll(Behaviour host)
    {
        foreach (var routine in _routines)
        {
            if (routine.Host == host)
            {
                routine.Stop();
            }
        }
    }

    internal void Repeat(Behaviour host, string name, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        _invocations.Add(new Invocation(host, name, action, _world.GameTime + Math.Max(0, delay), Math.Max(0, rate)));
    }

    internal void CancelInvocations(Behaviour host, string? name)
    {
        foreach (var invocation in _invocations)
        {
            if (invocation.Host == host && (name == null || invocation.Name == name))
            {
                invocation.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour host, string name)
    {
        foreach (var invocation in _invocations)
        {
            if (!invocation.Cancelled && invocation.Host == host && invocation.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The routines phase of a frame: resumes due routines, then fires due invocations.</summary>
    internal void Run()
    {
        var gameTime = _world.GameTime;
        var realTime = _world.RealTime;
        var frame = Time.FrameCount;

        // Routines started during this pass wait for the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsDone)
            {
                continue;
            }

            if (routine.Host.IsDestroyed)
            {
                routine.Stop();
                continue;
            }

            if (routine.Ready(gameTime, realTime, frame))
            {
                routine.Advance(gameTime, realTime, frame);
            }
        }

        _routines.RemoveAll(IsDone);

        count = _invocations.Count;
        for (var i = 0; i < count; i++)
        {
            var invocation = _invocations[i];
            if (invocation.Cancelled || invocation.Due > gameTime)
            {
                continue;
            }

            if (invocation.Host.IsDestroyed)
            {
                invocation.Cancelled = true;
                continue;
            }

            if (invocation.Rate > 0)
            {
                invocation.Due += invocation.Rate;
            }
            else
            {
                invocation.Cancelled = true;
            }

            try
            {
                invocation.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        _invocations.RemoveAll(IsCancelled);
    }

    private static readonly Predicate<Routine> IsDone = r => r.IsDone;
    private static readonly Predicate<Invocation> IsCancelled = i => i.Cancelled;

    private sealed class Invocation(Behaviour host, string name, Action action, double due, double rate)
    {
        public Behaviour Host { get; } = host;

        public string Name { get; } = name;

        public Action Action { get; } = action;

        public double Due { get; set; } = due;

        public double Rate { get; } = rate;

        public bool Cancelled { get; set; }
    }
}
