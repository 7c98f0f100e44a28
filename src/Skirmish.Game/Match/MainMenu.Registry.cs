using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Game.Match;

// The match state registry: the process-wide state of the offline match, read and written by the match routine,
// the bots, damage and the scoreboards. It outlives every scene load and menu return.
public sealed partial class MainMenu
{
    /// <summary>Number of entries of the blood effect pool.</summary>
    public const int BloodPoolSize = 12;

    public static readonly int[] DefaultBotExp = { 80, 120, 160, 200, 250, 310, 380, 460, 550, 650 };

    /// <summary>The update notice asks the menu to show "Please update the application" once.</summary>
    public static bool showUpdateAlert;

    /// <summary>Allied roster: index 0 empty, 1 the local player, 2.. the allied bots.</summary>
    public static Transform?[] alliesTf = Array.Empty<Transform?>();

    /// <summary>Enemy roster: index 0 empty, 1.. the enemy bots.</summary>
    public static Transform?[] foesTf = Array.Empty<Transform?>();

    /// <summary>Kills and deaths per soldier: name + "_kill", name + "_death".</summary>
    public static readonly Dictionary<string, int> offlineScore = new();

    /// <summary>Allied team size including the local player.</summary>
    public static int alliesNum = 5;

    /// <summary>Number of enemy bots.</summary>
    public static int foesNum = 5;

    /// <summary>Bot skill chosen in the menu, 1..10.</summary>
    public static int aiSkill = 4;

    /// <summary>Experience per offline kill by skill − 1.</summary>
    public static int[] botExp = (int[])DefaultBotExp.Clone();

    /// <summary>Death flags (name + "_isDead") and clear-sight flags (ally number + "_" + enemy number).</summary>
    public static readonly FlagTable lineOfFire = new();

    // The table slots of the pair keys, by allied and enemy number, plus one (0: not looked up yet).
    private static int[,] pairSlots = new int[0, 0];

    /// <summary>The <see cref="lineOfFire"/> slot of the pair key of an allied and an enemy soldier number.</summary>
    public static int PairSlot(int ally, int foe)
    {
        if (ally >= pairSlots.GetLength(0) || foe >= pairSlots.GetLength(1))
        {
            var grown = new int[System.Math.Max(ally + 1, pairSlots.GetLength(0)), System.Math.Max(foe + 1, pairSlots.GetLength(1))];
            for (int a = 0; a < pairSlots.GetLength(0); a++)
                for (int f = 0; f < pairSlots.GetLength(1); f++) grown[a, f] = pairSlots[a, f];
            pairSlots = grown;
        }
        ref int slot = ref pairSlots[ally, foe];
        if (slot == 0) slot = lineOfFire.SlotOf(RegistryKeys.Pair(ally, foe)) + 1;
        return slot - 1;
    }

    /// <summary>Per bot name, the farthest point its look rays reached, or zero.</summary>
    public static readonly Dictionary<string, Vector3> lookPos = new();

    /// <summary>The blood effect pool for hits on bots.</summary>
    public static Transform[] bloodFxTf = Array.Empty<Transform>();

    /// <summary>Index of the pool entry used last.</summary>
    public static int bloodNum;

    /// <summary>Countdown set to 1 whenever a soldier fires offline.</summary>
    public static float lastFiredTime;

    /// <summary>Where the last shooter of team "A" (0) and "B" (1) stood.</summary>
    public static readonly Vector3[] lastFiredPosition = new Vector3[2];

    /// <summary>Puts every registry field back to its start value (tests, and a fresh process).</summary>
    public static void ResetRegistry()
    {
        showUpdateAlert = false;
        alliesTf = Array.Empty<Transform?>();
        foesTf = Array.Empty<Transform?>();
        offlineScore.Clear();
        alliesNum = 5; foesNum = 5; aiSkill = 4;
        botExp = (int[])DefaultBotExp.Clone();
        lineOfFire.Clear();
        lookPos.Clear();
        bloodFxTf = Array.Empty<Transform>();
        bloodNum = 0;
        lastFiredTime = 0f;
        lastFiredPosition[0] = lastFiredPosition[1] = Vector3.Zero;
    }

    /// <summary>Creates length instances of a template, in order, and returns their transforms (empty for length ≤ 0).</summary>
    public static Transform[] MakeObjPool(World world, string template, int length)
    {
        if (length <= 0) return Array.Empty<Transform>();
        var pool = new Transform[length];
        for (int i = 0; i < length; i++) pool[i] = world.Instantiate(template).Transform;
        return pool;
    }

    /// <summary>Shows the next entry of the blood pool (1, 2, …, 11, 0, 1, …) at a position.</summary>
    public static void ShowBlood(Vector3 position)
    {
        if (bloodFxTf.Length == 0) return;
        bloodNum++;
        if (bloodNum >= bloodFxTf.Length) bloodNum = 0;
        var fx = bloodFxTf[bloodNum];
        if (fx.Object.IsDestroyed) return;
        fx.Position = position;
        fx.Object.SetActive(true);
    }

    /// <summary>True when the death flag of a soldier name is set.</summary>
    public static bool IsDead(string soldierName) => IsDeadKey(RegistryKeys.Dead(soldierName));

    /// <summary>Whether the dead flag under a key made by <see cref="RegistryKeys.Dead"/> is set.</summary>
    public static bool IsDeadKey(string deadKey) => lineOfFire.TryGetValue(deadKey, out bool dead) && dead;
}

/// <summary>
/// The registry's key texts, made once and reused so the per-frame lookups of the bots allocate nothing.
/// </summary>
public static class RegistryKeys
{
    private static readonly Dictionary<string, string> dead = new(), kill = new(), death = new();
    private static string[,] pairs = new string[0, 0];
    private static readonly Dictionary<(string, int), string> names = new();

    /// <summary>"ALY_" or "FOE_" followed by a soldier number.</summary>
    public static string Name(string prefix, int number)
    {
        if (!names.TryGetValue((prefix, number), out var s)) names[(prefix, number)] = s = prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>name + "_isDead".</summary>
    public static string Dead(string name) => Cached(dead, name, "_isDead");

    /// <summary>name + "_kill".</summary>
    public static string Kill(string name) => Cached(kill, name, "_kill");

    /// <summary>name + "_death".</summary>
    public static string Death(string name) => Cached(death, name, "_death");

    /// <summary>The pair key a + "_" + f of an allied and an enemy soldier number.</summary>
    public static string Pair(int ally, int foe)
    {
        if (ally >= pairs.GetLength(0) || foe >= pairs.GetLength(1))
        {
            var grown = new string[System.Math.Max(ally + 1, pairs.GetLength(0)), System.Math.Max(foe + 1, pairs.GetLength(1))];
            for (int a = 0; a < pairs.GetLength(0); a++)
                for (int f = 0; f < pairs.GetLength(1); f++) grown[a, f] = pairs[a, f];
            pairs = grown;
        }
        return pairs[ally, foe] ??= ally.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + foe.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Cached(Dictionary<string, string> cache, string name, string suffix)
    {
        if (!cache.TryGetValue(name, out var s)) cache[name] = s = name + suffix;
        return s;
    }
}
