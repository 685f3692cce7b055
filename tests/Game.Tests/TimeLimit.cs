using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("FieldRun.Tests.TimeLimitFramework", "FieldRun.Game.Tests")]

namespace FieldRun.Tests;

/// <summary>
/// Every test runs under a time limit: a test that hangs (a wait that never ends, a run that never quits) fails on
/// its own after <see cref="Limit"/> instead of holding the whole run until CI gives up. The test body runs on a
/// thread of its own with its class made and disposed there too, so engines made in a constructor stay on the
/// test's thread. A test can also end itself as skipped, with its reason, by throwing <see cref="SkipTest"/>.
/// </summary>
public sealed class TimeLimitFramework : XunitTestFramework
{
    /// <summary>How long one test may run: FIELDRUN_TEST_LIMIT seconds, else 10 minutes.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(
        double.TryParse(Environment.GetEnvironmentVariable("FIELDRUN_TEST_LIMIT"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 600);

    /// <summary>Test bodies allowed to run at once (the runner's parallel thread count).</summary>
    private static SemaphoreSlim Running = new(Environment.ProcessorCount);

    public TimeLimitFramework(IMessageSink sink) : base(sink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>
    /// Runs <paramref name="body"/> on a thread of its own and waits for it at most <paramref name="limit"/>.
    /// A body still running then is left behind (a background thread) and the test fails with a timeout.
    /// </summary>
    public static async Task<T> Bounded<T>(Func<T> body, TimeSpan limit, string what)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "test: " + what };
        thread.Start();
        try { return await done.Task.WaitAsync(limit).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{what} ran longer than its limit of {limit.TotalSeconds:0.###} s and was left running; it hangs");
        }
    }

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName name, ISourceInformationProvider info, IMessageSink sink) : base(name, info, sink) { }

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        public AssemblyRunner(ITestAssembly a, IEnumerable<IXunitTestCase> cases, IMessageSink diag, IMessageSink exec, ITestFrameworkExecutionOptions o)
            : base(a, cases, diag, exec, o) { }

