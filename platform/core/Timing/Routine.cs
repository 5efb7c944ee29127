using System.Collections;

namespace Platform;

/// <summary>
/// A running routine: an iterator stepped by the engine. Yield null to wait a frame, a
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitInstruction"/>, another
/// <see cref="Routine"/>, a <see cref="SceneLoad"/>, or a nested iterator to run it to its end first.
/// </summary>
public sealed class Routine
{
    // The running iterator, and the ones it waits on when routines nest (rare, so made on demand).
    private IEnumerator _top;
    private Stack<IEnumerator>? _outer;
    private WaitKind _wait;
    private double _deadline;
    private int _frame;
    private object? _waitingOn;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _top = body;
    }

    private enum WaitKind
    {
        None,
        Frame,
        GameTime,
        RealTime,
        Instruction,
        Routine,
        Load,
    }

    public Behaviour Host { get; }

    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsDone = true;

    /// <summary>True when the routine's wait is over this frame. Custom waits are first asked the frame after the yield.</summary>
    internal bool Ready(double gameTime, double realTime, int frame) => _wait switch
    {
        WaitKind.None => true,
        WaitKind.Frame => frame > _frame,
        WaitKind.GameTime => gameTime >= _deadline,
        WaitKind.RealTime => realTime >= _deadline,
        WaitKind.Instruction => frame > _frame && !((WaitInstruction)_waitingOn!).KeepWaiting,
        WaitKind.Routine => ((Routine)_waitingOn!).IsDone,
        WaitKind.Load => ((SceneLoad)_waitingOn!).IsDone,
        _ => true,
    };

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(double gameTime, double realTime, int frame)
    {
        while (!IsDone)
        {
            var top = _top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                Log.Exception(e);
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                if (_outer == null || _outer.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                _top = _outer.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    _frame = frame;
                    return;
                case WaitSeconds seconds:
                    _wait = WaitKind.GameTime;
                    _deadline = gameTime + seconds.Seconds;
                    return;
                case WaitRealSeconds real:
                    _wait = WaitKind.RealTime;
                    _deadline = realTime + real.Seconds;
                    return;
                case WaitInstruction instruction:
                    _wait = WaitKind.Instruction;
                    _waitingOn = instruction;
                    _frame = frame;
                    return;
                case Routine other:
                    _wait = WaitKind.Routine;
                    _waitingOn = other;
                    return;
                case SceneLoad load:
                    _wait = WaitKind.Load;
                    _waitingOn = load;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    _wait = WaitKind.Frame;
                    _frame = frame;
                    return;
            }
        }
    }
}
