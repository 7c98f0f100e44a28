using System.Numerics;
using Skirmish.Game;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Soldier;

public class BotRuleTests
{
    [Theory]
    [InlineData(10, 40f, 0f, 0.2f, 1f)]         // 0.5 is below the floor 1: the floor wins over the ceiling
    [InlineData(10, 10f, 0f, 0.55f, 0.945f)]    // near: the weapon's ceiling
    [InlineData(1, 100f, 0f, 0.55f, 0.1f)]      // far: raised to the floor 0.1
    [InlineData(4, 20f, 0f, 0.55f, 0.4f)]       // 2k/d = 0.4 equals the floor
    [InlineData(8, 25f, 0f, 0.4f, 0.8f)]        // 0.64 raised to the floor 0.8
    [InlineData(8, 14f, 0f, 0.4f, 0.96f)]       // 1.14 lowered to the ceiling
    [InlineData(8, 18f, 0f, 0.0f, 0.8888889f)]  // in between: 2k/d
    public void Hit_chance_floor_then_ceiling(int skill, float distance, float minHip, float minAcc, float expected) =>
        Assert.Equal(expected, BotRules.HitChance(skill, distance, minHip, minAcc), 4);

    [Theory]
    [InlineData(44.9f, true)]
    [InlineData(45f, false)]
    [InlineData(-44.9f, true)]
    [InlineData(-45.1f, false)]
    [InlineData(180f, false)]
    public void The_field_of_view_is_90_degrees(float bearingOffset, bool seen)
    {
        float yaw = 350f;
        var dir = Vector3.Transform(Vector3.UnitZ, Skirmish.Engine.Math.Rotation.FromEuler(0, yaw + bearingOffset, 0));
        Assert.Equal(seen, BotRules.InFieldOfView(Vector3.Zero, yaw, dir * 20f));
    }

    [Theory]
    [InlineData(1, 2.5f)]
    [InlineData(4, 1.25f)]
    [InlineData(8, 0.625f)]
    [InlineData(10, 0.5f)]
    public void Reaction_threshold_by_skill(int skill, float seconds) => Assert.Equal(seconds, BotRules.ReactionThreshold(skill), 4);
}
