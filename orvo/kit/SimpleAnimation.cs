using Platform;

namespace Orvo;

/// <summary>
/// A flip-book: <see cref="Frames"/> shown one after the other at <see cref="frameRate"/> frames per
/// second of real time (the time scale does not slow it), forward or with <see cref="Reverse"/>
/// backward, once or with <see cref="Loop"/> again and again. Subclasses put the frame on a display.
/// </summary>
public abstract class SimpleAnimation : Behaviour
{
    /// <summary>Frames per second, 1 to 60; at 0 the animation never steps.</summary>
    public int frameRate;

    public bool playOnEnable = true;

    public bool Loop;

    public bool Reverse;

    private Action? onCompleteCallback;

    private Action? onRestartCallback;

    [ReadOnly]
    private bool isPlaying;

    /// <summary>The index into <see cref="Frames"/> of the frame shown last, or to be counted from.</summary>
    [ReadOnly]
    protected int currentFrame;

    /// <summary>The real-time clock at the last step.</summary>
    [ReadOnly]
    private float lastFrame;

    public List<Sprite> Frames = new();

    /// <summary>Shows <c>Frames[currentFrame]</c>.</summary>
    protected abstract void OnFrameChange();

    /// <summary>Runs <paramref name="callback"/> whenever a step lands on the first or the last frame.</summary>
    public void OnComplete(Action? callback) => onCompleteCallback = callback;

    public void OnRestart(Action? callback) => onRestartCallback = callback;

    public void Play() => isPlaying = true;

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        ResetFrame();
    }

    public void Restart()
    {
        ResetFrame();
        onRestartCallback?.Invoke();
        isPlaying = true;
    }

    protected override void OnShown()
    {
        isPlaying = playOnEnable;
        lastFrame = Time.RealTime;

        // The start frame is only counted from; the first frame drawn is the one after it.
        ResetFrame();
    }

    protected override void OnFrame()
    {
        OnPlayMode();
    }

    private void ResetFrame()
    {
        currentFrame = Reverse ? Frames.Count - 1 : 0;
    }

    private void OnPlayMode()
    {
        if (!isPlaying)
        {
            return;
        }

        // One step at most per rendered frame; a late frame is not caught up.
        var now = Time.RealTime;
        if (now - 1f / frameRate >= lastFrame)
        {
            lastFrame = now;
            Step();
        }
    }

    private void Step()
    {
        var last = Frames.Count - 1;
        if (Reverse)
        {
            currentFrame--;
            if (currentFrame < 0)
            {
                currentFrame = last;
            }
        }
        else
        {
            currentFrame++;
            if (currentFrame > last)
            {
                currentFrame = 0;
            }
        }

        if (currentFrame == 0 || currentFrame == last)
        {
            onCompleteCallback?.Invoke();
            if (!Loop)
            {
                isPlaying = false;
            }
        }

        OnFrameChange();
    }
}
