using System.Text.RegularExpressions;
using Platform;

namespace Orvo;

/// <summary>
/// The sound service: a settings asset ("Audio") with the sound table and the settings of two
/// sources that it creates when initialised, one for sound effects and one for background music.
/// Sounds play by key on the effects source. The sound and music switches are stored in
/// <see cref="Data"/>; changing one mutes its source and is announced through the static events,
/// which components follow to mute sources of their own.
/// </summary>
public partial class Audio : ScriptableSingleton<Audio>
{
    // Where the asset sits among the project's files; at run time it is found by its class name.
    private const string defaultResourcePath = "Assets/Orvo/Audio/Resources/";

#pragma warning disable CS0169 // kept with the asset's data; nothing reads or writes it
    private bool music;
#pragma warning restore CS0169

    private static Action<bool>? _onSoundStateChanged;
    private static Action<bool>? _onMusicStateChanged;

    /// <summary>The sound table; <see cref="Play"/> takes the first entry with the key's name.</summary>
    public List<AudioInfo> audioList = new();

    public AudioSetting soundSetting = new();

    public AudioSetting musicSetting = new();

    /// <summary>Raised with the new sound switch.</summary>
    public static event Action<bool> onSoundStateChanged
    {
        add => Subscribe(ref _onSoundStateChanged, value);
        remove => Unsubscribe(ref _onSoundStateChanged, value);
    }

    /// <summary>Raised with the new music switch.</summary>
    public static event Action<bool> onMusicStateChanged
    {
        add => Subscribe(ref _onMusicStateChanged, value);
        remove => Unsubscribe(ref _onMusicStateChanged, value);
    }

    /// <summary>The sound-effect source, "SOUND EFFECT"; null until the manager is initialised.</summary>
    public static AudioSource? soundEffect { get; set; }

    /// <summary>The background-music source, "BACKGROUND MUSIC"; null until the manager is initialised.</summary>
    public static AudioSource? backgroundMusic { get; set; }

    /// <summary>Plays the sound of <paramref name="key"/> once over whatever the effects source plays.</summary>
    public static void Play(AudioList key, float volume)
    {
        var name = key.ToString();
        var table = instance.audioList;
        for (var i = 0; i < table.Count; i++)
        {
            if (string.Equals(table[i].key, name, StringComparison.Ordinal))
            {
                Source(soundEffect, "SOUND EFFECT").PlayOneShot(table[i].clip, volume);
                return;
            }
        }
    }

    /// <summary>Mutes the effects source by the stored sound switch and announces the switch.</summary>
    public void LoadSoundState()
    {
        var enabled = Data.instance.enableSound;
        Source(soundEffect, "SOUND EFFECT").Mute = !enabled;
        Volatile.Read(ref _onSoundStateChanged)?.Invoke(enabled);
    }

    /// <summary>Mutes the music source by the stored music switch and announces the switch.</summary>
    public void LoadMusicState()
    {
        var enabled = Data.instance.enableMusic;
        Source(backgroundMusic, "BACKGROUND MUSIC").Mute = !enabled;
        Volatile.Read(ref _onMusicStateChanged)?.Invoke(enabled);
    }

    /// <summary>Sets the sound switch; the file store writes it when the app quits.</summary>
    public void ChangeSound(bool enabled)
    {
        Data.instance.enableSound = enabled;
        LoadSoundState();
    }

    /// <summary>Sets the music switch; the file store writes it when the app quits.</summary>
    public void ChangeMusic(bool enabled)
    {
        Data.instance.enableMusic = enabled;
        LoadMusicState();
    }

    public void ToggleSound() => ChangeSound(!Data.instance.enableSound);

    public void ToggleMusic() => ChangeMusic(!Data.instance.enableMusic);

    /// <summary>
    /// A name as a sound key: only letters a to z, digits and spaces are kept, and an s right after
    /// an apostrophe or a quotation mark goes too ("dad's-left" gives "dadleft"); then the spaces go.
    /// </summary>
    public static string GetKey(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return NotKeyText().Replace(input, "").Replace(" ", "", StringComparison.Ordinal);
    }

    /// <summary>Creates the two sources, which live for the whole run, and applies their settings.</summary>
    public override void OnInitialized()
    {
        base.OnInitialized();
        var world = World.Current ?? throw new InvalidOperationException("the audio manager creates its sources in a running world, and there is none");

        var sound = new SceneObject("SOUND EFFECT");
        soundEffect = sound.AddComponent<AudioSource>();
        world.Add(sound);

        var background = new SceneObject("BACKGROUND MUSIC");
        backgroundMusic = background.AddComponent<AudioSource>();
        world.Add(background);

        LoadSetting(soundEffect, soundSetting);
        LoadSetting(backgroundMusic, musicSetting);

        sound.SurvivesSceneLoads = true;
        background.SurvivesSceneLoads = true;
    }

    // Play on awake has nothing to act on: the source exists already, so nothing starts playing.
    private void LoadSetting(AudioSource source, AudioSetting setting)
    {
        source.Clip = setting.audioClip;
        source.Output = setting.output;
        source.Mute = setting.mute;
        source.BypassEffects = setting.bypassEffects;
        source.BypassListenerEffects = setting.bypassListenerEffects;
        source.BypassReverbZones = setting.bypassReverbZones;
        source.PlayOnAwake = setting.playOnAwake;
        source.Loop = setting.loop;
        source.Priority = setting.priority;
        source.Volume = setting.volume;
        source.Pitch = setting.pitch;
        source.StereoPan = setting.stereoPan;
        source.SpatialBlend = setting.spatialBlend;
        source.ReverbZoneMix = setting.preverbZoneMix;
    }

    // The sources exist only once AudioInitiator has initialised the manager.
    private static AudioSource Source(AudioSource? source, string name) =>
        Component.IsMissing(source)
            ? throw new InvalidOperationException("the audio manager's \"" + name + "\" source does not exist: AudioInitiator has not initialised Audio")
            : source!;

    // Subscribing may happen on any thread: the listener list is replaced as a whole, and only if
    // nobody replaced it in between; otherwise the change is made again on the newer list.
    private static void Subscribe(ref Action<bool>? field, Action<bool> handler)
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var changed = (Action<bool>)System.Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref field, changed, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    private static void Unsubscribe(ref Action<bool>? field, Action<bool> handler)
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var changed = (Action<bool>?)System.Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, changed, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    [GeneratedRegex("(?:[^a-z0-9 ]|(?<=['\"])s)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NotKeyText();

    /// <summary>The persisted sound and music switches, "(Orvo.Audio+Data).ea"; both on in a new record.</summary>
    public class Data : Serializable<Data>
    {
        public bool enableMusic = true;
        public bool enableSound = true;
    }
}
