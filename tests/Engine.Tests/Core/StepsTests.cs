/*
 * Checks how the Steps helper reports a chain of named steps run against a headless host. Steps
 * run as they are chained, so a failure surfaces from the call that adds the failing step, and the
 * exception carries the history.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class StepsTests
{
    [Fact]
    public void A_failing_step_names_itself_its_start_the_steps_before_it_and_the_cause()
    {
        using var host = new HeadlessHost();
        var count = 0;
        // The second argument describes the state for failure messages. The failing step reports
        // "count 2" because Given has already changed the count from 0.
        var steps = new Steps(host, () => "count " + count)
            .Given("a count of two", () => count = 2)
            .Do("three frames", () => host.Step(3));

        var failure = Assert.Throws<Steps.StepFailedException>(() => steps.Check("the count is three", () => Assert.Equal(3, count)));

        Assert.StartsWith("Check: the count is three failed (started at frame 3, from: count 2)", failure.Message, StringComparison.Ordinal);
        Assert.Contains("after: Given: a count of two > Do: three frames", failure.Message, StringComparison.Ordinal);
        Assert.IsType<Xunit.Sdk.EqualException>(failure.InnerException);
    }

    [Fact]
    public void An_until_that_never_holds_fails_as_its_step_and_a_passing_one_is_recorded()
    {
        using var host = new HeadlessHost();
        var steps = new Steps(host).Until("frame five", () => host.Frame >= 5, 10);

        // The first Until stopped at frame 5, before its limit of 10, so this one starts there and
        // gives up after its own limit of 4. It throws, and Passed keeps just the earlier step.
        var failure = Assert.Throws<Steps.StepFailedException>(() => steps.Until("never", () => false, 4));

        Assert.Equal(["Until: frame five"], steps.Passed);
        Assert.StartsWith("Until: never failed (started at frame 5)", failure.Message, StringComparison.Ordinal);
    }
}
