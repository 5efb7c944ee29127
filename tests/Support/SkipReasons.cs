using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Posebox.Tests.Support.SkipReasons", "Tests")]

namespace Posebox.Tests.Support;

/// <summary>
/// The test framework, which also writes down why tests were skipped. dotnet test's plain output
/// names a skipped test at most, never its reason, and the reason is what tells a newcomer which
/// package or display is missing. Each skipped test's reason is taken from its result, so a test
/// counts once however often its attribute was made; when the run ends, the one-line summary is
/// written to <see cref="FileName"/> beside the tests, which Tests.csproj prints after the run.
/// </summary>
public sealed class SkipReasons(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    public const string FileName = "skipped-tests.txt";

    /// <summary>The one line for skipped tests' reasons, by test: "Skipped: N tests — reason (count); ...", most common first; null when none was skipped.</summary>
    public static string? Summary(IReadOnlyDictionary<string, string> reasonByTest)
    {
        if (reasonByTest.Count == 0)
        {
            return null;
        }

        var reasons = reasonByTest.Values
            .GroupBy(reason => reason, StringComparer.Ordinal)
            .OrderByDescending(group => group.Count())
            .ThenBy(group => group.Key, StringComparer.Ordinal)
            .Select(group => group.Key + " (" + group.Count() + ")");
        return "Skipped: " + reasonByTest.Count + (reasonByTest.Count == 1 ? " test" : " tests") + " — " + string.Join("; ", reasons);
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new Recorder(executionMessageSink), executionOptions);
    }

    /// <summary>Passes every message on, keeping the skipped tests' reasons, and writes the summary as the run ends.</summary>
    private sealed class Recorder(IMessageSink next) : Xunit.LongLivedMarshalByRefObject, IMessageSink
    {
        // By the test's unique id: a test that is reported twice still counts once.
        private readonly Dictionary<string, string> _reasonByTest = new(StringComparer.Ordinal);

        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestSkipped skipped:
                    lock (_reasonByTest)
                    {
                        _reasonByTest[skipped.TestCase.UniqueID + "/" + skipped.Test.DisplayName] = skipped.Reason;
                    }

                    break;
                case ITestAssemblyFinished:
                    Write();
                    break;
            }

            return next.OnMessage(message);
        }

        // Written before the runner hears that the run is over, so the file is whole when the build reads it.
        private void Write()
        {
            string? summary;
            lock (_reasonByTest)
            {
                summary = Summary(_reasonByTest);
            }

            var path = Path.Combine(AppContext.BaseDirectory, FileName);
            if (summary == null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, summary + "\n");
            }
        }
    }
}
