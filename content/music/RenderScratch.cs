namespace Posebox.Content.Music;

/// <summary>What one worker synthesises into before it is mixed: a note's samples, a pluck's string, an effect's lines.</summary>
internal sealed class RenderScratch
{
    /// <summary>Long enough for the lowest pluck: 44.1 kHz over 2048 is 21.5 Hz.</summary>
    public const int LineLength = 2048;

    public float[] Note { get; private set; } = new float[1 << 12];

    public float[] Line { get; } = new float[LineLength];

    public float[] Effect { get; private set; } = new float[1 << 12];

    public int[] Indices { get; private set; } = new int[1 << 12];

    public float[] NoteOf(int frames)
    {
        if (Note.Length < frames)
        {
            Note = new float[Math.Max(frames, 2 * Note.Length)];
        }

        return Note;
    }

    public float[] EffectOf(int frames)
    {
        if (Effect.Length < frames)
        {
            Effect = new float[Math.Max(frames, 2 * Effect.Length)];
        }

        return Effect;
    }

    public int[] IndicesOf(int count)
    {
        if (Indices.Length < count)
        {
            Indices = new int[Math.Max(count, 2 * Indices.Length)];
        }

        return Indices;
    }
}
