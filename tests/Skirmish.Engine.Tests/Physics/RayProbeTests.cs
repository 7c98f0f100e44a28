using Jitter2.Collision;
using Jitter2.LinearMath;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

// The casts walk trees with their own box test; it must answer as the boxes' own test does, entry distance and all,
// or a walk would visit other nodes and could report another hit.
public class RayProbeTests
{
    private static void AssertSameAsBoxes(JVector min, JVector max, JVector origin, JVector direction)
    {
        var tree = new TreeBox(new JBoundingBox(min, max));
        var box = new JBoundingBox(min, max);
        var probe = new RayProbe(origin, direction);
        bool expected = tree.RayIntersect(origin, direction, out float enter);
        string what = $"box {min} {max}, ray {origin} {direction}";
        Assert.True(expected == probe.Meets(tree, out float treeEnter), what);
        Assert.True(box.RayIntersect(origin, direction, out float boxEnter) == probe.Meets(box, out float probeBoxEnter), what);
        // Two boxes at once, either way round, as each alone.
        var other = new TreeBox(new JBoundingBox(new JVector(-1f, 0f, -1f), new JVector(1f, 2f, 1f)));
        bool otherExpected = other.RayIntersect(origin, direction, out float otherEnter);
        probe.MeetsBoth(tree, other, out bool first, out float firstEnter, out bool second, out float secondEnter);
        Assert.True(first == expected && second == otherExpected, what);
        Assert.True(!expected || firstEnter == enter, what);
        Assert.True(!otherExpected || secondEnter == otherEnter, what);
        probe.MeetsBoth(other, tree, out first, out firstEnter, out second, out secondEnter);
        Assert.True(first == otherExpected && second == expected, what);
        Assert.True(!otherExpected || firstEnter == otherEnter, what);
        Assert.True(!expected || secondEnter == enter, what);
        if (!expected) return;
        Assert.True(enter == treeEnter, $"{what}: enters at {treeEnter}, not {enter}");
        Assert.True(boxEnter == probeBoxEnter, $"{what}: enters at {probeBoxEnter}, not {boxEnter}");
    }

    // Rays along faces and edges, from corners and faces, with axes they barely or do not move along, and flat boxes.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 1.0000001f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 1f, -1f, -1f, -1f)]
    [InlineData(2f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, -1f, 1e-13f, 0f)]
    [InlineData(2f, 0f, 0f, -1f, 1e-12f, -1e-12f)]
    [InlineData(2f, 0f, 0f, -1f, 2e-12f, 0f)]
    [InlineData(-3f, -3f, 0.5f, 1f, 1f, 0f)]
    [InlineData(-3f, -2.9f, 0.5f, 1f, 1f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, -4f, 0f, 0f, 1f)]
    [InlineData(-0f, -0f, -0f, -1f, 0f, 0f)]
    public void Agrees_with_the_boxes_own_test_on_edge_cases(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        var origin = new JVector(ox, oy, oz);
        var direction = new JVector(dx, dy, dz);
        AssertSameAsBoxes(new JVector(-1f), new JVector(1f), origin, direction);
        AssertSameAsBoxes(new JVector(-1f, 0f, -1f), new JVector(1f, 0f, 1f), origin, direction);
        AssertSameAsBoxes(new JVector(1f), new JVector(1f), origin, direction);
        AssertSameAsBoxes(new JVector(-1e6f, 0.25f, 3f), new JVector(1e6f, 0.75f, 3.5f), origin, direction);
    }

    [Fact]
    public void Agrees_with_the_boxes_own_test_on_many_rays()
    {
        var rng = new Random(17);
        float Next(float lo, float hi) => lo + rng.NextSingle() * (hi - lo);
        // Coordinates from a small grid as well as anywhere, so faces, edges and origins often share a value.
        float Coordinate() => rng.Next(3) == 0 ? rng.Next(-4, 5) * 0.5f : Next(-5f, 5f);
        float Direction() => rng.Next(6) switch { 0 => 0f, 1 => Next(-1e-11f, 1e-11f), _ => Next(-1f, 1f) };
        for (int i = 0; i < 200_000; i++)
        {
            var a = new JVector(Coordinate(), Coordinate(), Coordinate());
            var b = new JVector(Coordinate(), Coordinate(), Coordinate());
            var origin = new JVector(Coordinate(), Coordinate(), Coordinate());
            var direction = new JVector(Direction(), Direction(), Direction());
            AssertSameAsBoxes(JVector.Min(a, b), JVector.Max(a, b), origin, direction);
        }
    }
}
