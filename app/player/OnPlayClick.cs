/// <summary>The music has been started or resumed.</summary>
public class OnPlayClick : ASignal
{
}
