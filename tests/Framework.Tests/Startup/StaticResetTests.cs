using TestSupport;

namespace Framework.Tests.Startup;

/// <summary>Changes every writable static of the framework in turn: it must run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticAuditCollection
{
    public const string Name = "Framework static audit";
}

[Collection(StaticAuditCollection.Name)]
public sealed class StaticResetTests
{
    /// <summary>Writable statics that a new boot may find as the last one left them, and why.</summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
    };

    [Fact]
    public void Every_writable_static_of_the_framework_is_reset_at_registration_or_kept_with_a_reason()
    {
        var problems = StaticResetAudit.NotReset(typeof(ZMR.ZmrStartup).Assembly, Kept);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
