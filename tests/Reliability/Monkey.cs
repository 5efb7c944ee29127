using Platform;

namespace Posebox.Tests.Reliability;

/// <summary>
/// A random user of the Game scene, one frame at a time: taps on the real controls found by their
/// paths (play and an interstitial's close more often than the others), drags on the list and the
/// slider, keys held for a while, the window minimised and brought back, spells of only listening,
/// and nothing at all most of the time. It goes through the world's input queue and
/// notifications like the desktop does, and remembers its last actions for a failure's story.
/// </summary>
internal sealed class Monkey
{
    /// <summary>Controls by the tail of their path; the rows' ones are added per row.</summary>
    private static readonly string[] ControlPaths =
    [
        "btnTestChar", "btnSelectChar",
        "btnPlayMusic", "btnPauseMusic", "btnPrevious", "btnNext", "tglShuffle", "tglLoop", "sldTime",
        "btnLeft", "btnDown", "btnUp", "btnRight",
        "tglSound", "tglMusic",
        "btnCloseInterstitial", "btnCloseRewarded",
    ];

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Random _random;
    private readonly World _world;
    private readonly List<SceneObject> _controls = new();
    private readonly SceneObject _list;
    private readonly SceneObject _slider;
    private readonly Dictionary<Key, int> _heldUntil = new();
    private readonly Queue<string> _story = new();
    private int _frame;
    private Gesture? _gesture;
    private readonly SceneObject _play;
    private readonly SceneObject _closeInterstitial;
    private int _minimisedUntil = -1;
    private int _listeningUntil;

    public Monkey(int seed, World world, int rows, SceneObject list, SceneObject slider)
    {
        _random = new Random(seed);
        _world = world;
        _list = list;
        _slider = slider;
        foreach (var path in ControlPaths)
        {
            _controls.Add(Single(path));
        }

        _play = Single("btnPlayMusic");
        _closeInterstitial = Single("btnCloseInterstitial");
        for (var i = 0; i < rows; i++)
        {
            foreach (var part in new[] { "", "/btnPlay", "/btnPause", "/btnUnlock" })
            {
                _controls.Add(Single("Row" + i + part));
            }
        }
    }

    public int Taps { get; private set; }

    public int Drags { get; private set; }

    public int KeyPresses { get; private set; }

    public int Minimised { get; private set; }

    public int FocusChanges { get; private set; }

    public int Listened { get; private set; }

    /// <summary>The last actions, oldest first, each with its frame.</summary>
    public string Story => string.Join("\n", _story);

    /// <summary>Queues this frame's input, if any; the caller then steps the world.</summary>
    public void Act()
    {
        _frame++;
        ReleaseKeys();
        if (_minimisedUntil >= 0)
        {
            if (_frame >= _minimisedUntil)
            {
                _minimisedUntil = -1;
                _world.NotifyPause(false);
                _world.NotifyFocus(true);
                Tell("brought back");
            }

            return;
        }

        if (_gesture != null)
        {
            Continue(_gesture);
            return;
        }

        if (_frame < _listeningUntil)
        {
            return;
        }

        // Per frame, in ten thousandths: about two taps a second, a drag every fifteen seconds, a
        // key a second, the window minimised every couple of minutes and the focus changed every
        // half minute or so.
        var roll = _random.Next(10_000);
        if (roll < 600)
        {
            TapControl();
        }
        else if (roll < 660)
        {
            StartDrag();
        }
        else if (roll < 1000)
        {
            PressKey();
        }
        else if (roll < 1003)
        {
            Minimise();
        }
        else if (roll < 1013)
        {
            var focused = _random.Next(2) == 0;
            _world.NotifyFocus(focused);
            FocusChanges++;
            Tell(focused ? "focus gained" : "focus lost");
        }
        else if (roll < 1053)
        {
            // A tap anywhere at all.
            Tap(_random.NextSingle() * Canvas.Width, _random.NextSingle() * Canvas.Height, "the point");
        }
        else if (roll < 1054)
        {
            // Hands off for a while, listening: songs run to their ends.
            var frames = _random.Next(600, 3600);
            _listeningUntil = _frame + frames;
            Listened++;
            Tell("listening for " + frames + " frames");
        }
    }

