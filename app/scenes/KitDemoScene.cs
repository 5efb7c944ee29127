using System.Globalization;
using System.Numerics;
using Orvo;
using Platform;
using Posebox.Content.Pictures;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// A look at the in-house kit at work: three flip-books (looping, reversed, and one that turns back
/// at either end), pooled eggs handed out and collected, and health bars that follow moving owners
/// and hide when full or empty. Started with <c>posebox --scene kit-demo</c>.
/// </summary>
public static class KitDemoScene
{
    public const string Name = "kit-demo";

    private const int FrameCount = 8;
    private const int FrameSize = 96;

    private static readonly Color[] EggColors =
    [
        Color.FromHex("#ff4f8b"), Color.FromHex("#41c9ff"), Color.FromHex("#ffd166"),
        Color.FromHex("#7cf29c"), Color.FromHex("#b48cff"), Color.FromHex("#ff9f5a"),
    ];

    public static SceneDefinition Definition() => new(Name, context =>
    {
        var frames = PaintFrames(Path.Combine(App.DataFolder, "kit-demo"));
        Build(context.Root(Name), frames);

        // The pool manager is a root of its own: it outlives the scene, with the pooled objects under it.
        context.Root("PoolManager").AddComponent<PoolManager>();
    });

    /// <summary>What the scene is made of, for tests that look at it.</summary>
    public sealed class Parts
    {
        public required ImageAnimation Looping { get; init; }

        public required SpriteAnimation Reversed { get; init; }

        public required MeshAnimation PingPong { get; init; }

        public required HealthManager Bars { get; init; }

        public required List<Wanderer> Owners { get; init; }
    }

    /// <summary>Builds the scene under <paramref name="root"/> and sets up the pool asset for the manager to fill.</summary>
    public static Parts Build(SceneObject root, Frames frames)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(frames);
        root.Rect = new RectF(0, 0, GameScene.Width, GameScene.Height);
        Ui.Panel(root, "Backdrop", new RectF(0, 0, GameScene.Width, GameScene.Height), Theme.Backdrop);
        Ui.Text(root, "Title", new RectF(0, 20, 720, 70), "Orvo kit", 52, Theme.Ink);

        // Flip-books ------------------------------------------------------------------------------
        Ui.Panel(root, "FlipPanel", new RectF(30, 100, 660, 330), Theme.Stage, 24);
        Ui.Text(root, "FlipHeading", new RectF(30, 110, 660, 44), "Flip-books at 8 frames a second", 30, Theme.InkDim);

        var imageNode = Ui.Node(root, "ImageFlip", new RectF(70, 180, 160, 160));
        imageNode.AddComponent<Image>().Sprite = frames.Sprites[0];
        var looping = imageNode.AddComponent<ImageAnimation>();
        Configure(looping, frames.Sprites, loop: true, reverse: false);
        Ui.Text(root, "ImageCaption", new RectF(50, 350, 200, 40), "looping", 26, Theme.Ink);

        var spriteNode = new SceneObject("SpriteFlip", root);
        spriteNode.Transform.LocalPosition = new Vector3(360, 260, 0);
        spriteNode.Transform.LocalScale = new Vector3(160f / FrameSize, 160f / FrameSize, 1);
        spriteNode.AddComponent<SpriteRenderer>().Sprite = frames.Sprites[^1];
        var reversed = spriteNode.AddComponent<SpriteAnimation>();
        Configure(reversed, frames.Sprites, loop: true, reverse: true);
        Ui.Text(root, "SpriteCaption", new RectF(260, 350, 200, 40), "reversed", 26, Theme.Ink);

        var meshNode = new SceneObject("MeshFlip", root);
        meshNode.Transform.LocalPosition = new Vector3(580, 260, 0);
        meshNode.Transform.LocalScale = new Vector3(160, 160, 1);
        var mesh = meshNode.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material("Flip") { MainTexture = frames.Sprites[0].Texture };
        var pingPong = meshNode.AddComponent<MeshAnimation>();
        Configure(pingPong, frames.Sprites, loop: true, reverse: false);

