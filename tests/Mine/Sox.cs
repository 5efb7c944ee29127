using System.Diagnostics;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>Songs made with sox, the way a user's files are made by other programs.</summary>
public static class Sox
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static bool Available { get; } = Found();

    /// <summary>Runs sox with <paramref name="args"/>; fails the test with sox's message if it fails.</summary>
    public static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            throw new TimeoutException("sox " + string.Join(' ', args) + " took longer than " + Limit.TotalSeconds + " s");
        }

        Assert.True(process.ExitCode == 0, "sox " + string.Join(' ', args) + ": " + errors.Result);
    }

    /// <summary>
    /// A tune of plucked notes on a drum-like thump every beat at 120 bpm, <paramref name="repeats"/>
    /// times a four-bar phrase (8 s each), written to <paramref name="path"/> in its extension's format.
    /// </summary>
    public static string Tune(string path, int repeats = 2, string? title = null)
    {
        var folder = Path.Combine(Path.GetDirectoryName(path)!, "notes-" + Path.GetFileNameWithoutExtension(path));
        Directory.CreateDirectory(folder);
        string[] notes = ["C4", "E4", "G4", "C5", "B4", "G4", "E4", "D4", "F4", "A4", "C5", "A4", "G4", "E4", "D4", "C4"];
        var parts = new List<string>();
        for (var i = 0; i < notes.Length; i++)
        {
            var part = Path.Combine(folder, i.ToString("00") + ".wav");
            Run("-n", "-r", "22050", "-c", "1", part, "synth", "0.5", "pluck", notes[i], "fade", "0", "0.5", "0.05");
            parts.Add(part);
        }

        var phrase = Path.Combine(folder, "phrase.wav");
        Run([.. parts, phrase]);
        var song = new List<string>();
        for (var r = 0; r < repeats; r++)
        {
            song.Add(phrase);
        }

        var args = new List<string>(song) { "-c", "2" };
        if (title != null)
        {
            // A comment belongs to the output file, so it comes just before it.
            args.AddRange(["--comment", "Title=" + title]);
        }

        args.Add(path);
        Run([.. args]);
        Directory.Delete(folder, true);
        return path;
    }

    private static bool Found()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("sox", "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            return process.WaitForExit(10000) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that makes its songs with sox: skipped, with the reason, where sox is not installed.</summary>
public sealed class SoxFactAttribute : FactAttribute
{
    public SoxFactAttribute()
    {
        if (!Sox.Available)
        {
            Skip = "sox is not installed (apt-get install sox; .ci/run installs it)";
        }
    }
}

public sealed class SoxTheoryAttribute : TheoryAttribute
{
    public SoxTheoryAttribute()
    {
        if (!Sox.Available)
        {
            Skip = "sox is not installed (apt-get install sox; .ci/run installs it)";
        }
    }
}