    private void TapControl()
    {
        var shown = _controls.Where(c => c.IsShownInHierarchy).ToList();
        if (shown.Count == 0)
        {
            return;
        }

        // A user who mostly listens and gets rid of adverts: a fifth of the taps go to play or to
        // an interstitial's close when it is there.
        var preferred = _closeInterstitial.IsShownInHierarchy ? _closeInterstitial : _play;
        var control = preferred.IsShownInHierarchy && _random.Next(5) == 0 ? preferred : shown[_random.Next(shown.Count)];
        var rect = control.WorldRect;
        var x = rect.X + 2 + _random.NextSingle() * Math.Max(0, rect.Width - 4);
        var y = rect.Y + 2 + _random.NextSingle() * Math.Max(0, rect.Height - 4);
        Tap(x, y, control.Path);
    }

    private void Tap(float x, float y, string what)
    {
        Taps++;
        _world.Input.QueuePointerDown(x, y);
        _gesture = new Gesture(x, y, 0, 0, _random.Next(1, 9), "tap on " + what);
        Tell(_gesture.What + " at (" + Show(x) + ", " + Show(y) + ")");
    }

    private void StartDrag()
    {
        Drags++;
        var onSlider = _random.Next(2) == 0;
        var area = (onSlider ? _slider : _list).WorldRect;
        var x = area.X + _random.NextSingle() * area.Width;
        var y = area.Y + _random.NextSingle() * area.Height;
        var frames = _random.Next(2, 25);
        var dx = onSlider ? (_random.NextSingle() * 2 - 1) * area.Width : (_random.NextSingle() * 2 - 1) * 20;
        var dy = onSlider ? (_random.NextSingle() * 2 - 1) * 20 : (_random.NextSingle() * 2 - 1) * 900;
        _world.Input.QueuePointerDown(x, y);
        _gesture = new Gesture(x, y, dx / frames, dy / frames, frames, "drag on " + (onSlider ? "the slider" : "the list"));
        Tell(_gesture.What + " from (" + Show(x) + ", " + Show(y) + ") by (" + Show(dx) + ", " + Show(dy) + ")");
    }

    private void Continue(Gesture gesture)
    {
        gesture.X += gesture.StepX;
        gesture.Y += gesture.StepY;
        gesture.Frames--;
        if (gesture.Frames > 0)
        {
            if (gesture.StepX != 0 || gesture.StepY != 0)
            {
                _world.Input.QueuePointerMove(gesture.X, gesture.Y);
            }

            return;
        }

        _world.Input.QueuePointerUp(gesture.X, gesture.Y);
        _gesture = null;
    }

    private void PressKey()
    {
        var key = Keys[_random.Next(Keys.Length)];
        if (_heldUntil.ContainsKey(key))
        {
            return;
        }

        KeyPresses++;
        var frames = _random.Next(1, 30);
        _heldUntil[key] = _frame + frames;
        _world.Input.QueueKeyDown(key);
        Tell("key " + key + " for " + frames + " frames");
    }

    private void ReleaseKeys()
    {
        foreach (var (key, until) in _heldUntil.ToList())
        {
            if (_frame >= until)
            {
                _heldUntil.Remove(key);
                _world.Input.QueueKeyUp(key);
            }
        }
    }

    /// <summary>The window goes to the background for a while (the desktop's pause), and comes back with focus.</summary>
    private void Minimise()
    {
        Minimised++;
        var frames = _random.Next(30, 600);
        _minimisedUntil = _frame + frames;
        _world.NotifyPause(true);
        Tell("minimised for " + frames + " frames");
    }

    private void Tell(string what)
    {
        _story.Enqueue("frame " + _frame + ": " + what);
        if (_story.Count > 25)
        {
            _story.Dequeue();
        }
    }

    private static string Show(float value) => value.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);

    private SceneObject Single(string path)
    {
        var found = _world.FindByPathTail(path);
        return found.Count == 1 ? found[0] : throw new InvalidOperationException("'" + path + "' names " + found.Count + " objects, not one");
    }

    private sealed class Gesture(float x, float y, float stepX, float stepY, int frames, string what)
    {
        public float X { get; set; } = x;

        public float Y { get; set; } = y;

        public float StepX { get; } = stepX;

        public float StepY { get; } = stepY;

        public int Frames { get; set; } = frames;

        public string What { get; } = what;
    }
}
