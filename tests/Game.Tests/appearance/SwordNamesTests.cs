/*
 * Checks the pure lookups from grade, parent and branch to an appearance id and from an id to its
 * fallback name; no host is needed. Out-of-range input gets a usable answer: grade -3 gives id 1
 * like grade 0, and ids outside 1 to 45 get the common fallback name.
 */
namespace Game.Tests.Appearance;

public sealed class SwordNamesTests
{
    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(1, 2, 1, 1)]
    [InlineData(2, 0, 0, 38)]
    [InlineData(3, 0, 0, 38)]
    [InlineData(4, 0, 0, 39)]
    [InlineData(5, 0, 0, 39)]
    [InlineData(6, 1, 0, 4)]
    [InlineData(7, 0, 0, 2)]
    [InlineData(9, 2, 0, 7)]
    [InlineData(10, 0, 0, 8)]
    [InlineData(11, 2, 1, 33)]
    [InlineData(12, 2, 1, 45)]
    [InlineData(13, 0, 0, 40)]
    [InlineData(14, 1, 1, 24)]
    [InlineData(17, 0, 1, 15)]
    [InlineData(19, 1, 0, 21)]
    [InlineData(25, 2, 0, 32)]
    [InlineData(99, 2, 1, 37)]
    [InlineData(6, -1, 0, 2)]
    [InlineData(8, 7, 0, 7)]
    [InlineData(12, 0, 5, 41)]
    [InlineData(-3, 0, 0, 1)]
    public void Appearance_ids(int grade, int parent, int branch, int id)
    {
        Assert.Equal(id, BraskSwordEvolution.ResolveId(grade, parent, branch));
    }

    [Theory]
    [InlineData(0, "철검")]
    [InlineData(-4, "철검")]
    [InlineData(1, "낡은 검")]
    [InlineData(17, "엑스칼리버")]
    [InlineData(45, "혼자 있기 싫은 검")]
    [InlineData(46, "철검")]
    [InlineData(100, "철검")]
    public void Fallback_names(int id, string name)
    {
        Assert.Equal(name, BraskSwordNames.ForId(id));
    }

    [Fact]
    public void Every_common_id_has_a_name()
    {
        // Runs through 26 * 3 * 2 = 156 combinations. Many share an id, so the set drops repeats,
        // and sorting makes it comparable with 1 to 45: a gap or an id outside that range fails.
        var ids = new HashSet<int>();
        for (var g = 0; g <= 25; g++)
        {
            for (var p = 0; p < 3; p++)
            {
                for (var b = 0; b < 2; b++)
                {
                    ids.Add(BraskSwordEvolution.ResolveId(g, p, b));
                }
            }
        }

        Assert.Equal(Enumerable.Range(1, 45), ids.Order());
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(BraskSwordNames.ForId(id))));
    }
}
