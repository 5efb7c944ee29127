namespace Platform;

/// <summary>How wide a line of text is drawn, in the units of its size.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
}
