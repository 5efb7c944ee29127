namespace Orvo;

/// <summary>The two sources the audio manager creates.</summary>
public enum AudioCategory
{
    SoundEffect = 0,
    BackgroundMusic = 1,
}
