using Platform;
using Posebox.Scenes;

namespace Posebox.Tests.Support;

/// <summary>The Game scene on a headless host, with its parts and the signals it raised.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly TestWorld _world;

    public GameFixture(GameContent content, params int[] unlocked)
        : this(content, null, unlocked)
    {
    }

    /// <summary>The scene as a run after <paramref name="session"/> would open it.</summary>
    public GameFixture(GameContent content, Posebox.Sessions.Session? session, params int[] unlocked)
        : this(content, session, null, unlocked)
    {
    }

    /// <summary>The scene on a screen of this size from its first frame, as the cameras and the layout see it.</summary>
    public GameFixture(GameContent content, (int Width, int Height) screen, params int[] unlocked)
        : this(content, null, screen, unlocked)
    {
    }

    private GameFixture(GameContent content, Posebox.Sessions.Session? session, (int Width, int Height)? screen, int[] unlocked)
    {
        _world = new TestWorld();
        if (screen is { } size)
        {
            Screen.SetSize(size.Width, size.Height);
        }

        if (session != null)
        {
            Posebox.Sessions.Session.Current = session;
        }

        Fixtures.Unlock(unlocked.Length == 0 ? [0, 1, 2] : unlocked);
        var root = new SceneObject(GameScene.Name);
        Parts = GameScene.Build(root, content);
        _world.World.Add(root);
        Signals.Get<OnPlayClick>().AddListener(CountPlay);
        Signals.Get<OnPauseClick>().AddListener(CountPause);
        Signals.Get<OnChangeCharSignals>().AddListener(RecordChange);

        // The first frame enters the machines' start states.
        _world.Frames(1);
    }

    public TestWorld TestWorld => _world;

    public GameScene.Parts Parts { get; }

    public MusicPlayerState Player => Parts.Player;

    public int Plays { get; private set; }

    public int Pauses { get; private set; }

    public List<(int Index, bool ChangePos)> Changes { get; } = new();

    public int CharDirect => Player.charAnimator.GetInteger("direct");

    public int PartnerDirect => Player.bfAnimator.GetInteger("direct");

    public void Frames(int count, float seconds = 1f / 30f) => _world.Frames(count, seconds);

    /// <summary>Says that errors whose text contains <paramref name="text"/> belong to the test.</summary>
    public void ExpectError(string text) => _world.ExpectError(text);

    public void Dispose() => _world.Dispose();

    private void CountPlay() => Plays++;

    private void CountPause() => Pauses++;

    private void RecordChange(int index, bool changePos) => Changes.Add((index, changePos));
}
