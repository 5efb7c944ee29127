using Platform;
using Orvo;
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

    /// <summary>The strip at the top that the banner advert uses.</summary>
    public static readonly RectF BannerStrip = new(0, 0, 720, 100);

    public static readonly RectF TabsArea = new(0, 104, 720, 92);
    public static readonly RectF StageArea = new(0, 200, 720, 800);
    public static readonly RectF BarArea = new(0, 1000, 720, 280);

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

        public required SceneObject Stage { get; init; }

        public required Image StageBackground { get; init; }

        public required Button Previous { get; init; }

        public required Button Next { get; init; }

        public required Toggle Shuffle { get; init; }

        public required Toggle Loop { get; init; }

        public required CharacterList.Parts List { get; init; }

        public required List<SceneObject> Figures { get; init; }

        public required TestScreen.Parts Test { get; init; }

        public required Alerter Alerter { get; init; }

        public required SceneObject PartnerFigure { get; init; }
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
        root.Rect = new RectF(0, 0, Width, Height);

        // The sound table (Audio.json) names the voices by clip name ("0-left"); the audio manager
        // reads it when the managers below start.
        var voices = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clips in content.Voices)
        {
            foreach (var clip in clips)
            {
                if (clip != null)
                {
                    voices[clip.Name] = clip;
                }
            }
        }

        RecordJson.RegisterReference<AudioClip>(name => voices.GetValueOrDefault(name));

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

        var canvas = Ui.Node(root, "Canvas", new RectF(0, 0, Width, Height));
        Ui.Panel(canvas, "Backdrop", new RectF(0, 0, Width, Height), Theme.Backdrop);

        // Tabs.
        var tabs = Ui.Node(canvas, "Tabs", TabsArea);
        Ui.Panel(tabs, "TabsBack", new RectF(24, 10, 672, 72), Theme.Bar, 36);
        var btnTestChar = Tab(tabs, "btnTestChar", new RectF(32, 16, 324, 60), Glyph.Person, "Test");
        var btnSelectChar = Tab(tabs, "btnSelectChar", new RectF(364, 16, 324, 60), Glyph.List, "Characters");
        btnSelectChar.TargetGraphic!.Color = new Color(1, 1, 1, 0.5f);

        // Stage: the screens, each with what it shows; the test screen holds the background and the figures.
        var stage = Ui.Node(canvas, "Stage", StageArea);
        var screens = Ui.Node(stage, "Screens", new RectF(0, 0, StageArea.Width, StageArea.Height));
        var test = TestScreen.Build(screens, StageArea, testState, charId, content.Count);
        var list = CharacterList.Build(screens, StageArea, selectState, charId, content);
        var stageBackground = test.Background;
        var listChar = test.Characters;
        var partner = test.Partner;
        var charAnimator = listChar[0].GetComponent<Animator>()!;
        var bfAnimator = partner.GetComponent<Animator>()!;

        // Paused-only controls sit in the top corner of the stage.
        var buttonGroup = Ui.Node(stage, "buttonGroup", new RectF(536, 12, 172, 76));
        AudioSwitch(buttonGroup, "tglSound", new RectF(0, 0, 76, 76), Glyph.Speaker, forMusic: false);
        AudioSwitch(buttonGroup, "tglMusic", new RectF(96, 0, 76, 76), Glyph.Music, forMusic: true);

        // The music bar.
        var bar = Ui.Node(canvas, "MusicBar", BarArea);
        Ui.Panel(bar, "BarBack", new RectF(0, 0, BarArea.Width, BarArea.Height), Theme.Bar);
        Ui.Panel(bar, "BarEdge", new RectF(0, 0, BarArea.Width, 3), Theme.BarEdge);
        var txtSongName = Ui.Text(bar, "txtSongName", new RectF(40, 18, 640, 56), "", 38, Theme.Ink);
        var sliderNode = Ui.Node(bar, "sldTime", new RectF(48, 82, 624, 40));
        var sldTime = sliderNode.AddComponent<Slider>();
        sldTime.Interactable = false;
        sldTime.FillColor = Theme.Accent;
        sldTime.HandleColor = Theme.Ink;
        var shuffle = Ui.Toggle(bar, "tglShuffle", new RectF(40, 160, 88, 88), Glyph.Shuffle, Theme.Second, Theme.Control);
        var previous = Ui.EffectButton<Button>(bar, "btnPrevious", new RectF(158, 160, 100, 88), Theme.Control, Glyph.Previous, 44);
        var btnPlayMusic = Ui.EffectButton<Button>(bar, "btnPlayMusic", new RectF(300, 144, 120, 120), Theme.Accent, Glyph.Play, 60);
        var btnPauseMusic = Ui.EffectButton<Button>(bar, "btnPauseMusic", new RectF(300, 144, 120, 120), Theme.Accent, Glyph.Pause, 60);
        btnPauseMusic.Owner.Hide();
        var next = Ui.EffectButton<Button>(bar, "btnNext", new RectF(462, 160, 100, 88), Theme.Control, Glyph.Next, 44);
        var loopToggle = Ui.Toggle(bar, "tglLoop", new RectF(592, 160, 88, 88), Glyph.Loop, Theme.Second, Theme.Control);

        // A message panel over everything that freezes game time while it is open.
        var alertPanel = Ui.Panel(canvas, "alertPanel", new RectF(0, 0, Width, Height), new Color(0, 0, 0, 0.7f)).Owner;
        alertPanel.AddComponent<Button>();
        Ui.Panel(alertPanel, "Card", new RectF(80, 520, 560, 240), Theme.Bar, 28);
        var alertText = Ui.Text(alertPanel, "alert", new RectF(100, 560, 520, 100), "", 30, Theme.Ink);
        Ui.Text(alertPanel, "Tap", new RectF(100, 680, 520, 40), "Tap to close", 22, Theme.InkDim);
        alertPanel.Hide();
        var alerter = new Alerter { alert = alertText, alertPanel = alertPanel };
        new SceneObject("Alerter", root).AddComponent(alerter);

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
        player.btnTestChar = btnTestChar;
        player.btnSelectChar = btnSelectChar;
        player.btnPlayMusic = btnPlayMusic;
        player.btnPauseMusic = btnPauseMusic;
        player.txtSongName = txtSongName;
        player.buttonGroup = buttonGroup;
        player.sldTime = sldTime;
        player.songDatas = content.Songs;
        player.charAnimator = charAnimator;
        player.bfAnimator = bfAnimator;
        if (content.Count > 0)
        {
            txtSongName.Text = MusicPlayerState.Title(content.Songs[0].song?.Name ?? "");
            stageBackground.Sprite = content.Backgrounds.Count > 0 ? content.Backgrounds[0] : null;
        }

        // Bindings, as the editor would set them.
        btnPlayMusic.Clicked.AddListener(player.PlayMusic);
        btnPauseMusic.Clicked.AddListener(player.PauseMusic);
        btnTestChar.Clicked.AddListener(player.OnTestCharStateClick);
        btnSelectChar.Clicked.AddListener(player.OnSelectCharStateClick);
        previous.Clicked.AddListener(() => player.OnChangeCharClick(-1));
        next.Clicked.AddListener(() => player.OnChangeCharClick(1));
        shuffle.ValueChanged.AddListener(player.OnSuffleChange);
        loopToggle.ValueChanged.AddListener(player.OnLoopChange);

        return new Parts
        {
            Root = root,
            Player = player,
            PlayerMachine = playerMachine,
            ScreenMachine = screenMachine,
            TestCharState = testState,
            SelectCharState = selectState,
            Canvas = canvas,
            Stage = screens,
            StageBackground = stageBackground,
            Previous = previous,
            Next = next,
            Shuffle = shuffle,
            Loop = loopToggle,
            List = list,
            Figures = listChar,
            Test = test,
            Alerter = alerter,
            PartnerFigure = partner,
        };
    }

    private static void AudioSwitch(SceneObject parent, string name, RectF rect, Glyph glyph, bool forMusic)
    {
        var button = Ui.Button(parent, name, rect, Theme.Second, glyph, null, rect.Height / 2);
        var audioSwitch = button.Owner.AddComponent<AudioSwitch>();
        audioSwitch.ForMusic = forMusic;
        audioSwitch.OnColor = Theme.Second;
        audioSwitch.OffColor = Theme.Control;
    }

    /// <summary>A tab: an icon at its left end, then its title.</summary>
    private static Button Tab(SceneObject parent, string name, RectF rect, Glyph glyph, string title)
    {
        var button = Ui.Button(parent, name, rect, Theme.Accent, null, null, rect.Height / 2);
        button.DisabledTint = Color.White;
        var icon = Ui.Node(button.Owner, "Icon", new RectF(14, 0, rect.Height, rect.Height)).AddComponent<Icon>();
        icon.Glyph = glyph;
        icon.Scale = 0.6f;
        Ui.Text(button.Owner, "Title", new RectF(rect.Height, 0, rect.Width - rect.Height - 20, rect.Height), title, 28, Theme.Ink);
        return button;
    }
}
