using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The app's window: resizable, with the canvas letterboxed in it. Each frame it passes the mouse,
/// wheel and keys into a world's input (pointer positions in canvas units), tells the world when
/// the window is minimised or hidden and when it comes back (see <see cref="WindowStateWatcher"/>),
/// the media keys pressed while it has the keyboard (see <see cref="MediaKeyReader"/>),
/// or is closed, and paints the frame's draw list at the target frame rate, but only when and where
/// the list shows something else than the window does (see <see cref="FrameChangeDetector"/>): a
/// still screen keeps its frames, so the world steps on and input is answered, without painting.
/// On a software rasteriser the window has no MSAA, and its back buffer keeps the last frame (see
/// <see cref="SubBufferCopy"/>), so only the regions that changed are painted again and put on the
/// screen; elsewhere a changed frame is painted whole, multisampled, and the buffers swapped.
/// While minimised or hidden the frames go on, slowly and undrawn, so the music plays on and a
/// close or a signal is still answered.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Posebox";
    public const string NoDisplayMessage = "posebox: no display found; run with --headless, or under xvfb-run";
    public const string NoWindowMessage = "posebox: the window could not be opened (it needs OpenGL 3.3); run with --headless";

    /// <summary>The line for a display whose X server offers no GLX, so no OpenGL window; the display's name follows "the display ".</summary>
    public static string NoGlxMessage(string display) =>
        "posebox: the display " + display + " offers no OpenGL (its X server has no GLX), which the window needs; run with --headless";
    public const string NoOpenGl33Message = "posebox: the display cannot make an OpenGL 3.3 core profile context, which the window needs; run with --headless";

    public const string LeftMessage = "The window was minimised or hidden; the music plays on";
    public const string ReturnedMessage = "The window is shown again";

    public const string RegionsMessage = "Frames are painted where they change and shown region by region";
    public const string WholeMessage = "Frames are painted whole when they change";

    /// <summary>Frames a second while nothing is shown: enough to follow the music and answer a quit at once.</summary>
    public const int AwayFrameRate = 10;

    /// <summary>Frames a second when the world asks for no limit: a still screen need not spin.</summary>
    public const int UnlimitedStillFrameRate = 60;

    /// <summary>
    /// Seconds after which the whole window is shown again, however little changed: a window
    /// manager that keeps no copy of covered windows leaves what was uncovered blank until it is,
    /// and where the window toolkit's word of that is not heard (see <see cref="WindowEvents"/>)
    /// only this mends it.
    /// </summary>
    public const double StillShowSeconds = 1;

    private static readonly Func<KeyboardKey, bool> IsKeyDown = static key => Raylib.IsKeyDown(key);

    private readonly KeyboardReader _keys = new();
    private readonly CanvasRenderer _renderer;
    private readonly List<string> _screenshots = new();
    private readonly List<Task> _screenshotWrites = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Path, string Why)> _screenshotFailures = new();
    private readonly WindowStateWatcher _state;
    private readonly FrameChangeDetector _changes = new();
    private readonly SubBufferCopy? _copy;
    private readonly MediaKeyReader? _mediaKeys;
    private readonly WindowEvents? _events;
    private PixelRect? _bufferSize;
    private double _nextFrame;
    private double _lastShownWhole;
    private System.Numerics.Vector2 _scale;
    private int _monitor;
    private double _screenCheckedAt;
    private float _pointerX = float.NaN;
    private float _pointerY = float.NaN;
    private bool _focused;
    private bool _input;
    private bool _pointerOnScreen;
    private PointerCursor _cursor;
    private bool _disposed;
    private string _title = Title;

    private DesktopWindow(SubBufferCopy? copy)
    {
        _renderer = new CanvasRenderer();
        TextMeasure.Use(_renderer);
        _state = new WindowStateWatcher(IsAwayNow());
        _copy = copy;
        _mediaKeys = MediaKeyReader.Open();
        _events = WindowEvents.Hook();
        _scale = Raylib.GetWindowScaleDPI();
        _monitor = Raylib.GetCurrentMonitor();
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

    /// <summary>Brings the window to the front: back from being minimised, and focused.</summary>
    public void Raise()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
    }

    /// <summary>How many frames were painted, and how many were left unpainted as the screen would not have changed.</summary>
    public string FrameSummary => "Frames painted: " + _changes.Painted + "; left unpainted, the screen unchanged: " + _changes.Skipped;

    /// <summary>Whether text is drawn with an outline font (DejaVu Sans) rather than raylib's pixel font.</summary>
    public bool HasOutlineFont => _renderer.HasOutlineFont;

    /// <summary>
    /// Opens the window, or writes <see cref="NoDisplayMessage"/> (or <see cref="NoOpenGl33Message"/>)
    /// to <paramref name="error"/> (standard error by default) and returns null when there is no
    /// display to open it on.
    /// </summary>
    public static DesktopWindow? TryOpen(int width = DefaultWidth, int height = DefaultHeight, TextWriter? error = null, int minWidth = 180, int minHeight = 320)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + "x" + height + " is not a window size");
        }

        error ??= Console.Error;

        // raylib's window toolkit speaks X11 on Linux, where the display is asked first; on Windows
        // and macOS there is always a desktop, and a window that cannot be opened there is known
        // once raylib has tried.
        var noWindow = OperatingSystem.IsLinux() ? NoDisplayMessage : NoWindowMessage;
        var lack = DisplayProbe.Lack.None;
        using var probe = OperatingSystem.IsLinux() ? DisplayProbe.Connect(out lack) : null;
        if (lack != DisplayProbe.Lack.None)
        {
            error.WriteLine(lack switch
            {
                DisplayProbe.Lack.OpenGl33 => NoOpenGl33Message,
                DisplayProbe.Lack.Glx => NoGlxMessage(Environment.GetEnvironmentVariable("DISPLAY") ?? ""),
                _ => NoDisplayMessage,
            });
            return null;
        }

        RaylibLog.Quieten();

        // Without "always run" raylib waits for window events while minimised: no frames, no quit.
        // The window opens hidden and without MSAA, which can only be asked for before it opens:
        // only then can the driver be asked what it is. A hardware driver's window is opened again
        // with MSAA before anything is loaded into it; a software rasteriser's is kept as it is.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(noWindow);
            return null;
        }

        var renderer = GlRenderer.Name();
        var multisampled = !AntiAliasing.IsSoftwareRasteriser(renderer);
        if (multisampled)
        {
            // raylib keeps the flags it was given across windows, so this adds MSAA to them.
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, Title);
            if (!Raylib.IsWindowReady())
            {
                error.WriteLine(noWindow);
                return null;
            }
        }

        Log.Info(AntiAliasing.Describe(renderer, multisampled));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        // Multisampled buffers are resolved as they are swapped, so only a window without MSAA
        // can be painted and shown region by region.
        var copy = multisampled ? null : SubBufferCopy.ForCurrentWindow();
        Log.Info(copy != null ? RegionsMessage : WholeMessage);

        // Frames are paced here rather than by raylib, whose wait ends in a busy loop; and a frame
        // left unpainted must wait just as a painted one does.
        Raylib.SetTargetFPS(0);

        // Escape is one of the app's keys, not a way out: only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        App.OpenUrlHandler = UrlOpener.Open;

        // An X server's end is Linux's to hear of: elsewhere the window is no X client.
        if (OperatingSystem.IsLinux())
        {
            SetDisplayLostHandler();
        }

        return new DesktopWindow(copy);
    }

    /// <summary>
    /// What to do when the display goes away under the window (its X server ended): called once,
    /// on the thread whose X call found the connection broken (the main thread, where every X call
    /// of the app is made), in the middle of that call. It should save what the quit saves and end
    /// the process; if it returns, X ends it with exit code 1.
    /// </summary>
    public static Action<string>? DisplayLost { get; set; }

    private static int _displayLost;

    private static unsafe void SetDisplayLostHandler() => Xlib.SetIOErrorHandler(&OnDisplayLost);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnDisplayLost(IntPtr display)
    {
        // A save that reaches X again finds it broken again; only the first break is answered.
        if (Interlocked.Exchange(ref _displayLost, 1) == 0)
        {
            try
            {
                DisplayLost?.Invoke(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            }
            catch (Exception e)
            {
                // Nothing may leave a native callback; the process ends in X's hands now.
                Log.Exception(e);
            }
        }

        return 0;
    }

    /// <summary>
    /// Reads what happened in the window since the last frame into <paramref name="world"/>: a
    /// close request, leaving and returning to the app, pointer moves, presses, releases and the
    /// wheel, keys, files dropped from the desktop (at the pointer, which the drop moves there).
    /// </summary>
    public void PollInput(World world)
    {
        if (Raylib.WindowShouldClose())
        {
            world.RequestQuit();
        }

        var focused = Raylib.IsWindowFocused();
        var notice = _state.Update(IsAwayNow(), focused);
        if (notice != WindowNotice.None)
        {
            Log.Info(notice == WindowNotice.Left ? LeftMessage : ReturnedMessage);
            WindowStateWatcher.Notify(world, notice);
            _changes.Invalidate();
        }

        if (focused != _focused)
        {
            // A window manager raises a window as it gives it the keyboard: what was covered shows.
            _focused = focused;
            _changes.Invalidate();
        }

        // Asking which screen the window is on costs the X server a round trip, so once a second.
        var now = Raylib.GetTime();
        if (now - _screenCheckedAt >= 1)
        {
            _screenCheckedAt = now;
            var scale = Raylib.GetWindowScaleDPI();
            var monitor = Raylib.GetCurrentMonitor();
            if (scale != _scale || monitor != _monitor)
            {
                // Another screen, or another scale on this one: what the window showed is gone or wrong.
                _scale = scale;
                _monitor = monitor;
                _changes.Invalidate();
            }
        }

        if (!ReferenceEquals(App.WindowTitle, _title))
        {
            _title = App.WindowTitle;
            Raylib.SetWindowTitle(_title);
        }

        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.SetDesktopScale(_scale.X);
        var input = world.Input;
        if (_events != null)
        {
            if (_events.TakeDamage())
            {
                _changes.Invalidate();
                _input = true;
            }

            _input |= WindowEvents.Feed(_events.Take(), _keys, Letterbox, input);
        }
        else
        {
            ReadStates(input);
        }

        // The pointer is a hand over what the last frame found clickable under it.
        if (input.Cursor != _cursor)
        {
            _cursor = input.Cursor;
            Raylib.SetMouseCursor(_cursor == PointerCursor.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }

        var mouse = Raylib.GetMousePosition();
        var (x, y) = Letterbox.ToCanvas(mouse.X, mouse.Y);
        // A drag goes on past the window's edge; only a pointer let go out there has left.
        var onScreen = Raylib.IsCursorOnScreen() || input.PointerHeld;
        if (onScreen && (x != _pointerX || y != _pointerY || !_pointerOnScreen))
        {
            _pointerX = x;
            _pointerY = y;
            input.QueuePointerMove(x, y);
            _input = true;
        }
        else if (!onScreen && _pointerOnScreen)
        {
            input.QueuePointerLeave();
            _input = true;
        }

        _pointerOnScreen = onScreen;

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.QueueWheel(wheel);
            _input = true;
        }

        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            _keys.Typed(character, input);
        }

        if (Raylib.IsFileDropped())
        {
            input.QueueFileDrop(x, y, DroppedFiles());
            _input = true;
        }

        _keys.ReleaseLifted(IsKeyDown, input);
        if (_mediaKeys?.Read(input) == true)
        {
            _input = true;
        }
    }

    /// <summary>Where the order of events is not known: the presses raylib queued, and the button as it is at the frame's end.</summary>
    private void ReadStates(Input input)
    {
        // raylib queues at most 16 presses a frame; the left button adds a press and a release.
        Span<WindowEvents.Event> events = stackalloc WindowEvents.Event[18];
        var count = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0 && count < 16; key = Raylib.GetKeyPressed())
        {
            events[count++] = new WindowEvents.Event(WindowEvents.Kind.KeyDown, key, 0, 0);
        }

        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            events[count++] = new WindowEvents.Event(WindowEvents.Kind.ButtonDown, (int)MouseButton.Left, mouse.X, mouse.Y);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            events[count++] = new WindowEvents.Event(WindowEvents.Kind.ButtonUp, (int)MouseButton.Left, mouse.X, mouse.Y);
        }

        _input |= WindowEvents.Feed(events[..count], _keys, Letterbox, input);
    }

    /// <summary>
    /// Paints <paramref name="list"/> where it changed, writes any screenshot asked for, shows the
    /// frame, and waits as long as <see cref="Time.TargetFrameRate"/> wants. A list that shows
    /// what the window shows already is not painted, and with no input, no screenshot and no
    /// change of size not shown either: the frame only waits and reads the window's events. While
    /// the window is minimised or hidden it only does that, for the next of
    /// <see cref="AwayFrameRate"/> frames.
    /// </summary>
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var now = Raylib.GetTime();
        var show = _input || _screenshots.Count > 0 || now - _lastShownWhole >= StillShowSeconds;
        _input = false;
        if (_state.IsAway && _screenshots.Count == 0)
        {
            UnpaintedFrame(AwayFrameRate);
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            // Nothing to paint into; the screenshot waits for the window to have a size again.
            UnpaintedFrame(AwayFrameRate);
            return;
        }

        var box = Letterbox;
        if (!_changes.ShouldPaint(list.Commands, box, width, height, show))
        {
            UnpaintedFrame(Time.TargetFrameRate > 0 ? Time.TargetFrameRate : UnlimitedStillFrameRate);
            return;
        }

        if (show || _changes.PaintsWhole || _copy == null)
        {
            _lastShownWhole = now;
        }
        if (_copy != null)
        {
            ShowChangedRegions(list.Commands, box, width, height, show);
        }
        else
        {
            ReadOnlySpan<PixelRect> whole = [new PixelRect(0, 0, width, height)];
            Raylib.BeginDrawing();
            _renderer.Paint(list.Commands, box, whole);
            if (_screenshots.Count > 0)
            {
                WriteScreenshots();
            }

            // Swaps the buffers and reads the window's events.
            Raylib.EndDrawing();
        }

        WaitForFrame(Time.TargetFrameRate);
    }

    /// <summary>
    /// Writes a PNG of the whole window, as the next frame drawn shows it, to <paramref name="path"/>.
    /// The picture is taken with that frame and written in the background; closing the window waits
    /// for it. A picture that can't be written is told by <see cref="TryTakeScreenshotFailure"/>.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshots.Add(Path.GetFullPath(path));
    }

    /// <summary>A screenshot that could not be written, with why, oldest first; false when there is none (left).</summary>
    public bool TryTakeScreenshotFailure(out string path, out string why)
    {
        if (_screenshotFailures.TryDequeue(out var failure))
        {
            (path, why) = failure;
            return true;
        }

        (path, why) = ("", "");
        return false;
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
        _mediaKeys?.Dispose();
        TextMeasure.Use(null);
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The paths of the files dropped on the window since the last frame; raylib's list is freed at once.</summary>
    private static unsafe string[] DroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (var i = 0; i < paths.Length; i++)
            {
                paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
            }

            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    private static bool IsAwayNow() => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>
    /// Paints the changed regions of the frame into the back buffer, which still holds the last one,
    /// and copies them to the screen; then reads the window's events.
    /// <para>
    /// The driver sizes the back buffer from the window only when it is first drawn into after a
    /// swap, and the copy must stay inside it. So a change of size is met with a swap of what is
    /// there, and the next frame, painted whole, sizes the buffer anew: once the events that came
    /// before that are read, a size they did not change is the buffer's, and copies are safe again.
    /// Until then frames are swapped.
    /// </para>
    /// </summary>
    private void ShowChangedRegions(ReadOnlySpan<DrawCommand> commands, Letterbox box, int width, int height, bool show)
    {
        var size = new PixelRect(0, 0, width, height);
        if (_bufferSize is { } buffer && buffer != size)
        {
            // The frame waits until the buffer has the window's size; screenshots with it.
            Raylib.SwapScreenBuffer();
            _bufferSize = null;
            _changes.Invalidate();
            Raylib.PollInputEvents();
            return;
        }

        var regions = _changes.Regions;
        Raylib.BeginDrawing();
        if (regions.Length > 0)
        {
            _renderer.Paint(commands, box, regions);
        }

        Rlgl.DrawRenderBatchActive();
        var polled = false;
        if (_bufferSize == null)
        {
            Raylib.PollInputEvents();
            polled = true;
            if (!Raylib.IsWindowResized() && Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height)
            {
                _bufferSize = size;
            }
        }

        if (_screenshots.Count > 0)
        {
            WriteScreenshots();
        }

        if (_bufferSize == null)
        {
            Raylib.SwapScreenBuffer();
            _changes.Invalidate();
        }
        else if (show || _changes.PaintsWhole)
        {
            _copy!.Copy(size, height);
        }
        else
        {
            foreach (var region in regions)
            {
                _copy!.Copy(region, height);
            }
        }

        if (!polled)
        {
            Raylib.PollInputEvents();
        }
    }

    /// <summary>
    /// A frame with nothing new to show, or nobody to show it to: no painting and no buffer swap
    /// (which some drivers hold back for a window nobody sees), only the wait and the events that
    /// drawing would have brought.
    /// </summary>
    private void UnpaintedFrame(int frameRate)
    {
        WaitForFrame(frameRate);
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Sleeps until the next frame at <paramref name="frameRate"/> (none: no wait) is due. A late
    /// frame moves the ones after it rather than being caught up in a burst.
    /// </summary>
    private void WaitForFrame(int frameRate)
    {
        var now = Raylib.GetTime();
        if (frameRate <= 0)
        {
            _nextFrame = now;
            return;
        }

        _nextFrame = Math.Max(_nextFrame + 1.0 / frameRate, now);
        var wait = _nextFrame - now;
        if (wait > 0)
        {
            // A plain sleep: raylib's own wait spins through its last stretch, a few per cent of a core.
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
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

    // The file is made before raylib writes it, so a failure can say why; raylib only says whether.
    // A folder that is not there is a mistyped path more often than one to make.
    private void WriteScreenshot(Raylib_cs.Image image, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            _screenshotFailures.Enqueue((path, "its folder " + folder + " does not exist"));
            return;
        }

        try
        {
            using (RegularFile.Create(path))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _screenshotFailures.Enqueue((path, FileProblem.OfFile(e, path)));
            return;
        }

        if (Raylib.ExportImage(image, path))
        {
            Log.Info("Screenshot written to " + path);
        }
        else
        {
            _screenshotFailures.Enqueue((path, "the picture could not be encoded into it"));
        }
    }
}
