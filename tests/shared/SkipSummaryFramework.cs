using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Handful.Tests;

/// <summary>
/// xunit's own framework, with every skip for a missing program tallied and written next to the
/// assembly when the run ends: the test runner shows skip reasons only at a higher verbosity, and
/// the build prints the tally at the default one.
/// </summary>
public sealed class SkipSummaryFramework : XunitTestFramework
{
    public SkipSummaryFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new Counting(executionMessageSink), executionOptions);
    }

    sealed class Counting(IMessageSink next) : LongLivedMarshalByRefObject, IMessageSink
    {
        readonly ToolSkip.Tally _tally = new();

        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestSkipped skipped) _tally.Add(skipped.Reason);
            else if (message is ITestAssemblyFinished) _tally.Write(Path.Combine(AppContext.BaseDirectory, ToolSkip.SummaryFile));
            return next.OnMessage(message);
        }
    }
}
