using System.Diagnostics;
using System.Text;

namespace Posebox.Tests.EndToEnd;

/// <summary>Runs the built app as a separate process with a time limit, and keeps what it printed.</summary>
public sealed class AppRun
{
    private AppRun(int exitCode, string output, string errors)
    {
        ExitCode = exitCode;
        Output = output;
        Errors = errors;
    }

    public int ExitCode { get; }

    public string Output { get; }

    public string Errors { get; }

    public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Output + "\n--- stderr\n" + Errors;

    /// <summary>The app's entry assembly, built beside the tests.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "posebox.dll");

    public static AppRun Start(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the app did not finish within " + limit.TotalSeconds + " s:\n" + output + "\n" + errors);
        }

        process.WaitForExit();
        return new AppRun(process.ExitCode, output.ToString(), errors.ToString());
    }
}
