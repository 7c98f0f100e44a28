using System.Globalization;
using System.Text;
using Skirmish.Engine.Core;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tools;

/// <summary>
/// Writes every soldier's place and health to a file every few seconds of game time, one line per sample, so that two
/// runs with the same seed can be compared line by line (--trace PATH).
/// </summary>
internal sealed class BattleTrace : Behaviour
{
    /// <summary>Frames between samples: five seconds at the headless host's 1/60 s.</summary>
    public const int Every = 300;

    private StreamWriter? writer;
    private readonly StringBuilder line = new();

    public static void Add(World world, string path)
    {
        StreamWriter file;
        try
        {
            file = new StreamWriter(path, append: false, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"No trace: {path} cannot be written ({e.Message}).");
            return;
        }
        var o = new SceneObject(world, "BattleTrace");
        world.KeepAcrossScenes(o);
        o.AddComponent<BattleTrace>().writer = file;
    }

    protected override void OnAfterFrame()
    {
        int frame = World.Time.FrameCount;
        if (writer == null || frame % Every != 0) return;
        line.Clear().Append("frame ").Append(frame).Append(':');
        // Round-trip formatting: a difference in the last bit shows.
        foreach (var p in World.FindAll<PlayerController>().OrderBy(p => p.Object.Name, StringComparer.Ordinal))
        {
            var at = p.Transform.Position;
            line.Append(' ').Append(p.Object.Name).Append(' ')
                .Append(at.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(at.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(at.Z.ToString("R", CultureInfo.InvariantCulture)).Append(" hp ")
                .Append(p.hp.ToString("R", CultureInfo.InvariantCulture));
        }
        writer.WriteLine(line);
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroyed() => Close();

    private void Close()
    {
        writer?.Dispose();
        writer = null;
    }
}
