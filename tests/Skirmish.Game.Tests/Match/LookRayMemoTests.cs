using System.Numerics;
using Skirmish.Game;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Match;

// A look ray is read back only when it would be cast from the very same head against a level the physics vouches is
// unchanged; any other scan casts afresh.
public class LookRayMemoTests
{
    [Theory]
    [InlineData(4L, 0f, 4L, 0f, true)]
    [InlineData(4L, 0f, 5L, 0f, false)]
    [InlineData(-1L, 0f, -1L, 0f, false)]
    [InlineData(4L, 0f, -1L, 0f, false)]
    [InlineData(4L, 0f, 4L, 1e-6f, false)]
    [InlineData(4L, 0f, 4L, -0f, false)]
    public void A_ray_is_read_back_only_from_the_same_head_and_level(long firstVersion, float firstX, long version, float x, bool readBack)
    {
        var memo = new LookRayMemo();
        var point = new Vector3(3f, 1.6f, 9f);
        memo.Begin(7, new Vector3(firstX, 1.6f, 2f), firstVersion);
        memo.Store(7, 2, true, point);
        memo.Begin(7, new Vector3(x, 1.6f, 2f), version);
        Assert.Equal(readBack, memo.TryGet(7, 2, out bool hit, out Vector3 got));
        if (!readBack) return;
        Assert.True(hit);
        Assert.Equal(point, got);
    }

    [Fact]
    public void Each_ray_and_bot_keeps_its_own_answer_and_a_miss_reads_back_as_a_miss()
    {
        var memo = new LookRayMemo();
        var head = new Vector3(1f, 1.6f, 1f);
        memo.Begin(2, head, 0);
        memo.Store(2, 0, true, new Vector3(5f, 1.6f, 1f));
        memo.Begin(3, head, 0);
        Assert.False(memo.TryGet(3, 0, out _, out _));
        memo.Begin(2, head, 0);
        Assert.False(memo.TryGet(2, 1, out _, out _));
        memo.Store(2, 0, false, default);
        memo.Begin(2, head, 0);
        Assert.True(memo.TryGet(2, 0, out bool hit, out _));
        Assert.False(hit);
        // A bot numbered past the first ones makes room without losing the others' answers.
        memo.Begin(40, head, 0);
        memo.Begin(2, head, 0);
        Assert.True(memo.TryGet(2, 0, out _, out _));
    }
}
