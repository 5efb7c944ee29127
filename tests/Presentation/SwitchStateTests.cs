using Orvo;
using Platform;
using Posebox.Tests.Audio;
using Xunit;

namespace Posebox.Tests.Presentation;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

public sealed class SwitchStateTests : IDisposable
{
    private readonly AudioWorld _world = new();

    public SwitchStateTests() => _world.Start();

    public void Dispose() => _world.Dispose();

    private T AddWithSource<T>(string name)
        where T : Behaviour, new()
    {
        var node = new SceneObject(name);
        node.AddComponent<AudioSource>();
        var follower = node.AddComponent<T>();
        _world.World.Add(node);
        return follower;
    }

    [Fact]
    public void AudioState_follows_the_sound_switch_while_shown_and_reads_nothing_itself()
    {
        var state = AddWithSource<AudioState>("voice");
        var source = state.Owner.GetComponent<AudioSource>()!;
        _world.Frames(1);
        Assert.Same(source, state.src);

        Audio.instance.ChangeSound(false);
        Assert.True(source.Mute);
        Audio.instance.ChangeMusic(false);
        Audio.instance.ChangeMusic(true);
        Assert.True(source.Mute);
        Audio.instance.ToggleSound();
        Assert.False(source.Mute);

        state.Owner.Hide();
        Audio.instance.ChangeSound(false);
        Assert.False(source.Mute);

        // Shown again, it waits for the next announcement.
        state.Owner.Show();
        _world.Frames(1);
        Assert.False(source.Mute);
        Audio.instance.LoadSoundState();
        Assert.True(source.Mute);
    }

    [Fact]
    public void Music_off_mutes_every_shown_MusicState_and_one_shown_later_mutes_itself_before_its_first_frame()
    {
        var first = AddWithSource<MusicState>("songs");
        var second = AddWithSource<MusicState>("jingle");
        var hidden = AddWithSource<MusicState>("hidden");
        _world.Frames(1);
        hidden.Owner.Hide();
        Assert.False(first.src!.Mute);

        Audio.instance.ChangeMusic(false);
        Assert.True(first.src.Mute);
        Assert.True(second.src!.Mute);
        Assert.False(hidden.src!.Mute);
        Assert.True(Audio.backgroundMusic!.Mute);
        Assert.False(Audio.soundEffect!.Mute);

        var later = AddWithSource<MusicState>("later");
        var laterSource = later.Owner.GetComponent<AudioSource>()!;
        Assert.Null(later.src);
        Assert.False(laterSource.Mute);
        _world.Frames(1);
        Assert.Same(laterSource, later.src);
        Assert.True(laterSource.Mute);

        Audio.instance.ToggleMusic();
        Assert.False(first.src.Mute);
        Assert.False(laterSource.Mute);
    }

    [Fact]
    public void An_announcement_before_MusicState_has_its_source_is_harmless()
    {
        var state = AddWithSource<MusicState>("songs");
        Audio.instance.ChangeMusic(false);
        Assert.Null(state.src);
        Assert.Empty(_world.Test.Errors);

        _world.Frames(1);
        Assert.True(state.src!.Mute);
    }

    [Fact]
    public void Followers_stop_listening_when_destroyed()
    {
        var music = AddWithSource<MusicState>("songs");
        var sound = AddWithSource<AudioState>("voice");
        _world.Frames(1);
        _world.World.Destroy(music.Owner);
        _world.World.Destroy(sound.Owner);

        Audio.instance.ChangeMusic(false);
        Audio.instance.ChangeSound(false);

        Assert.False(music.src!.Mute);
        Assert.Empty(_world.Test.Errors);
    }
}
