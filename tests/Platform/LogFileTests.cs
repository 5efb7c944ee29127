using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

/// <summary>The log file when it can't be opened or written: one line, then standard error takes its lines.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly TextWriter _standardError = Console.Error;
    private readonly StringWriter _error = new();

    public LogFileTests()
    {
        Console.SetError(_error);
        Log.ToConsole = true;
    }

    public void Dispose()
    {
        Console.SetError(_standardError);
        _world.Dispose();
    }

    private string[] ErrorLines => _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ALogFileThatCannotBeOpenedIsSaidOnceAndStandardErrorGetsEveryLine()
    {
        _world.ExpectError("; log lines go to standard error");
        var path = Path.Combine(_world.DataFolder, "player.log");
        Directory.CreateDirectory(path);

        Log.OpenFile(path);
        Log.Info("an info line");
        Log.Warning("a warning");

        Assert.True(Log.FileLost);
        var notice = "The log file " + path + " can't be written (it is a folder, not a file); log lines go to standard error";
        Assert.Equal(LogLevel.Error, Log.Captured[0].Level);
        Assert.Equal(notice, Log.Captured[0].Text);
        Assert.Equal(
            [Log.ToTerminal(LogLevel.Error, notice), "[info] an info line", Log.ToTerminal(LogLevel.Warning, "a warning")],
            ErrorLines);
    }

    [FullDiskFact]
    public void AWriteThatFailsMovesTheLogToStandardErrorWithThatLineKept()
    {
        _world.ExpectError("; log lines go to standard error");
        using var disk = new FullDisk();
        var path = Path.Combine(disk.Path, "player.log");
        Log.OpenFile(path);
        Assert.False(Log.FileLost);

        Log.Info("the line the disk had no room for");
        Log.Info("a later line");

        Assert.True(Log.FileLost);
        Assert.Equal(
            [
                "[info] the line the disk had no room for",
                Log.ToTerminal(LogLevel.Error, "The log file " + path + " can't be written (the disk is full); log lines go to standard error"),
                "[info] a later line",
            ],
            ErrorLines);
    }

    [Fact]
    public void OpeningAWritableFileAgainEndsTheFallback()
    {
        _world.ExpectError("; log lines go to standard error");
        var folder = Path.Combine(_world.DataFolder, "blocked");
        Directory.CreateDirectory(folder);
        Log.OpenFile(folder);
        Assert.True(Log.FileLost);

        var path = Path.Combine(_world.DataFolder, "player.log");
        Log.OpenFile(path);
        Log.Info("kept in the file");
        Log.CloseFile();

        Assert.False(Log.FileLost);
        Assert.Equal("[info] kept in the file\n", File.ReadAllText(path));
        Assert.DoesNotContain("kept in the file", _error.ToString());
    }

    [Fact]
    public void WithoutTheConsoleTheFallbackWritesNothing()
    {
        _world.ExpectError("; log lines go to standard error");
        Log.ToConsole = false;
        var path = Path.Combine(_world.DataFolder, "player.log");
        Directory.CreateDirectory(path);

        Log.OpenFile(path);
        Log.Info("quiet");

        Assert.True(Log.FileLost);
        Assert.Equal("", _error.ToString());
        Assert.Equal(2, Log.Captured.Count);
    }

    [Fact]
    public void A_console_that_is_gone_loses_its_lines_and_the_file_keeps_them()
    {
        var path = Path.Combine(_world.DataFolder, "player.log");
        Log.OpenFile(path);
        Log.ConsoleLevel = LogLevel.Info;
        var standardOutput = Console.Out;
        Console.SetOut(new GoneTerminal());
        Console.SetError(new GoneTerminal());
        try
        {
            // The terminal closed: every write to it fails, as a hung-up pty's do.
            Log.Info("after the hang-up");
            Log.Warning("and a warning");
        }
        finally
        {
            Console.SetOut(standardOutput);
            Console.SetError(_standardError);
            Log.ConsoleLevel = LogLevel.Warning;
        }

        Log.CloseFile();
        Assert.Equal("[info] after the hang-up\n[warning] and a warning\n", File.ReadAllText(path));
    }

    private sealed class GoneTerminal : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("Input/output error", 5);
    }
}
