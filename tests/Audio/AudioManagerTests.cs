using System.Reflection;
using Orvo;
using Platform;
using Xunit;

namespace Posebox.Tests.Audio;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private static readonly string[] Characters =
    [
        "Girlfriend", "Dad", "Mom", "Parent", "Spooky", "Pico", "Senpai", "Monster", "Agoti",
        "Bob", "Garcello", "GarDead", "Hex", "HexVirus", "Matt", "Sky", "SkyMad", "Tabi",
        "TabiMad", "Tricky", "Whitty", "WhittyCrazy", "Zardy", "Fuckboy", "Ruv", "Sarvente", "Smokin",
    ];

    private static readonly string[] Directions = ["Left", "Down", "Up", "Right"];

    private readonly AudioWorld _audio = new();

    public void Dispose() => _audio.Dispose();

    private static AudioSource SoundEffect => Audio.soundEffect!;

    private static AudioSource BackgroundMusic => Audio.backgroundMusic!;

    [Fact]
    public void The_sound_keys_are_four_per_character_named_after_the_character_and_the_direction()
    {
        Assert.Equal(108, Enum.GetValues<AudioList>().Length);
        for (var character = 0; character < Characters.Length; character++)
        {
            for (var direction = 0; direction < Directions.Length; direction++)
            {
                Assert.Equal(Characters[character] + Directions[direction], ((AudioList)(4 * character + direction)).ToString());
            }
        }
    }

    [Theory]
    [InlineData(AudioList.GirlfriendLeft, 0)]
    [InlineData(AudioList.DadLeft, 4)]
    [InlineData(AudioList.MomRight, 11)]
    [InlineData(AudioList.PicoUp, 22)]
    [InlineData(AudioList.SmokinRight, 107)]
    public void Sound_keys_have_the_values_the_screens_compute(AudioList key, int value) => Assert.Equal(value, (int)key);

    [Fact]
    public void A_new_setting_has_the_table_values()
    {
        var setting = new AudioSetting();
        Assert.Null(setting.audioClip);
        Assert.Null(setting.output);
        Assert.False(setting.mute);
        Assert.False(setting.bypassEffects);
        Assert.False(setting.bypassListenerEffects);
        Assert.False(setting.bypassReverbZones);
        Assert.True(setting.playOnAwake);
        Assert.False(setting.loop);
        Assert.Equal(128, setting.priority);
        Assert.Equal(1f, setting.volume);
        Assert.Equal(1f, setting.pitch);
        Assert.Equal(0f, setting.stereoPan);
        Assert.Equal(0f, setting.spatialBlend);
        Assert.Equal(1f, setting.preverbZoneMix);
        Assert.Equal(0, (int)AudioCategory.SoundEffect);
        Assert.Equal(1, (int)AudioCategory.BackgroundMusic);
    }

    [Fact]
    public void Initialising_creates_the_two_lasting_sources_with_their_settings_and_plays_nothing()
    {
        var song = AudioWorld.Clip("theme");
        var audio = Audio.instance;
        audio.soundSetting = new AudioSetting
        {
            bypassEffects = true, bypassListenerEffects = true, bypassReverbZones = true, playOnAwake = false,
            priority = 10, volume = 0.5f, pitch = 1.5f, stereoPan = -0.5f, spatialBlend = 0.25f, preverbZoneMix = 0.75f,
        };
        var group = new AudioMixerGroup("music");
        audio.musicSetting = new AudioSetting { audioClip = song, output = group, mute = true, loop = true };

        _audio.Start();

        Assert.Equal(["SOUND EFFECT", "BACKGROUND MUSIC"], _audio.World.Roots.Where(r => r.Name.ToUpperInvariant() == r.Name).Select(r => r.Name));
        Assert.Same(SoundEffect, _audio.World.Roots.Single(r => r.Name == "SOUND EFFECT").GetComponent<AudioSource>());
        Assert.Same(BackgroundMusic, _audio.World.Roots.Single(r => r.Name == "BACKGROUND MUSIC").GetComponent<AudioSource>());
        Assert.True(SoundEffect.Owner.SurvivesSceneLoads);
        Assert.True(BackgroundMusic.Owner.SurvivesSceneLoads);

        var sound = SoundEffect;
        Assert.Equal(
            (true, true, true, false, 10, 0.5f, 1.5f, -0.5f, 0.25f, 0.75f, false, false),
            (sound.BypassEffects, sound.BypassListenerEffects, sound.BypassReverbZones, sound.PlayOnAwake, sound.Priority, sound.Volume,
                sound.Pitch, sound.StereoPan, sound.SpatialBlend, sound.ReverbZoneMix, sound.Mute, sound.Loop));
        Assert.Same(song, BackgroundMusic.Clip);
        Assert.Same(group, BackgroundMusic.Output);
        Assert.True(BackgroundMusic.Mute);
        Assert.True(BackgroundMusic.Loop);
        Assert.True(BackgroundMusic.PlayOnAwake);

        _audio.Frames(3);
        Assert.False(BackgroundMusic.IsPlaying);
        Assert.Contains("----------Audio---------- Initialized".color(Color.Blue), _audio.Lines(LogLevel.Info));
    }

    [Fact]
    public void Initialising_does_not_apply_the_stored_switches()
    {
        System.IO.File.WriteAllText(_audio.SwitchesFile, "{\"enableMusic\":false,\"enableSound\":false}");
        _audio.Start();
        Assert.False(SoundEffect.Mute);
        Assert.False(BackgroundMusic.Mute);

        Audio.instance.LoadSoundState();
        Audio.instance.LoadMusicState();
        Assert.True(SoundEffect.Mute);
        Assert.True(BackgroundMusic.Mute);
    }

    [Fact]
    public void The_initiator_sets_up_the_app_once_and_its_copy_in_a_reloaded_scene_goes()
    {
        App.KeepAwake = false;
        Time.TargetFrameRate = 60;
        SceneRegistry.Register(new SceneDefinition("AudioStart", scene => scene.Root("Audio Initiator").AddComponent<AudioInitiator>()));

        Assert.True(_audio.World.LoadScene("AudioStart"));
        var first = AudioInitiator.instance;
        Assert.True(_audio.World.LoadScene("AudioStart"));

        Assert.NotNull(first);
        Assert.Same(first, AudioInitiator.instance);
        Assert.Single(_audio.World.Roots, r => r.Name == "Audio Initiator");
        Assert.Single(_audio.World.Roots, r => r.Name == "SOUND EFFECT");
        Assert.Single(_audio.World.Roots, r => r.Name == "BACKGROUND MUSIC");
        Assert.True(App.KeepAwake);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.True(Analytics.IsInitialized);
        Assert.Equal([Analytics.SessionStart], Analytics.Recorded.Select(e => e.Name));
        Assert.Single(_audio.Lines(LogLevel.Info), line => line.Contains("----------Audio---------- Initialized", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_takes_the_first_entry_with_the_key_and_plays_it_once_at_the_volume_given()
    {
        var first = AudioWorld.Clip("first", 0.25f);
        var second = AudioWorld.Clip("second", 0.5f);
        var other = AudioWorld.Clip("other", 0.75f);
        Audio.instance.audioList.AddRange([
            new AudioInfo { key = "DadRight", clip = other },
            new AudioInfo { key = "DadLeft", clip = first },
            new AudioInfo { key = "DadLeft", clip = second },
        ]);
        _audio.Start();
        var loudest = 0f;
        _audio.Test.Host.Mixer.Tap = block =>
        {
            foreach (var sample in block)
            {
                loudest = Math.Max(loudest, sample);
            }
        };

        Audio.Play(AudioList.DadLeft, 1f);
        Assert.Equal(1, SoundEffect.OneShotsPlaying);
        _audio.Frames(1);
        Assert.Equal(0.25f, loudest, 1e-6f);

        // Plays overlap, each at its own volume scale.
        loudest = 0f;
        Audio.Play(AudioList.DadLeft, 2f);
        Audio.Play(AudioList.DadLeft, 1f);
        Assert.Equal(3, SoundEffect.OneShotsPlaying);
        _audio.Frames(1);
        Assert.Equal(1f, loudest, 1e-6f);

        // Each clip is 0.1 s long: all of them end.
        _audio.Frames(3);
        Assert.Equal(0, SoundEffect.OneShotsPlaying);
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(true, 1f, false)]
    [InlineData(false, 0f, false)]
    public void A_muted_or_silent_play_still_plays_but_nothing_is_heard(bool soundOff, float volume, bool heard)
    {
        Audio.instance.audioList.Add(new AudioInfo { key = "PicoUp", clip = AudioWorld.Clip("pico up") });
        _audio.Start();
        Audio.instance.ChangeSound(!soundOff);

        Audio.Play(AudioList.PicoUp, volume);
        Assert.Equal(1, SoundEffect.OneShotsPlaying);
        _audio.Frames(1);
        Assert.Equal(heard, SoundEffect.OneShotFramesMixed > 0);
    }

    [Fact]
    public void Play_with_a_key_nobody_has_plays_nothing_and_says_nothing()
    {
        Audio.instance.audioList.Add(new AudioInfo { key = "DadLeft", clip = AudioWorld.Clip("dad") });
        Audio.instance.audioList.Add(new AudioInfo { key = "dadleft", clip = AudioWorld.Clip("lower") });
        _audio.Start();
        Log.ClearCapture();

        Audio.Play(AudioList.MomLeft, 1f);
        Audio.Play(AudioList.GirlfriendLeft, 1f);
        _audio.Frames(2);

        Assert.Equal(0, SoundEffect.OneShotsPlaying);
        Assert.Equal(0, SoundEffect.OneShotFramesMixed);
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void Play_before_the_manager_is_initialised_says_why_it_cannot()
    {
        Audio.instance.audioList.Add(new AudioInfo { key = "DadLeft", clip = AudioWorld.Clip("dad") });
        var error = Assert.Throws<InvalidOperationException>(() => Audio.Play(AudioList.DadLeft, 1f));
        Assert.Contains("AudioInitiator", error.Message, StringComparison.Ordinal);

        // A key nobody has needs no source.
        Audio.Play(AudioList.MomLeft, 1f);
    }

    [Fact]
    public void The_sound_table_comes_from_the_settings_file_with_clips_named_through_the_resolver()
    {
        var clips = new Dictionary<string, AudioClip> { ["voices/1-left"] = AudioWorld.Clip("1-left"), ["voices/1-down"] = AudioWorld.Clip("1-down") };
        RecordJson.RegisterReference<AudioClip>(name => clips.GetValueOrDefault(name));
        try
        {
            _audio.Ship("Audio", """
                {
                  "audioList": [
                    { "key": "DadLeft", "clip": "voices/1-left" },
                    { "key": "DadDown", "clip": "voices/1-down" },
                    { "key": "DadUp", "clip": "voices/none" }
                  ],
                  "musicSetting": { "loop": true, "volume": 0.5 }
                }
                """);

            _audio.Start();

            Assert.Equal(["DadLeft", "DadDown", "DadUp"], Audio.instance.audioList.Select(e => e.key));
            Assert.Same(clips["voices/1-left"], Audio.instance.audioList[0].clip);
            Assert.Null(Audio.instance.audioList[2].clip);
            var unnamed = Assert.Single(_audio.Lines(LogLevel.Warning));
            Assert.EndsWith(Path.Join("resources", "Audio.json") + ": 1 asset name matches nothing: audioList[2].clip \"voices/none\"; left empty", unnamed);
            Assert.True(BackgroundMusic.Loop);
            Assert.Equal(0.5f, BackgroundMusic.Volume);
            Assert.Empty(_audio.Lines(LogLevel.Error));

            Audio.Play(AudioList.DadDown, 1f);
            Audio.Play(AudioList.DadUp, 1f);
            Assert.Equal(1, SoundEffect.OneShotsPlaying);
        }
        finally
        {
            RecordJson.RegisterReference<AudioClip>(static _ => null);
        }
    }

    [Fact]
    public void A_new_install_has_sound_and_music_on_and_writes_them_at_once()
    {
        Assert.False(System.IO.File.Exists(_audio.SwitchesFile));
        Assert.True(Audio.Data.instance.enableSound);
        Assert.True(Audio.Data.instance.enableMusic);
        Assert.Equal("{\"enableMusic\":true,\"enableSound\":true}", System.IO.File.ReadAllText(_audio.SwitchesFile));
    }

    [Fact]
    public void ToggleMusic_twice_comes_back_and_announces_off_then_on()
    {
        _audio.Start();
        var heard = new List<bool>();
        var mutedWhenHeard = new List<bool>();
        void Listen(bool enabled)
        {
            heard.Add(enabled);
            mutedWhenHeard.Add(BackgroundMusic.Mute);
        }

        Audio.onMusicStateChanged += Listen;
        try
        {
            Audio.instance.ToggleMusic();
            Assert.False(Audio.Data.instance.enableMusic);
            Assert.True(BackgroundMusic.Mute);
            Audio.instance.ToggleMusic();
        }
        finally
        {
            Audio.onMusicStateChanged -= Listen;
        }

        Assert.Equal([false, true], heard);
        Assert.Equal([true, false], mutedWhenHeard);
        Assert.True(Audio.Data.instance.enableMusic);
        Assert.False(BackgroundMusic.Mute);
        Assert.False(SoundEffect.Mute);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_set_with_Change_or_Toggle_mutes_its_source_only_and_announces_on_its_event_only(bool sound)
    {
        _audio.Start();
        var soundHeard = new List<bool>();
        var musicHeard = new List<bool>();
        Action<bool> onSound = soundHeard.Add;
        Action<bool> onMusic = musicHeard.Add;
        Audio.onSoundStateChanged += onSound;
        Audio.onMusicStateChanged += onMusic;
        try
        {
            var audio = Audio.instance;
            if (sound)
            {
                audio.ChangeSound(false);
                audio.ChangeSound(false);
                audio.ToggleSound();
                audio.ToggleSound();
            }
            else
            {
                audio.ChangeMusic(false);
                audio.ChangeMusic(false);
                audio.ToggleMusic();
                audio.ToggleMusic();
            }
        }
        finally
        {
            Audio.onSoundStateChanged -= onSound;
            Audio.onMusicStateChanged -= onMusic;
        }

        Assert.Equal([false, false, true, false], sound ? soundHeard : musicHeard);
        Assert.Empty(sound ? musicHeard : soundHeard);
        Assert.Equal(sound, SoundEffect.Mute);
        Assert.Equal(!sound, BackgroundMusic.Mute);
        Assert.Equal((sound, !sound), (!Audio.Data.instance.enableSound, !Audio.Data.instance.enableMusic));
    }

    [Fact]
    public void A_switch_turned_off_is_written_at_quit_not_before_and_stays_off_after_a_restart()
    {
        _audio.Start();
        Audio.instance.ChangeSound(false);
        Assert.Equal("{\"enableMusic\":true,\"enableSound\":true}", System.IO.File.ReadAllText(_audio.SwitchesFile));

        _audio.Relaunch();
        Assert.Equal("{\"enableMusic\":true,\"enableSound\":false}", System.IO.File.ReadAllText(_audio.SwitchesFile));

        Audio.instance.audioList.Add(new AudioInfo { key = "GirlfriendLeft", clip = AudioWorld.Clip("gf left") });
        _audio.Start();
        Audio.instance.LoadSoundState();
        Audio.instance.LoadMusicState();
        Audio.Play(AudioList.GirlfriendLeft, 1f);
        _audio.Frames(2);

        Assert.False(Audio.Data.instance.enableSound);
        Assert.True(SoundEffect.Mute);
        Assert.False(BackgroundMusic.Mute);
        Assert.Equal(0, SoundEffect.OneShotFramesMixed);
    }

    [Fact]
    public void Subscribing_from_many_threads_at_once_loses_no_handler()
    {
        const int count = 2000;
        var calls = 0;
        var handlers = Enumerable.Range(0, count).Select(_ => new Action<bool>(_ => Interlocked.Increment(ref calls))).ToArray();
        _audio.Start();

        Parallel.ForEach(handlers, new ParallelOptions { MaxDegreeOfParallelism = 8 }, handler => Audio.onSoundStateChanged += handler);
        Audio.instance.LoadSoundState();
        Assert.Equal(count, calls);

        Parallel.ForEach(handlers, new ParallelOptions { MaxDegreeOfParallelism = 8 }, handler => Audio.onSoundStateChanged -= handler);
        Audio.instance.LoadSoundState();
        Assert.Equal(count, calls);
    }

    [Theory]
    [InlineData("Dad Left", "DadLeft")]
    [InlineData("dad's-left", "dadleft")]
    [InlineData("Girlfriend Up (2)", "GirlfriendUp2")]
    [InlineData("It's Sky's \"sound\"", "ItSkyound")]
    [InlineData("Garcello_Down.ogg", "GarcelloDownogg")]
    [InlineData("Café Ruv", "CafRuv")]
    [InlineData("'s 's \"S", "")]
    [InlineData("-!?._()", "")]
    [InlineData("", "")]
    [InlineData("2 Tabi Mad", "2TabiMad")]
    public void GetKey_keeps_letters_and_digits_and_drops_an_s_after_a_quote(string input, string key) =>
        Assert.Equal(key, Audio.GetKey(input));

    [Theory]
    [InlineData("", "")]
    [InlineData("HexVirusLeft", "Hex Virus Left")]
    [InlineData("Whitty Crazy-Up", "Whitty Crazy Up")]
    [InlineData("dad's-left", "dadleft")]
    [InlineData("GirlfriendUp2", "Girlfriend Up2")]
    [InlineData("ABCd", "ABCd")]
    [InlineData("aBcD", "a Bc D")]
    [InlineData("?!", "")]
    public void Title_spells_the_key_in_words(string key, string title)
    {
        var entry = new AudioInfo { key = key };
        Assert.Equal(title, TitleOf(entry));
    }

    [Theory]
    [InlineData("", "Spooky Down", "SpookyDown")]
    [InlineData("", "senpai's up", "senpaiup")]
    [InlineData("DadLeft", "Mom Left", "DadLeft")]
    [InlineData("", null, "")]
    public void The_entry_check_names_an_unnamed_entry_after_its_clip(string key, string? clipName, string expected)
    {
        var entry = new AudioInfo { key = key, clip = clipName == null ? null : AudioWorld.Clip(clipName) };
        var check = typeof(AudioInfo).GetMethod("AutoSetName", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal(true, check.Invoke(entry, [entry.clip]));
        Assert.Equal(expected, entry.key);
    }

    // The label is private: read by name.
    private static string TitleOf(AudioInfo entry) =>
        (string)typeof(AudioInfo).GetProperty("Title", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(entry)!;
}