        // Each end completes the sequence; turning there plays it back and forth.
        pingPong.OnComplete(() => pingPong.Reverse = !pingPong.Reverse);
        Ui.Text(root, "MeshCaption", new RectF(480, 350, 200, 40), "back and forth", 26, Theme.Ink);

        // Pool -------------------------------------------------------------------------------------
        Ui.Panel(root, "PoolPanel", new RectF(30, 450, 660, 380), Theme.Stage, 24);
        Ui.Text(root, "PoolHeading", new RectF(30, 460, 660, 44), "Pooled eggs, handed out and collected", 30, Theme.InkDim);
        var status = Ui.Text(root, "PoolStatus", new RectF(30, 780, 660, 40), "", 26, Theme.Ink);
        Pool.instance.initData = [new PoolInfo { key = nameof(PoolList.FloatingEgg), poolAmount = 6, source = EggTemplate() }];
        new SceneObject("Spawner", root).AddComponent<EggSpawner>().status = status;

        // Health bars ----------------------------------------------------------------------------
        Ui.Panel(root, "HealthPanel", new RectF(30, 850, 660, 400), Theme.Stage, 24);
        Ui.Text(root, "HealthHeading", new RectF(30, 860, 660, 44), "Health bars: hidden when full or empty", 30, Theme.InkDim);
        var owners = new List<Wanderer>
        {
            Owner(root, "Slime", new Vector3(170, 1080, 0), new Vector3(60, 60, 1), Theme.Accent, 10, 0, 1.0f),
            Owner(root, "Golem", new Vector3(360, 1090, 0), new Vector3(110, 70, 1), Theme.Second, 10, 6, 1.7f),
            Owner(root, "Wisp", new Vector3(550, 1080, 0), new Vector3(40, 40, 1), Color.FromHex("#ffd166"), 10, 10, 2.3f),
        };

        // After the owners, so that each frame the bars are turned back once their owners have moved.
        var bars = new SceneObject("HealthManager", root).AddComponent<HealthManager>();
        bars.Source = BarTemplate(frames.Bar);
        bars.lockRotation = true;
        bars.rotationConstraint = Vector3.Zero;

