using System.Reflection;
using System.Text;
using Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// What a test writes to the log or the console, kept as that test's own output: a failing test shows it with its
/// failure, a passing one drops it, so a green run prints nothing of the game. It follows the test's flow (its
/// constructor, body, tasks and the threads it starts); a line written outside any test (a class fixture's set-up)
/// is dropped.
/// </summary>
public static class TestOutput
{
    /// <summary>The most a test keeps: past it the earliest lines give way.</summary>
    public const int MaxChars = 1 << 20;

    private static readonly AsyncLocal<Buffer?> Current = new();
    private static int installed;

    /// <summary>Puts the log and the console on the test's own output; once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1)
        {
            return;
        }

        Log.SetSinks(new Sink());
        Console.SetOut(new Router());
        Console.SetError(new Router());
    }

    /// <summary>Keeps what the flow writes from here on in a buffer of its own, until disposed.</summary>
    public static Buffer Begin()
    {
        var buffer = new Buffer(Current.Value);
        Current.Value = buffer;
        return buffer;
    }

    private static void Write(string text) => Current.Value?.Append(text);

    public sealed class Buffer : IDisposable
    {
        private readonly Buffer? outer;
        private readonly StringBuilder text = new();
        private bool trimmed;

        internal Buffer(Buffer? outer) => this.outer = outer;

        public string Text
        {
            get
            {
                lock (text)
                {
                    return (trimmed ? "(earlier output dropped)\n" : string.Empty) + text;
                }
            }
        }

        internal void Append(string more)
        {
            lock (text)
            {
                text.Append(more);
                if (text.Length > MaxChars)
                {
                    text.Remove(0, text.Length - (MaxChars / 2));
                    trimmed = true;
                }
            }
        }

        public void Dispose() => Current.Value = outer;
    }

    private sealed class Sink : ILogSink
    {
        public void Write(in LogEntry entry) => TestOutput.Write(entry.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            LogLevel.Exception => "[exception] ",
            _ => "[info] ",
        } + entry.Text + "\n");
    }

    private sealed class Router : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => TestOutput.Write(value.ToString());

        public override void Write(string? value)
        {
            if (value != null)
            {
                TestOutput.Write(value);
            }
        }

        public override void Write(char[] buffer, int index, int count) => TestOutput.Write(new string(buffer, index, count));

        public override void WriteLine(string? value) => TestOutput.Write(value + "\n");
    }
}

/// <summary>
/// The test framework of every test project: xunit's own, with each test case run inside a <see cref="TestOutput"/>
/// buffer whose text joins the output of a failure.
/// </summary>
public sealed class QuietTestFramework : XunitTestFramework
{
    public QuietTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        TestOutput.Install();
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assembly, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assembly, sources, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancellation)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation, IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancellation, collectionFixtures)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        private readonly IMessageSink diagnostics;
        private readonly object[] arguments;

        public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancellation, object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnostics, bus, aggregator, cancellation, constructorArguments)
        {
            this.diagnostics = diagnostics;
            arguments = constructorArguments;
        }

        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            using var buffer = TestOutput.Begin();
            return await testCase.RunAsync(diagnostics, new FailureOutputBus(MessageBus, buffer), arguments, new ExceptionAggregator(Aggregator), CancellationTokenSource);
        }
    }

    // A failure's message carries the output its test wrote; other messages pass as they are.
    private sealed class FailureOutputBus(IMessageBus inner, TestOutput.Buffer buffer) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed && buffer.Text is { Length: > 0 } written)
            {
                message = new TestFailed(failed.Test, failed.ExecutionTime, failed.Output + written, failed.ExceptionTypes, failed.Messages, failed.StackTraces, failed.ExceptionParentIndices);
            }

            return inner.QueueMessage(message);
        }

        public void Dispose()
        {
        }
    }
}
