/// <summary>The music has been paused.</summary>
public class OnPauseClick : ASignal
{
}
