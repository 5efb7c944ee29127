namespace Posebox.Content.Music;

/// <summary>
/// Gives each note of a tune its lane from the way the tune moves: a rise is up (a leap, right),
/// a fall down (a leap, left), a repeated note swaps left and right. Tunes mostly step, so that
/// alone would pile the notes on up and down; where the lane a move asks for is already used
/// <see cref="Slack"/> notes more than the other lane that fits the move, the other one is taken,
/// which keeps every lane near a quarter of the notes and a rise still never reads as down.
/// </summary>
public struct LaneChooser
{
    /// <summary>How many notes more one lane may have than its partner before the partner is taken.</summary>
    public const int Slack = 2;

    private int _previousPitch;
    private int _previousLane;
    private int _left;
    private int _down;
    private int _up;
    private int _right;

    /// <summary>A chooser for a tune that starts from <paramref name="startPitch"/>.</summary>
    public LaneChooser(int startPitch)
    {
        _previousPitch = startPitch;
        _previousLane = Direction.Down;
    }

    /// <summary>The lane of the next note, at <paramref name="pitch"/>.</summary>
    public int Next(int pitch)
    {
        var interval = pitch - _previousPitch;
        var lane = interval switch
        {
            > 4 => Pick(Direction.Right, Direction.Up),
            > 0 => Pick(Direction.Up, Direction.Right),
            < -4 => Pick(Direction.Left, Direction.Down),
            < 0 => Pick(Direction.Down, Direction.Left),
            _ => _previousLane switch
            {
                Direction.Left => Direction.Right,
                Direction.Right => Direction.Left,
                _ => Pick(Direction.Left, Direction.Right),
            },
        };

        switch (lane)
        {
            case Direction.Left:
                _left++;
                break;
            case Direction.Down:
                _down++;
                break;
            case Direction.Up:
                _up++;
                break;
            default:
                _right++;
                break;
        }

        _previousPitch = pitch;
        _previousLane = lane;
        return lane;
    }

    private readonly int Pick(int wanted, int other) => Count(wanted) >= Count(other) + Slack ? other : wanted;

    private readonly int Count(int lane) => lane switch
    {
        Direction.Left => _left,
        Direction.Down => _down,
        Direction.Up => _up,
        _ => _right,
    };
}
