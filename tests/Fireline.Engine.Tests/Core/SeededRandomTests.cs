/*
 * Checks that random draws repeat for a given seed and keep to their ranges, both for SeededRandom
 * and for the static Random. Draw makes a new generator on each call, so comparing two calls
 * compares sequences from their very start.
 */
namespace Fireline.Engine.Tests.Core;

public class SeededRandomTests : EngineTest
{
    private static List<uint> Draw(int seed, int n)
    {
        var r = new SeededRandom(seed);
        return Enumerable.Range(0, n).Select(_ => r.NextUInt()).ToList();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void SameSeedSameSequenceAndNeighbouringSeedsDiffer(int seed)
    {
        Assert.Equal(Draw(seed, 100), Draw(seed, 100));
        // The unchecked addition wraps int.MaxValue to int.MinValue, so that the highest seed has
        // a neighbour too.
        Assert.NotEqual(Draw(seed, 100), Draw(unchecked(seed + 1), 100));
        Assert.True(Draw(seed, 100).Distinct().Count() > 95);
    }

    [Fact]
    public void RangesStayInsideTheirBoundsAndCoverThem()
    {
        var r = new SeededRandom(3);
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(-2, 3);
            // The integer upper bound is exclusive: only -2, -1, 0, 1 and 2 may come up.
            Assert.InRange(v, -2, 2);
            ints.Add(v);
            Assert.InRange(r.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(r.Value(), 0f, 1f);
            Assert.True(r.InsideUnitSphere().LengthSquared() <= 1f);
        }
        Assert.Equal(5, ints.Count);
        Assert.Equal(4, r.Range(4, 4));
        // An inverted range yields its lower bound, just as an empty one does, and does not throw.
        Assert.Equal(4, r.Range(4, 1));
    }

    [Fact]
    public void EngineSeedAndInitStateRepeatTheGameDraws()
    {
        var first = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToList();
        Random.InitState(1);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)));
        Assert.Equal(Draw(1, 5), Draw(1, 5));
    }
}
