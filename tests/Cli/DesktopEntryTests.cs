/*
 * Checks the Linux desktop entry, its launch line and the launcher script behind it. Exec quotes a
 * command, LauncherScript makes the script for an app folder and a process path, and Install puts
 * script, icon and entry under a data folder. The launcher tests really run the installed script,
 * against Fakes: small shell programs that take the place of dotnet and the app and append each
 * run to a log. A Release build, where a case has one, must exist before Run, and Runs is read
 * once Run has returned.
 */
using System.Diagnostics;
using Posebox.Cli;
using Posebox.Content.Pictures;
using Posebox.Tests.Content;
using Xunit;

namespace Posebox.Tests.Cli;

// The launcher is a POSIX shell script, and the tests run it.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DesktopEntryTests
{
    /// <summary>
    /// Two layers of escaping add up in an entry's Exec line. Inside the quotes a dollar, backtick,
    /// quote or backslash gets a backslash before it, and the entry's own string rules then double
    /// each backslash: $ becomes \\$, and a single backslash becomes four. A percent sign is
    /// doubled because a lone one starts a field code.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/posebox/posebox" }, "\"/opt/posebox/posebox\"")]
    [InlineData(new[] { "/usr/bin/dotnet", "/home/a b/posebox.dll" }, "\"/usr/bin/dotnet\" \"/home/a b/posebox.dll\"")]
    [InlineData(new[] { "/tmp/100%/$x`y\"z" }, "\"/tmp/100%%/\\\\$x\\\\`y\\\\\"z\"")]
    [InlineData(new[] { "/tmp/back\\slash" }, "\"/tmp/back\\\\\\\\slash\"")]
    public void The_launch_line_runs_the_paths_as_they_are(string[] command, string expected)
    {
        Assert.Equal(expected, DesktopEntry.Exec(command));
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused_rather_than_written_as_two_lines()
    {
        // A line break would end the Exec line and make the rest of the path a key of its own, so
        // Exec throws instead of quoting it.
        Assert.Throws<ArgumentException>(() => DesktopEntry.Exec(["/tmp/a\nExec=evil"]));
    }

    [Fact]
    public void Installing_writes_the_entry_its_icon_and_the_executable_launcher_it_runs()
    {
        using var folder = new TempFolder();
        var dataHome = Path.Combine(folder.Path, "share");
        // The first install leaves files behind, so the second, with another script, shows that
        // installing again overwrites the launcher.
        DesktopEntry.Install(dataHome, "#!/bin/sh\nexec true\n");

        var (entry, icon, launcher) = DesktopEntry.Install(dataHome, "#!/bin/sh\nexec false\n");

        var lines = File.ReadAllLines(entry);
        Assert.Equal(Path.Combine(dataHome, "applications", "posebox.desktop"), entry);
        Assert.Equal(Path.Combine(dataHome, "posebox", "launch.sh"), launcher);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Exec=" + DesktopEntry.Exec([launcher]), lines);
        Assert.Contains("Icon=" + icon, lines);
        // The first eight bytes are the PNG signature, enough to show that the icon is a picture
        // file of that kind.
        Assert.Equal(PngWriter.Signature.ToArray(), File.ReadAllBytes(icon).Take(8));
        Assert.Equal("#!/bin/sh\nexec false\n", File.ReadAllText(launcher));
        Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute));
    }

    /// <summary>
    /// Three arguments, split at '|' for the run. The log also joins arguments with '|', so this
    /// same text is what a run must end with if the space, quote, dollar and backticks came through
    /// unexpanded.
    /// </summary>
    private const string Arguments = "--seconds|5 x|it's $HOME `id`";

    /// <summary>
    /// Where the app ran the install from, and what its launcher then starts. "host" is the dotnet
    /// host that ran it, "path" the one on the PATH, "app" the app's own executable; every path
    /// lies under a folder whose name holds a space, quotes, a dollar and a backtick.
    /// </summary>
    [Theory]
    [InlineData("clone/app/bin/Debug/net10.0", "host", true, "host|{root}/clone/app/bin/Release/net10.0/posebox.dll|{args}")]
    [InlineData("clone/app/bin/Debug/net10.0", "host", false, "host|build|{root}/clone/app/App.csproj|-c|Release|-nologo|-v|quiet;host|{root}/clone/app/bin/Release/net10.0/posebox.dll|{args}")]
    [InlineData("clone/tests/bin/Release/net10.0", "host", true, "host|{root}/clone/app/bin/Release/net10.0/posebox.dll|{args}")]
    [InlineData("clone/app/bin/Debug/net10.0", "clone/app/bin/Debug/net10.0/posebox", true, "path|{root}/clone/app/bin/Release/net10.0/posebox.dll|{args}")]
    [InlineData("clone/app/bin/Debug/net10.0", "moved/dotnet", true, "path|{root}/clone/app/bin/Release/net10.0/posebox.dll|{args}")]
    [InlineData("clone/app/bin/Release/net10.0/linux-x64/publish", "clone/app/bin/Release/net10.0/linux-x64/publish/posebox", false, "app|{args}")]
    [InlineData("opt/posebox", "opt/posebox/posebox", false, "app|{args}")]
    [InlineData("opt/posebox", "host", false, "host|{root}/opt/posebox/posebox.dll|{args}")]
    public void The_launcher_starts_a_build_that_outlives_the_one_it_was_installed_from(string appFolder, string process, bool releaseBuilt, string expected)
    {
        using var folder = new TempFolder();
        var fakes = new Fakes(folder);
        fakes.Program(appFolder + "/posebox", "app");
        // Apart from "host", the value is a path under the root. Nothing is created at
        // moved/dotnet, so that case has a host that no longer exists and must fall back to the
        // dotnet on the PATH.
        var processPath = process == "host" ? fakes.Host : Path.Combine(fakes.Root, process);
        if (releaseBuilt)
        {
            fakes.BuildRelease();
        }

        var script = DesktopEntry.LauncherScript(Path.Combine(fakes.Root, appFolder), processPath, "net10.0");
        var (_, _, launcher) = DesktopEntry.Install(Path.Combine(folder.Path, "share"), script);
        var exit = fakes.Run(launcher, Arguments.Split('|'), failBuild: false);

        Assert.Equal(0, exit);
        // Each ';' in the expected text parts two runs, in order. In the second case no Release
        // assembly exists, so the log holds the build first and then the start of the assembly it
        // made.
        Assert.Equal(expected.Replace("{root}", fakes.Root).Replace("{args}", Arguments).Split(';'), fakes.Runs());
    }

    [Fact]
    public void A_build_that_fails_ends_the_launcher_with_its_status_and_starts_nothing()
    {
        using var folder = new TempFolder();
        var fakes = new Fakes(folder);
        var script = DesktopEntry.LauncherScript(Path.Combine(fakes.Root, "clone/app/bin/Debug/net10.0"), fakes.Host, "net10.0");
        var (_, _, launcher) = DesktopEntry.Install(Path.Combine(folder.Path, "share"), script);

        var exit = fakes.Run(launcher, [], failBuild: true);

        // 7 is the status the fake dotnet gives a failed build, so the launcher must pass it on.
        // The single log line below shows that no app was started afterwards.
        Assert.Equal(7, exit);
        Assert.Equal("host|build", string.Join('|', Assert.Single(fakes.Runs()).Split('|').Take(2)));
    }

    /// <summary>A clone, a dotnet host beside it and one on the PATH, all programs that only write down how they were run.</summary>
    private sealed class Fakes
    {
        private readonly string _log;

        public Fakes(TempFolder folder)
        {
            Root = Path.Combine(folder.Path, "a b'c$d`e\"f");
            _log = Path.Combine(folder.Path, "runs.txt");
            // The log starts out empty so that Runs can read it even when no program has run.
            File.WriteAllText(Path.Combine(folder.Path, "runs.txt"), "");
            Directory.CreateDirectory(Path.Combine(Root, "clone", "app"));
            File.WriteAllText(Path.Combine(Root, "clone", "Posebox.sln"), "");
            File.WriteAllText(Path.Combine(Root, "clone", "app", "App.csproj"), "");
            // Both are called dotnet but log different names, which is how a test tells the two
            // hosts apart.
            Program("host/dotnet", "host");
            Program("path/dotnet", "path");
        }

        public string Root { get; }

        public string Host => Path.Combine(Root, "host", "dotnet");

        private string ReleaseAssembly => Path.Combine(Root, "clone", "app", "bin", "Release", "net10.0", "posebox.dll");

        public void BuildRelease()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ReleaseAssembly)!);
            File.WriteAllText(ReleaseAssembly, "");
        }

        /// <summary>
        /// A program that writes its name and arguments, '|' between them, as one line of the log; a
        /// build says so on standard output, as dotnet's does, and makes the Release assembly, unless told to fail.
        /// </summary>
        public void Program(string path, string name)
        {
            var full = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The raw string drops the common indentation, so "#!" are the file's first two
            // characters, as the system needs to find the interpreter. The build branch logs
            // before it can fail, so a failed build is still seen in Runs.
            File.WriteAllText(full, """
                #!/bin/sh
                line=NAME
                for a in "$@"; do line="$line|$a"; done
                printf '%s\n' "$line" >> "$FAKE_LOG"
                if [ "$1" = build ]; then
                    echo "Build succeeded."
                    [ -n "$FAKE_BUILD_FAILS" ] && exit 7
                    mkdir -p "$(dirname "$FAKE_RELEASE")" && : > "$FAKE_RELEASE"
                fi
                exit 0
                """.Replace("NAME", name, StringComparison.Ordinal) + "\n");
            File.SetUnixFileMode(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public int Run(string launcher, string[] arguments, bool failBuild)
        {
            // The launcher is started directly, not through a shell, so it needs its execute bit,
            // and the arguments reach it exactly as listed.
            var start = new ProcessStartInfo(launcher) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            // The fake folder comes first, so a plain dotnet finds the fake; the rest of the PATH
            // stays because the scripts use tools such as mkdir and dirname.
            start.Environment["PATH"] = Path.Combine(Root, "path") + ":" + Environment.GetEnvironmentVariable("PATH");
            start.Environment["FAKE_LOG"] = _log;
            start.Environment["FAKE_RELEASE"] = ReleaseAssembly;
            // The fake tests for a non-empty value, so "1" makes the build fail and an empty one
            // lets it succeed.
            start.Environment["FAKE_BUILD_FAILS"] = failBuild ? "1" : "";
            using var process = Process.Start(start)!;
            // Both streams are read while the launcher runs; otherwise a full pipe could block it
            // and the wait would time out.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the launcher did not finish");

            // Standard output is the app's alone: the fakes' apps print nothing there.
            Assert.True(output.Result.Length == 0, "standard output: " + output.Result + "\nstandard error: " + errors.Result);
            return process.ExitCode;
        }

        /// <summary>
        /// One entry for each run, oldest first, since the programs append.
        /// </summary>
        public string[] Runs() => File.ReadAllLines(_log);
    }
}
