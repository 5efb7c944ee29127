namespace Platform;

/// <summary>
/// The tween pass of one world's frame, after routines and before drawing: steps every playing
/// sequence by the scaled frame time. A sequence whose update callback throws is logged and stopped.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<TweenSequence> _playing = new();

    internal TweenRunner()
    {
    }

    public int PlayingCount => _playing.Count;

    internal void Add(TweenSequence sequence) => _playing.Add(sequence);

    internal void Run()
    {
        // Sequences played by an update callback join in the next frame.
        var count = _playing.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var sequence = _playing[i];
            bool going;
            try
            {
                going = sequence.Step(Time.FrameTime);
            }
            catch (Exception e)
            {
                Log.Error("A tween's update failed, so its sequence stops: " + e);
                sequence.Kill();
                going = false;
            }

            if (going)
            {
                _playing[kept++] = sequence;
            }
        }

        // Keep the ones played meanwhile, after the survivors.
        for (var i = count; i < _playing.Count; i++)
        {
            _playing[kept++] = _playing[i];
        }

        _playing.RemoveRange(kept, _playing.Count - kept);
    }
}
