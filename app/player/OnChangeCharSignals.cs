/// <summary>The current character has changed or is about to: (index, whether lists scroll to it).</summary>
public class OnChangeCharSignals : ASignal<int, bool>
{
}
