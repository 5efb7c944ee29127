using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The app's window: resizable, with the canvas letterboxed in it. Each frame it passes the mouse,
/// wheel and keys into a world's input (pointer positions in canvas units), tells the world when
/// the window is minimised or hidden and when it comes back (see <see cref="WindowStateWatcher"/>),
/// or is closed, and paints the frame's draw list at the target frame rate. While minimised or
/// hidden the frames go on, slowly and undrawn, so the music plays on and a close or a signal is
/// still answered.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Posebox";
    public const string NoDisplayMessage = "posebox: no display found; run with --headless, or under xvfb-run";

    public const string LeftMessage = "The window was minimised or hidden; the music plays on";
    public const string ReturnedMessage = "The window is shown again";

    /// <summary>Frames a second while nothing is shown: enough to follow the music and answer a quit at once.</summary>
    public const int AwayFrameRate = 10;

    private static readonly Func<KeyboardKey, bool> IsKeyDown = static key => Raylib.IsKeyDown(key);

    private readonly KeyboardReader _keys = new();
    private readonly CanvasRenderer _renderer;
    private readonly List<string> _screenshots = new();
    private readonly List<Task> _screenshotWrites = new();
    private readonly WindowStateWatcher _state;
    private double _nextAwayFrame;
    private float _pointerX = float.NaN;
    private float _pointerY = float.NaN;
    private int _frameRate = int.MinValue;
    private bool _disposed;
    private string _title = Title;

    private DesktopWindow()
    {
        _renderer = new CanvasRenderer();
        _state = new WindowStateWatcher(IsAwayNow());
    }

    /// <summary>Where the canvas sits in the window as it is now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Canvas.Width, Canvas.Height);

    /// <summary>The window's top-left corner on the desktop and its size, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) Place
    {
        get
        {
            var position = Raylib.GetWindowPosition();
            return ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Gives the window its icon: <paramref name="size"/> x <paramref name="size"/> pixels of RGBA, rows top down.</summary>
    public unsafe void SetIcon(byte[] rgba, int size)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != size * size * 4)
        {
            throw new ArgumentException("an icon of " + size + " pixels square takes " + (size * size * 4) + " bytes, not " + rgba.Length, nameof(rgba));
        }

        // The window system copies the pixels, so they need to stay put only for this call.
        fixed (byte* pixels = rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Puts the window's top-left corner at a desktop position (the window manager may adjust it).</summary>
    public void MoveTo(int x, int y) => Raylib.SetWindowPosition(x, y);

    /// <summary>Whether text is drawn with an outline font (DejaVu Sans) rather than raylib's pixel font.</summary>
    public bool HasOutlineFont => _renderer.HasOutlineFont;

    /// <summary>
    /// Opens the window, or writes <see cref="NoDisplayMessage"/> to <paramref name="error"/>
    /// (standard error by default) and returns null when there is no display to open it on.
    /// </summary>
    public static DesktopWindow? TryOpen(int width = DefaultWidth, int height = DefaultHeight, TextWriter? error = null, int minWidth = 180, int minHeight = 320)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + "x" + height + " is not a window size");
        }

        error ??= Console.Error;

        if (!DisplayProbe.CanOpenWindow())
        {
            error.WriteLine(NoDisplayMessage);
            return null;
        }

        RaylibLog.Quieten();
        // Without "always run" raylib waits for window events while minimised: no frames, no quit.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(NoDisplayMessage);
            return null;
        }

        // Escape is one of the app's keys, not a way out: only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        App.OpenUrlHandler = UrlOpener.Open;
        return new DesktopWindow();
    }

    /// <summary>
    /// Reads what happened in the window since the last frame into <paramref name="world"/>: a
    /// close request, leaving and returning to the app, pointer moves, presses, releases and the
    /// wheel, keys.
    /// </summary>
    public void PollInput(World world)
    {
        if (Raylib.WindowShouldClose())
        {
            world.RequestQuit();
        }

        var notice = _state.Update(IsAwayNow(), Raylib.IsWindowFocused());
        if (notice != WindowNotice.None)
        {
            Log.Info(notice == WindowNotice.Left ? LeftMessage : ReturnedMessage);
            WindowStateWatcher.Notify(world, notice);
        }

        if (!ReferenceEquals(App.WindowTitle, _title))
        {
            _title = App.WindowTitle;
            Raylib.SetWindowTitle(_title);
        }

        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = world.Input;
        var mouse = Raylib.GetMousePosition();
        var (x, y) = Letterbox.ToCanvas(mouse.X, mouse.Y);
        if (x != _pointerX || y != _pointerY)
        {
            _pointerX = x;
            _pointerY = y;
            input.QueuePointerMove(x, y);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.QueuePointerDown(x, y);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.QueuePointerUp(x, y);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.QueueWheel(wheel);
        }

        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _keys.Pressed((KeyboardKey)key, input);
        }

        _keys.ReleaseLifted(IsKeyDown, input);
    }

    /// <summary>
    /// Paints <paramref name="list"/>, writes any screenshot asked for, shows the frame, and waits
    /// as long as <see cref="Time.TargetFrameRate"/> wants. While the window is minimised or hidden
    /// it only reads the window's events and waits for the next of <see cref="AwayFrameRate"/> frames.
    /// </summary>
    public void Render(DrawList list)
    {
        if (_state.IsAway && _screenshots.Count == 0)
        {
            AwayFrame();
            return;
        }

        if (Time.TargetFrameRate != _frameRate)
        {
            _frameRate = Time.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _frameRate));
        }

        Raylib.BeginDrawing();
        _renderer.Paint(list, Letterbox);
        if (_screenshots.Count > 0)
        {
            WriteScreenshots();
        }

        Raylib.EndDrawing();
    }

    /// <summary>
    /// Writes a PNG of the whole window, as the next frame drawn shows it, to <paramref name="path"/>.
    /// The picture is taken with that frame and written in the background; closing the window waits
    /// for it.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshots.Add(Path.GetFullPath(path));
    }

    /// <summary>Waits until every screenshot taken so far is on disk.</summary>
    public void WaitForScreenshots()
    {
        Task.WaitAll(_screenshotWrites.ToArray());
        _screenshotWrites.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        WaitForScreenshots();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    private static bool IsAwayNow() => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>
    /// A frame with nothing to show: no painting and no buffer swap (which some drivers hold back
    /// for a window nobody sees), only the wait and the events that drawing would have brought.
    /// </summary>
    private void AwayFrame()
    {
        var now = Raylib.GetTime();
        _nextAwayFrame = Math.Max(_nextAwayFrame + 1.0 / AwayFrameRate, now);
        var wait = _nextAwayFrame - now;
        if (wait > 0)
        {
            Raylib.WaitTime(wait);
        }

        Raylib.PollInputEvents();
    }

    private void WriteScreenshots()
    {
        // Read back before the buffers swap: the painted frame is still in the back buffer. Encoding
        // the PNG takes longer than a frame, so that part runs aside and the sound keeps flowing.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var paths = _screenshots.ToArray();
        _screenshots.Clear();
        _screenshotWrites.RemoveAll(static write => write.IsCompleted);
        _screenshotWrites.Add(Task.Run(() =>
        {
            try
            {
                foreach (var path in paths)
                {
                    WriteScreenshot(image, path);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }));
    }

    private static void WriteScreenshot(Raylib_cs.Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot " + path + " could not be written: " + e.Message);
            return;
        }

        if (Raylib.ExportImage(image, path))
        {
            Log.Info("Screenshot written to " + path);
        }
        else
        {
            Log.Error("Screenshot " + path + " could not be written");
        }
    }
}
