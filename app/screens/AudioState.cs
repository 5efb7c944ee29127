using Orvo;
using Platform;

/// <summary>
/// Mutes the audio source on its object while the sound switch is off. It follows the switch's
/// announcements while shown, and does not read the stored switch itself.
/// </summary>
public class AudioState : Behaviour
{
    private AudioSource? _src;

    public AudioSource src
    {
        get
        {
            if (Component.IsMissing(_src))
            {
                _src = GetComponent<AudioSource>();
            }

            return _src!;
        }
    }

    protected override void OnShown() => Audio.onSoundStateChanged += Audio_OnSoundStateChanged;

    protected override void OnHidden() => Audio.onSoundStateChanged -= Audio_OnSoundStateChanged;

    private void Audio_OnSoundStateChanged(bool enabled) => src.Mute = !enabled;
}