        protected override Task AfterTestAssemblyStartingAsync()
        {
            // While a test runs on its own thread the runner's thread is free and the runner would start yet more
            // tests: hold them to as many at once as the runner itself allows.
            int n = ExecutionOptions.DisableParallelizationOrDefault() ? 1 : ExecutionOptions.MaxParallelThreadsOrDefault();
            Running = new SemaphoreSlim(n > 0 ? n : Environment.ProcessorCount);
            return base.AfterTestAssemblyStartingAsync();
        }

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus bus, ITestCollection collection, IEnumerable<IXunitTestCase> cases, CancellationTokenSource cts) =>
            new CollectionRunner(collection, cases, DiagnosticMessageSink, bus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cts).RunAsync();
    }

    private sealed class CollectionRunner : XunitTestCollectionRunner
    {
        private readonly IMessageSink _diag;

        public CollectionRunner(ITestCollection c, IEnumerable<IXunitTestCase> cases, IMessageSink diag, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator agg, CancellationTokenSource cts)
            : base(c, cases, diag, bus, orderer, agg, cts) { _diag = diag; }

        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> cases) =>
            new ClassRunner(testClass, @class, cases, _diag, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner : XunitTestClassRunner
    {
        public ClassRunner(ITestClass c, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> cases, IMessageSink diag, IMessageBus bus, ITestCaseOrderer orderer,
            ExceptionAggregator agg, CancellationTokenSource cts, IDictionary<Type, object> fixtures)
            : base(c, @class, cases, diag, bus, orderer, agg, cts, fixtures) { }

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod method, IReflectionMethodInfo info, IEnumerable<IXunitTestCase> cases, object[] ctorArgs) =>
            new MethodRunner(method, Class, info, cases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, ctorArgs).RunAsync();
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        private readonly IMessageSink _diag;
        private readonly object[] _ctorArgs;

        public MethodRunner(ITestMethod m, IReflectionTypeInfo c, IReflectionMethodInfo info, IEnumerable<IXunitTestCase> cases, IMessageSink diag, IMessageBus bus,
            ExceptionAggregator agg, CancellationTokenSource cts, object[] ctorArgs)
            : base(m, c, info, cases, diag, bus, agg, cts, ctorArgs) { _diag = diag; _ctorArgs = ctorArgs; }

        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            var bus = new SkipBus(MessageBus);
            var agg = new ExceptionAggregator(Aggregator);
            Task<RunSummary> run = testCase switch
            {
                XunitTheoryTestCase t => new TheoryCaseRunner(t, t.DisplayName, t.SkipReason, _ctorArgs, _diag, bus, agg, CancellationTokenSource).RunAsync(),
                ExecutionErrorTestCase => testCase.RunAsync(_diag, bus, _ctorArgs, agg, CancellationTokenSource),
                XunitTestCase c when c.GetType() == typeof(XunitTestCase) =>
                    new CaseRunner(c, c.DisplayName, c.SkipReason, _ctorArgs, c.TestMethodArguments, bus, agg, CancellationTokenSource).RunAsync(),
                _ => testCase.RunAsync(_diag, bus, _ctorArgs, agg, CancellationTokenSource),
            };
            return bus.Adjust(run);
        }
    }

    private sealed class CaseRunner : XunitTestCaseRunner
    {
        public CaseRunner(IXunitTestCase c, string name, string skip, object[] ctorArgs, object[] args, IMessageBus bus, ExceptionAggregator agg, CancellationTokenSource cts)
            : base(c, name, skip, ctorArgs, args, bus, agg, cts) { }

        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus bus, Type testClass, object[] ctorArgs, MethodInfo method, object[] args, string skip,
            IReadOnlyList<BeforeAfterTestAttribute> beforeAfter, ExceptionAggregator agg, CancellationTokenSource cts) =>
            new BoundedRunner(test, bus, testClass, ctorArgs, method, args, skip, beforeAfter, agg, cts);
    }

    private sealed class TheoryCaseRunner : XunitTheoryTestCaseRunner
    {
        public TheoryCaseRunner(IXunitTestCase c, string name, string skip, object[] ctorArgs, IMessageSink diag, IMessageBus bus, ExceptionAggregator agg, CancellationTokenSource cts)
            : base(c, name, skip, ctorArgs, diag, bus, agg, cts) { }

        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus bus, Type testClass, object[] ctorArgs, MethodInfo method, object[] args, string skip,
            IReadOnlyList<BeforeAfterTestAttribute> beforeAfter, ExceptionAggregator agg, CancellationTokenSource cts) =>
            new BoundedRunner(test, bus, testClass, ctorArgs, method, args, skip, beforeAfter, agg, cts);
    }

    /// <summary>Runs one test (its class made, the method, its class disposed) on its own thread, under the limit.</summary>
    private sealed class BoundedRunner : XunitTestRunner
    {
        public BoundedRunner(ITest test, IMessageBus bus, Type testClass, object[] ctorArgs, MethodInfo method, object[] args, string skip,
            IReadOnlyList<BeforeAfterTestAttribute> beforeAfter, ExceptionAggregator agg, CancellationTokenSource cts)
            : base(test, bus, testClass, ctorArgs, method, args, skip, beforeAfter, agg, cts) { }

        protected override async Task<decimal> InvokeTestMethodAsync(ExceptionAggregator aggregator)
        {
            var own = new ExceptionAggregator();
            await Running.WaitAsync();
            var started = DateTime.UtcNow;
            try
            {
                decimal time = await Bounded(() => Invoke(own).GetAwaiter().GetResult(), Limit, Test.DisplayName);
                if (own.HasExceptions) aggregator.Add(own.ToException());
                return time;
            }
            catch (TimeoutException e)
            {
                aggregator.Add(e); // its slot is given back: a hung test slows the run by one thread, no more
                return (decimal)(DateTime.UtcNow - started).TotalSeconds;
            }
            finally { Running.Release(); }
        }

        private Task<decimal> Invoke(ExceptionAggregator aggregator) => base.InvokeTestMethodAsync(aggregator);
    }

    /// <summary>Turns a test that failed with <see cref="SkipTest"/> into a skipped one, with its reason.</summary>
    private sealed class SkipBus : IMessageBus
    {
        private readonly IMessageBus _inner;
        private int _skipped;

        public SkipBus(IMessageBus inner) { _inner = inner; }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed && failed.ExceptionTypes.Length > 0 && failed.ExceptionTypes[0] == typeof(SkipTest).FullName)
            {
                Interlocked.Increment(ref _skipped);
                return _inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages[0]));
            }
            return _inner.QueueMessage(message);
        }

        public async Task<RunSummary> Adjust(Task<RunSummary> run)
        {
            var summary = await run;
            summary.Failed -= _skipped;
            summary.Skipped += _skipped;
            return summary;
        }

        public void Dispose() { }
    }
}

/// <summary>Thrown by a test that cannot run here (a missing tool, a system that forbids tracing): it ends as skipped, with this reason.</summary>
public sealed class SkipTest : Exception
{
    public SkipTest(string reason) : base(reason) { }
}
