using System.Globalization;
using System.Runtime.InteropServices;
using Platform;
using Platform.Desktop;
using Posebox.Scenes;
using Posebox.Sessions;
using Posebox.UI;

namespace Posebox.Cli;

/// <summary>Sets the app up from its options and runs frames until it is asked to stop.</summary>
public static class AppRunner
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitScript = 3;
    public const int ExitAlreadyRunning = 4;

    /// <summary>The display went away while the window was open: as without a display, there is nothing to show on.</summary>
    public const int ExitDisplayLost = ExitUsage;

    private const int IconSize = 64;

    public static int Run(Options options)
    {
        // A data folder that can't be used is said once the log is open; the run goes on in a temporary one.
        var dataFolderNotice = App.UseDataFolder(options.DataFolder);

        Script? script = null;
        if (options.ScriptFile != null)
        {
            try
            {
                script = Script.Load(options.ScriptFile);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine("posebox: " + e.Message);
                return ExitUsage;
            }
        }

        // While the loading scene shows, the code of the Game scene is compiled on another thread,
        // with the first uses that cost most: the title's casing by the current culture, which loads
        // its data, the session's JSON form, and the formatting of the analytics session's id. The
        // scene's first frames then do only their own work.
        var warming = CodeWarmer.Start(
            () =>
            {
                _ = CultureInfo.CurrentCulture.TextInfo.ToUpper('a');
                Session.PrepareJson();
                _ = Guid.NewGuid().ToString("N");
            },
            typeof(AppRunner).Assembly, typeof(Host).Assembly, typeof(DesktopWindow).Assembly, typeof(Orvo.Audio).Assembly,
            typeof(Posebox.Content.DefaultPack).Assembly, typeof(Posebox.Analysis.TapOffset).Assembly);

        // Taken before anything in the folder is touched: a second copy would start by
        // replacing the first one's log.
        using var folderLock = DataFolderLock.Take(App.DataFolder);
        if (folderLock.Busy)
        {
            Console.Error.WriteLine(folderLock.BusyMessage);
            return ExitAlreadyRunning;
        }

        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        Log.OpenFile(Path.Combine(App.DataFolder, "player.log"));
        if (dataFolderNotice != null)
        {
            Log.Error(dataFolderNotice);
        }

        if (folderLock.Problem is { } lockProblem)
        {
            Log.Warning(lockProblem);
        }

        Prefs.Reload();
        Screen.SetUserScale(options.Scale);
        AdNetwork.Reset(Resources.Load<AdSettings>("Ads"));
        // Without a pack of the user's the app plays the default pack: on a first run making it is
        // most of the wait, so it starts now, beside the loading scene's first second.
        var defaultPack = options.ContentFolder == null && (options.Scene ?? LoadingScene.Name) == LoadingScene.Name
            ? DefaultPackAhead.Start(progress => Posebox.Content.DefaultPack.Ensure(App.DataFolder, progress))
            : null;
        SceneList.Register(options, warming, defaultPack);

        var session = Session.Current = Session.Load();
        var place = !options.SizeGiven && session.Window is { IsUsable: true } last ? last : null;
        using var window = options.Headless ? null : DesktopWindow.TryOpen(
            Math.Max(GameLayout.MinimumWindowWidth, place?.Width ?? options.Width),
            Math.Max(GameLayout.MinimumWindowHeight, place?.Height ?? options.Height),
            minWidth: GameLayout.MinimumWindowWidth,
            minHeight: GameLayout.MinimumWindowHeight);
        if (!options.Headless && window == null)
        {
            // The window has said why on standard error.
            return ExitUsage;
        }

        if (window != null && place != null)
        {
            window.MoveTo(place.X, place.Y);
        }

        window?.SetIcon(AppIcon.Paint(IconSize), IconSize);

        var clock = new StopwatchClock();
        using var host = window != null
            ? new Host(clock, mixer => DeviceAudioOutput.OpenOrSilent(mixer, clock))
            : new Host(clock, mixer => new SilentOutput(mixer, clock));
        using var stop = new StopSignals(host.World);

        // The display gone (its X server ended) ends the run in the middle of an X call: what a
        // quit saves is saved there, then the process ends.
        DesktopWindow.DisplayLost = display =>
        {
            Log.Error("The display " + display + " went away (its X server ended); Posebox saved where you were and ends");
            host.Quit();
            session.Save();
            Log.CloseFile();
            App.RemoveTemporaryDataFolder();
            Environment.Exit(ExitDisplayLost);
        };

        // The desktop's media controls: their calls run at the start of each frame.
        var media = MediaControls.Shared;
        media.QuitHandler = host.World.RequestQuit;
        media.RaiseHandler = window != null ? window.Raise : null;
        // A second copy runs on another data folder, and the folder's name is what a panel shows to tell them apart.
        var copy = Path.GetFileName(Path.TrimEndingDirectorySeparator(App.DataFolder));
        using var mpris = MprisService.Start(media, new MprisIdentity("posebox", WindowTitleFollower.AppName, "posebox", copy));
        using var trace = options.TraceFile != null ? TraceWriter.TryOpen(options.TraceFile, host.World, host.Clock) : null;
        Func<string, bool>? screenshot = window == null ? null : path =>
        {
            window.TakeScreenshot(path);
            return true;
        };
        var runner = script != null ? new ScriptRunner(script, screenshot) : null;
        var start = options.Scene ?? LoadingScene.Name;
        if (!host.World.LoadScene(start))
        {
            Console.Error.WriteLine("posebox: there is no scene '" + start + "'");
            return ExitUsage;
        }

        var exit = ExitOk;
        while (!host.World.QuitRequested && !(options.Seconds is { } limit && host.Clock.Now >= limit))
        {
            runner?.Update(host.World, host.Clock.Now);
            if (ScriptFailed(runner, window))
            {
                exit = ExitScript;
                break;
            }

            media.RunCommands();
            window?.PollInput(host.World);
            host.RunFrame();
            trace?.Update();
            if (window != null)
            {
                window.Render(host.World.DrawList);
            }
            else
            {
                WaitForNextFrame(host.Clock);
            }
        }

        // A picture asked for at the end is written after the last frame; failing to write it fails the script too.
        window?.WaitForScreenshots();
        if (exit == ExitOk && ScriptFailed(runner, window))
        {
            exit = ExitScript;
        }

        if (window != null)
        {
            var (x, y, width, height) = window.Place;
            session.Window = new WindowPlace(x, y, width, height);
            Log.Info(window.FrameSummary);
        }

        if (warming.IsCompletedSuccessfully)
        {
            Log.Info("Code compiled ahead: " + warming.Result.Compiled + " methods, " + warming.Result.Failed + " left to their first call");
        }
        else if (warming.Exception is { } failure)
        {
            Log.Warning("Compiling the code ahead failed, so it compiled as it ran: " + failure.GetBaseException().Message);
        }

        // The Game scene keeps the session as the user goes; the window's place is known only here.
        host.Quit();
        session.Save();
        Log.CloseFile();
        App.RemoveTemporaryDataFolder();
        return exit;
    }

    /// <summary>
    /// Hands the script the screenshots that could not be written; true once it has stopped. The
    /// runner has already said why in the log, whose errors the terminal shows, so it is not said again.
    /// </summary>
    private static bool ScriptFailed(ScriptRunner? runner, DesktopWindow? window)
    {
        if (runner == null)
        {
            return false;
        }

        while (window != null && window.TryTakeScreenshotFailure(out var path, out var why))
        {
            runner.ScreenshotFailed(path, why);
        }

        return runner.Failure != null;
    }

    private static double _nextFrame;

    /// <summary>Sleeps until the next frame is due at the target frame rate.</summary>
    private static void WaitForNextFrame(IClock clock)
    {
        var rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
        _nextFrame = Math.Max(_nextFrame + 1.0 / rate, clock.Now - 0.25);
        var wait = _nextFrame - clock.Now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>Ctrl+C, SIGTERM and SIGHUP (the terminal closed) end the run like closing the window: the app quits normally.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;
        private readonly PosixSignalRegistration _hangUp;

        public StopSignals(World world)
        {
            void Handle(PosixSignalContext context)
            {
                context.Cancel = true;
                world.RequestQuit();
            }

            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
            _hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle);
        }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
            _hangUp.Dispose();
        }
    }
}
