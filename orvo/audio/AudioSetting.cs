using Platform;

namespace Orvo;

/// <summary>The settings the audio manager copies onto one of its sources, in this order.</summary>
public class AudioSetting
{
    public AudioClip? audioClip;
    public AudioMixerGroup? output;
    public bool mute;
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public bool playOnAwake = true;
    public bool loop;
    public int priority = 128;
    public float volume = 1f;
    public float pitch = 1f;
    public float stereoPan;
    public float spatialBlend;
    public float preverbZoneMix = 1f;
}
