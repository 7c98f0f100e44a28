/*
 * Checks the static state that MainMenu shares across a match: the pool of blood effects and its
 * ring counter, the sight cycle's time budget, and the text keys RegistryKeys builds. The pool
 * tests make a bare world with one registered template and clone from it. The counter lives apart
 * from the pool array, so a test that expects 1 first needs it at 0 on entry.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Game;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Match;

public class RegistryTests : GameStateTest
{
    private static World WorldWithBloodTemplate()
    {
        var world = new World();
        // Hidden and 50 below the origin, unlike a fresh object, so a clone that lost its
        // placement or state would show.
        world.Templates.Register("BloodFx", w =>
        {
            var o = new SceneObject(w, "BloodFx");
            o.Transform.Position = new Vector3(0, -50, 0);
            o.SetActive(false);
            return o;
        });
        return world;
    }

    [Fact]
    public void The_blood_ring_starts_at_entry_1_and_continues_across_pools()
    {
        var world = WorldWithBloodTemplate();
        MainMenu.bloodFxTf = MainMenu.MakeObjPool(world, "BloodFx", MainMenu.BloodPoolSize);
        var used = new List<int>();
        for (int i = 0; i < 13; i++)
        {
            MainMenu.ShowBlood(new Vector3(i, 1, 0));
            used.Add(MainMenu.bloodNum);
        }
        // The counter moves before each use, so entry 0 comes twelfth and the thirteenth call
        // reuses entry 1, moving it from x 0 to x 12.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1 }, used);
        Assert.True(MainMenu.bloodFxTf[1].Object.ActiveSelf);
        Assert.Equal(new Vector3(12, 1, 0), MainMenu.bloodFxTf[1].Position);

        // A new pool keeps the ring position.
        MainMenu.bloodFxTf = MainMenu.MakeObjPool(world, "BloodFx", MainMenu.BloodPoolSize);
        MainMenu.ShowBlood(Vector3.Zero);
        // A counter reset with the pool would give 1 here.
        Assert.Equal(2, MainMenu.bloodNum);
    }

    [Fact]
    public void A_pool_keeps_the_template_placement_and_state()
    {
        var world = WorldWithBloodTemplate();
        var pool = MainMenu.MakeObjPool(world, "BloodFx", 3);
        Assert.Equal(3, pool.Length);
        Assert.All(pool, t => Assert.False(t.Object.ActiveSelf));
        Assert.All(pool, t => Assert.Equal(new Vector3(0, -50, 0), t.Position));
        Assert.All(pool, t => Assert.Null(t.Parent));
        // A zero or negative count gives an empty pool, not an exception.
        Assert.Empty(MainMenu.MakeObjPool(world, "BloodFx", 0));
        Assert.Empty(MainMenu.MakeObjPool(world, "BloodFx", -2));
    }

    /// <summary>
    /// Expected values are multiples of the frame time: at 1/60 with five a side, 10/60 or about
    /// 0.1667; at 1/120, 35/120 or about 0.2917. The demo row expects a flat 10. Results are
    /// compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 30f, 5, 5, 10f / 30f)]
    [InlineData(false, 1f / 60f, 5, 5, 35f / 60f - 25f / 60f)]
    [InlineData(false, 1f / 5f, 5, 5, 2f)]
    [InlineData(false, 1f / 120f, 5, 5, 35f / 120f)]
    [InlineData(true, 1f / 60f, 5, 5, 10f)]
    [InlineData(false, 0.5f / 3f, 1, 1, 0.5f)]
    public void The_cycle_budget(bool demo, float dt, int allies, int foes, float expected) =>
        Assert.Equal(expected, MainMenu.CycleBudget(demo, dt, allies, foes), 4);

    [Fact]
    public void Key_texts_are_plain_concatenations()
    {
        Assert.Equal("1_3", RegistryKeys.Pair(1, 3));
        Assert.Equal("12_7", RegistryKeys.Pair(12, 7));
        Assert.Equal("FOE_12", RegistryKeys.Name("FOE_", 12));
        Assert.Equal("ALY_2_isDead", RegistryKeys.Dead("ALY_2"));
        Assert.Equal("ALY_2_kill", RegistryKeys.Kill("ALY_2"));
        Assert.Equal("FOE_3_death", RegistryKeys.Death("FOE_3"));
        // Same, not Equal: a repeated pair must return the identical string, so keys are not built
        // anew per lookup.
        Assert.Same(RegistryKeys.Pair(4, 4), RegistryKeys.Pair(4, 4));
    }
}
