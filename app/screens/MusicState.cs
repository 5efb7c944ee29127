using Orvo;
using Platform;

/// <summary>
/// Mutes the audio source on its object (the songs' source) while the music switch is off: from
/// its first frame by the stored switch, then on every announcement while shown.
/// </summary>
public class MusicState : Behaviour
{
    public AudioSource? src;

    // Named for sound, but it follows the music switch.
    protected override void OnShown() => Audio.onMusicStateChanged += Audio_OnSoundStateChanged;

    protected override void OnHidden() => Audio.onMusicStateChanged -= Audio_OnSoundStateChanged;

    protected override void OnFirstFrame()
    {
        src = GetComponent<AudioSource>();
        Audio.instance.LoadMusicState();
    }

    // Shown comes before the first frame, so an announcement can arrive before the source is
    // taken; the first frame's LoadMusicState then brings the source into line.
    private void Audio_OnSoundStateChanged(bool enabled)
    {
        if (!Component.IsMissing(src))
        {
            src!.Mute = !enabled;
        }
    }
}
