using Platform;
using Orvo;
using Posebox.Player;
using Posebox.Sessions;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The "Game" scene: the music player state in one machine, the screens in another, the stage with
/// the two figures and the music bar. Object names follow the fields that hold them.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public const float Width = 720;
    public const float Height = 1280;

    /// <summary>The strip at the top that the banner advert uses (portrait).</summary>
    public static RectF BannerStrip => GameLayout.Portrait.Banner;

    public static RectF TabsArea => GameLayout.Portrait.Tabs;

    public static RectF StageArea => GameLayout.Portrait.Stage;

    public static RectF BarArea => GameLayout.Portrait.Bar;

    /// <summary>The objects tests and other screens reach for.</summary>
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }

        public required MusicPlayerState Player { get; init; }

        public required StateMachine PlayerMachine { get; init; }

        public required StateMachine ScreenMachine { get; init; }

        public required State TestCharState { get; init; }

        public required State SelectCharState { get; init; }

        public required SceneObject Canvas { get; init; }

        public required SceneObject Backdrop { get; init; }

        /// <summary>The node the two screens sit in.</summary>
        public required SceneObject Stage { get; init; }

        public required Posebox.Scenes.StageArea.Parts StageParts { get; init; }

        public required Image StageBackground { get; init; }

        public required TabsBar.Parts Tabs { get; init; }

        public required MusicBar.Parts Bar { get; init; }

        public required MessagePanel.Parts Message { get; init; }

        public required KeysPanel.Parts Keys { get; init; }

        /// <summary>The bar's transport for what works it from outside the bar: the keys, the desktop's media controls.</summary>
        public required Transport Transport { get; init; }

        public required Button Previous { get; init; }

        public required Button Next { get; init; }

        public required Toggle Shuffle { get; init; }

        public required Toggle Loop { get; init; }

        public required CharacterList.Parts List { get; init; }

        public required List<SceneObject> Figures { get; init; }

        public required TestScreen.Parts Test { get; init; }

        public required Alerter Alerter { get; init; }

        public required SceneObject PartnerFigure { get; init; }

        /// <summary>Songs of the user's own dropped on the list's rows.</summary>
        public required Posebox.Mine.OwnSongs OwnSongs { get; init; }

        /// <summary>The timing screen, where the user taps along to clicks to set the poses' offset.</summary>
        public required TimingPanel Timing { get; init; }
    }

    public static SceneDefinition Definition(Func<Action<float>, GameContent> prepare) =>
        new(Name, context => Build(context, (GameContent)context.Prepared!), progress => prepare(progress));

    public static Parts Build(SceneContext context, GameContent content)
    {
        var root = context.Root(Name);
        return Build(root, content);
    }

    public static Parts Build(SceneObject root, GameContent content)
    {
        Register(content);
        var layout = GameLayout.Portrait;
        root.Rect = new RectF(0, 0, layout.Width, layout.Height);

        // The managers and the ads start first: the sound sources and the ad network are up before
        // any screen opens, and shuffle draws from a generator seeded from the clock.
        var managers = new SceneObject("Managers", root);
        managers.AddComponent<AudioInitiator>();
        managers.AddComponent<Face>();
        new SceneObject("Ads", root).AddComponent<AdsScript>();

        // The two machines: the player's first, so it is set up before any screen begins.
        var playerMachineObject = new SceneObject("PlayerMachine", root);
        var playerMachine = playerMachineObject.AddComponent<StateMachine>();
        var screenMachineObject = new SceneObject("ScreenMachine", root);
        var screenMachine = screenMachineObject.AddComponent<StateMachine>();
        var testState = screenMachine.AddState("TestChar");
        var selectState = screenMachine.AddState("SelectChar");
        screenMachine.StartState = testState;
        var charId = screenMachine.Int("charId");
        var suffle = screenMachine.Bool("suffle");
        var loop = screenMachine.Bool("loop");

        // The areas, in painting order.
        var canvas = Ui.Node(root, "Canvas", new RectF(0, 0, layout.Width, layout.Height));
        var backdrop = Ui.Panel(canvas, "Backdrop", new RectF(0, 0, layout.Width, layout.Height), Theme.Backdrop).Owner;
        var tabs = TabsBar.Build(canvas, layout.Tabs);
        var stage = Posebox.Scenes.StageArea.Build(canvas, layout.Stage, content);
        var test = TestScreen.Build(stage.Screens, layout.Screens, testState, charId, stage.Characters, stage.Background);
        var list = CharacterList.Build(stage.Screens, layout.Screens, selectState, charId, content);
        var bar = MusicBar.Build(canvas, layout.Bar);
        var message = MessagePanel.Build(canvas, root, layout.Width, layout.Height);
        var keysPanel = KeysPanel.Build(canvas, layout.Width, layout.Height);

        // The music player state.
        var playerObject = new SceneObject("MusicPlayer", playerMachineObject);
        var musicPlayer = playerObject.AddComponent<AudioSource>();
        musicPlayer.PlayOnAwake = false;

        // The music switch mutes the songs.
        playerObject.AddComponent<MusicState>();
        var playerState = playerMachine.AddState("Player");
        var player = playerState.Add(playerObject.AddComponent<MusicPlayerState>());
        player.testCharState = new StateLink(testState);
        player.selectCharState = new StateLink(selectState);
        player.charId = charId;
        player.suffle = suffle;
        player.loop = loop;
        player.musicPlayer = musicPlayer;
        player.btnTestChar = tabs.TestTab;
        player.btnSelectChar = tabs.SelectTab;
        player.btnPlayMusic = bar.Play;
        player.btnPauseMusic = bar.Pause;
        player.txtSongName = bar.SongName;
        player.buttonGroup = stage.ButtonGroup;
        player.sldTime = bar.Time;
        player.songDatas = content.Songs;
        player.charAnimator = stage.Characters[0].GetComponent<Animator>()!;
        player.bfAnimator = stage.PartnerAnimator;
        NoteLanes.Follow(test.Side, player, stage.Beat);
        if (content.Count > 0)
        {
            bar.SongName.Text = MusicPlayerState.Title(content.Songs[0].song?.Name ?? "");
            stage.Background.Sprite = content.Backgrounds.Count > 0 ? content.Backgrounds[0] : null;
        }

        // Each control's tap, bound to the player's operation it starts.
        bar.Play.Clicked.AddListener(player.PlayMusic);
        bar.Pause.Clicked.AddListener(player.PauseMusic);
        tabs.TestTab.Clicked.AddListener(player.OnTestCharStateClick);
        tabs.SelectTab.Clicked.AddListener(player.OnSelectCharStateClick);
        bar.Previous.Clicked.AddListener(() => player.OnChangeCharClick(-1));
        bar.Next.Clicked.AddListener(() => player.OnChangeCharClick(1));
        bar.Shuffle.ValueChanged.AddListener(player.OnSuffleChange);
        bar.Loop.ValueChanged.AddListener(player.OnLoopChange);
        bar.Time.Moved.AddListener(player.Seek);
        var transport = new Transport(player, bar);
        var ownSongs = Posebox.Mine.OwnSongs.Build(root, list, player, content, App.DataFolder);
        var timing = TimingPanel.Build(canvas, keysPanel, player);

        var parts = new Parts
        {
            Root = root,
            Player = player,
            PlayerMachine = playerMachine,
            ScreenMachine = screenMachine,
            TestCharState = testState,
            SelectCharState = selectState,
            Canvas = canvas,
            Backdrop = backdrop,
            Stage = stage.Screens,
            StageParts = stage,
            StageBackground = stage.Background,
            Tabs = tabs,
            Bar = bar,
            Message = message,
            Keys = keysPanel,
            Transport = transport,
            Previous = bar.Previous,
            Next = bar.Next,
            Shuffle = bar.Shuffle,
            Loop = bar.Loop,
            List = list,
            Figures = stage.Characters,
            Test = test,
            Alerter = message.Alerter,
            PartnerFigure = stage.Partner,
            OwnSongs = ownSongs,
            Timing = timing,
        };

        // The desktop's share: the layout for the window's shape, the window's title, the
        // session, which puts back the last run's character before the screens begin, and what
        // the desktop's media controls show and ask.
        GameLayoutSwitcher.Apply(parts, layout);
        var desktop = new SceneObject("Desktop", root);
        desktop.AddComponent(new GameLayoutSwitcher { Parts = parts });
        desktop.AddComponent<WindowTitleFollower>().Player = player;
        var keys = desktop.AddComponent(new KeyShortcuts
        {
            Transport = transport,
            Volume = bar.Volume,
            TestTab = tabs.TestTab,
            SelectTab = tabs.SelectTab,
            MusicSwitch = stage.MusicSwitch,
            KeysPanel = keysPanel.Panel,
            MessagePanel = message.Panel,
            TimingPanel = timing.Owner,
        });
        test.State.shortcuts = keys;
        desktop.AddComponent(new SessionKeeper
        {
            player = player,
            shuffle = bar.Shuffle,
            loop = bar.Loop,
            screens = screenMachine,
            listState = selectState,
            session = Session.Current,
        });
        desktop.AddComponent(new NowPlaying
        {
            player = player,
            transport = transport,
            volume = bar.Volume,
            progress = bar.Time,
            backgrounds = content.Backgrounds,
            keys = keys,
        });
        return parts;
    }

    /// <summary>
    /// The process-wide registrations the scene needs, in one place and in the order they are read:
    /// the sound table (Audio.json) names the voices by character and direction ("0-left"), and the
    /// audio manager reads it when the managers' objects start, so the pack's voices are registered
    /// first. A pack names its voice files as it likes; each is the voice of its place in the
    /// manifest. A voice the pack could not load was said then, and is not said again as a name
    /// of the sound table's that matches nothing.
    /// </summary>
    private static void Register(GameContent content)
    {
        var voices = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var missed = new HashSet<string>(StringComparer.Ordinal);
        for (var character = 0; character < content.Voices.Count; character++)
        {
            var clips = content.Voices[character];
            for (var direction = 0; direction < clips.Length && direction < Posebox.Content.Direction.Names.Count; direction++)
            {
                var name = character.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Posebox.Content.Direction.Names[direction];
                if (clips[direction] is { } clip)
                {
                    voices[name] = clip;
                }
                else
                {
                    missed.Add(name);
                }
            }
        }

        RecordJson.RegisterReference<AudioClip>(voices.GetValueOrDefault, missed.Contains);
    }
}
