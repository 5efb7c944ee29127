using Platform;

/// <summary>The character list: a scrolling list of rows that keeps the current character in view.</summary>
public class SelectCharacterState : UIState
{
    public ScrollView scrollRect = null!;
    public IntParameter charId = null!;

    /// <summary>Characters to a line of the list: two in one column, more as the window widens.</summary>
    public int columns = 2;

    protected override void OnCreate() => Signals.Get<OnChangeCharSignals>().AddListener(OnChangeCharSignal);

    protected override void OnFirstFrame() => scrollRect.VerticalNormalizedPosition = GetNormalizedPos(charId.Value);

    public void OnChangeCharSignal(int newIndex, bool changePos)
    {
        // A destroyed screen keeps its subscription (they are never removed) but no longer answers.
        if (IsDestroyed)
        {
            return;
        }

        if (changePos)
        {
            scrollRect.VerticalNormalizedPosition = GetNormalizedPos(newIndex);
        }
    }

    /// <summary>The scroll position (1 top, 0 bottom) that shows the row of <paramref name="index"/>; rows are <see cref="columns"/> to a line.</summary>
    public float GetNormalizedPos(int index)
    {
        var count = MusicPlayerState.instance!.songDatas.Count;
        var perLine = Math.Max(1, columns);
        var lines = (count - 1) / perLine;

        // With everything on one line there is nothing to scroll: stay at the top.
        if (lines == 0)
        {
            return 1f;
        }

        return 1f - (float)(index / perLine) / lines;
    }
}