        return new Parts { Looping = looping, Reversed = reversed, PingPong = pingPong, Bars = bars, Owners = owners };
    }

    /// <summary>The flip-book's pictures and the bar's, written once into <paramref name="folder"/>.</summary>
    public sealed class Frames
    {
        public required List<Sprite> Sprites { get; init; }

        public required Sprite Bar { get; init; }
    }

    /// <summary>Paints the pictures the scene shows (a dial whose hand goes round, and a plain bar) unless they are there.</summary>
    public static Frames PaintFrames(string folder)
    {
        Directory.CreateDirectory(folder);
        var sprites = new List<Sprite>();
        for (var i = 0; i < FrameCount; i++)
        {
            var path = Path.Combine(folder, "frame-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!System.IO.File.Exists(path))
            {
                PngWriter.Write(path, FrameSize, FrameSize, PaintDial(i));
            }

            sprites.Add(new Sprite("kit-demo/frame-" + i.ToString(CultureInfo.InvariantCulture), path, FrameSize, FrameSize));
        }

        var barPath = Path.Combine(folder, "bar.png");
        if (!System.IO.File.Exists(barPath))
        {
            var white = new byte[120 * 14 * 4];
            System.Array.Fill(white, (byte)255);
            PngWriter.Write(barPath, 120, 14, white);
        }

        return new Frames { Sprites = sprites, Bar = new Sprite("kit-demo/bar", barPath, 120, 14) };
    }

    // A disc whose colour and hand turn an eighth per frame, and a dot that marks frame 0.
    private static byte[] PaintDial(int frame)
    {
        var rgba = new byte[FrameSize * FrameSize * 4];
        var centre = FrameSize / 2f;
        var angle = frame * MathF.Tau / FrameCount - MathF.PI / 2;
        var hand = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var disc = Color.Lerp(Theme.Accent, Theme.Second, frame / (FrameCount - 1f));
        for (var y = 0; y < FrameSize; y++)
        {
            for (var x = 0; x < FrameSize; x++)
            {
                var p = new Vector2(x + 0.5f - centre, y + 0.5f - centre);
                var distance = p.Length();
                Color color;
                if (distance > 44)
                {
                    continue;
                }

                var along = Vector2.Dot(p, hand);
                var across = MathF.Abs(p.X * hand.Y - p.Y * hand.X);
                if (along > 0 && along < 38 && across < 5)
                {
                    color = Theme.Ink;
                }
                else if (frame == 0 && Vector2.Distance(p, new Vector2(0, 26)) < 7)
                {
                    color = Theme.Backdrop;
                }
                else
                {
                    color = distance > 40 ? Theme.Ink : disc;
                }

                Color32 c = color;
                var at = (y * FrameSize + x) * 4;
                rgba[at] = c.R;
                rgba[at + 1] = c.G;
                rgba[at + 2] = c.B;
                rgba[at + 3] = 255;
            }
        }

        return rgba;
    }

    private static void Configure(SimpleAnimation animation, List<Sprite> frames, bool loop, bool reverse)
    {
        animation.frameRate = 8;
        animation.Loop = loop;
        animation.Reverse = reverse;
        animation.Frames.AddRange(frames);
    }

    // Models are built and never added: only their copies join the world.
    private static SceneObject EggTemplate()
    {
        var egg = new SceneObject("Floating Egg");
        egg.Transform.LocalScale = new Vector3(34, 34, 1);
        var renderer = egg.AddComponent<MeshRenderer>();
        renderer.Size = new Vector2(1, 1.3f);
        renderer.SharedMaterial = new Material("Egg");
        egg.AddComponent<Floater>();
        egg.AddComponent<Scheduler>().scheduler = new Scheduler.Data { time = 2.6f, Event = Scheduler.Event.Deactive };
        return egg;
    }

    private static Health BarTemplate(Sprite picture)
    {
        var bar = new SceneObject("Health Bar");
        bar.Transform.LocalScale = new Vector3(1, 1, 1);
        var renderer = bar.AddComponent<SpriteRenderer>();
        renderer.Sprite = picture;
        var material = new Material("Health") { Shader = Shader.HorizontalFill, Color = Color.FromHex("#7cf29c") };
        material.SetColor("_BackColor", Color.FromHex("#000000a0"));
        renderer.SharedMaterial = material;
        return bar.AddComponent<Health>();
    }

    private static Wanderer Owner(SceneObject root, string name, Vector3 home, Vector3 scale, Color color, int full, int start, float speed)
    {
        var owner = new SceneObject(name, root);
        owner.Transform.LocalPosition = home;
        owner.Transform.LocalScale = scale;
        owner.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        var wanderer = owner.AddComponent<Wanderer>();
        wanderer.home = home;
        wanderer.full = full;
        wanderer.start = start;
        wanderer.speed = speed;
        wanderer.caption = Ui.Text(root, name + "Caption", default, "", 24, Theme.InkDim);
        return wanderer;
    }

    /// <summary>Hands an egg out every quarter second and collects the older ones now and then.</summary>
    public sealed class EggSpawner : Behaviour
    {
        public Label? status;

        private float _untilNext;
        private float _untilCollect = 1.5f;
        private int _spawned;
        private int _shownOut = -1;
        private int _made = -1;

        protected override void OnFrame()
        {
            _untilNext -= Time.FrameTime;
            if (_untilNext <= 0)
            {
                _untilNext += 0.25f;
                var x = 90 + (_spawned * 157 % 540);
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ((_spawned % 5) - 2) * 0.12f);
                Pool.GetPool<Floater>(PoolList.FloatingEgg, new Vector3(x, 745, 0), tilt);
                _spawned++;
            }

            _untilCollect -= Time.FrameTime;
            if (_untilCollect <= 0)
            {
                _untilCollect += 1.5f;
                Pool.CollectPool<Floater>(PoolList.FloatingEgg, 2, IsYoung);
            }

            ShowStatus();
        }

        private static bool IsYoung(Floater egg) => egg.Age < 1.2f;

        private void ShowStatus()
        {
            var manager = PoolManager.instance;
            if (status == null || IsMissing(manager))
            {
                return;
            }

            var shownOut = manager!.runningPools.Count;
            var made = Floater.Made;
            if (shownOut == _shownOut && made == _made)
            {
                return;
            }

            _shownOut = shownOut;
            _made = made;
            status.Text = "out " + shownOut.ToString(CultureInfo.InvariantCulture) + "  ·  copies made "
                + made.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A pooled egg: rises and sways while it is out, in a colour of its own.</summary>
    public sealed class Floater : Behaviour
    {
        private static int _handedOut;

        /// <summary>How many eggs the pool has made in this run.</summary>
        public static int Made { get; private set; }

        public float Age { get; private set; }

        protected override void OnCreate()
        {
            Made++;
        }

        protected override void OnShown()
        {
            Age = 0;
            GetComponent<MeshRenderer>()!.Material.Color = EggColors[_handedOut++ % EggColors.Length];
        }

        protected override void OnFrame()
        {
            Age += Time.FrameTime;
            var placement = Owner.Transform;
            var position = placement.Position;
            position.Y -= 70 * Time.FrameTime;
            position.X += MathF.Sin(Age * 3) * 20 * Time.FrameTime;
            placement.Position = position;
        }
    }

    /// <summary>A bar's owner: drifts about its home, rocks, and loses health step by step, then heals.</summary>
    public sealed class Wanderer : Behaviour
    {
        private static readonly string[] Readings = MakeReadings(20);

        public Vector3 home;
        public int full = 10;
        public int start = 10;
        public float speed = 1;
        public Label? caption;

        private float _clock;
        private float _untilChange = 1f;
        private Health? _bar;

        public Health? Bar => _bar;

        protected override void OnFirstFrame()
        {
            var manager = HealthManager.instance!;
            var above = new Vector3(0, -0.5f - 26f / Owner.Transform.LocalScale.Y, 0);
            _bar = manager.CreateHealth(full, above, Owner.Transform);
            _bar.onValueChanged = ShowReading;
            _bar.health = start;
        }

        protected override void OnFrame()
        {
            _clock += Time.FrameTime * speed;
            var placement = Owner.Transform;
            placement.LocalPosition = home + new Vector3(MathF.Sin(_clock) * 50, MathF.Sin(_clock * 2) * 30, 0);
            placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_clock * 1.3f) * 0.35f);
            if (caption != null)
            {
                caption.Owner.Rect = new RectF(placement.Position.X - 60, placement.Position.Y + 40, 120, 30);
            }

            if (_bar == null)
            {
                return;
            }

            _untilChange -= Time.FrameTime;
            if (_untilChange > 0)
            {
                return;
            }

            // Down a point at a time; an empty bar waits a little, then the owner heals in full.
            if (_bar.health > 0)
            {
                _bar.health--;
                _untilChange = _bar.health == 0 ? 1.2f : 0.3f;
            }
            else
            {
                _bar.health = full;
                _untilChange = 1f;
            }
        }

        private void ShowReading(int value)
        {
            if (caption != null)
            {
                caption.Text = value >= 0 && value < Readings.Length ? Readings[value] : value.ToString(CultureInfo.InvariantCulture);
            }
        }

        private static string[] MakeReadings(int count)
        {
            var readings = new string[count + 1];
            for (var i = 0; i <= count; i++)
            {
                readings[i] = i.ToString(CultureInfo.InvariantCulture) + " hp";
            }

            return readings;
        }
    }
}
