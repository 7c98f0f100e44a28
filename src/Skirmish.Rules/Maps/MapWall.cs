using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>A wall standing on the ground from A to B, of a height and thickness, with door gaps along it.</summary>
public sealed record MapWall(string Name, Vector3 A, Vector3 B, float Height, float Thickness, MapSurface Surface, IReadOnlyList<MapDoor> Doors)
    : MapElement(Name)
{
    /// <summary>
    /// The wall's pieces: the segments between the doors (named Name_0, Name_1, …) and a lintel over each door
    /// (Name_lintelN) where the wall is tall enough for one. None for a wall shorter than 0.01.
    /// </summary>
    public override IReadOnlyList<MapBlock> Blocks()
    {
        var pieces = new List<MapBlock>();
        Vector3 d = B - A;
        float len = new Vector2(d.X, d.Z).Length();
        if (len < 0.01f) return pieces;
        Vector3 dir = d / len;
        float yaw = MathF.Atan2(dir.X, dir.Z) * MapBlock.Rad2Deg;
        float start = 0f;
        int part = 0;
        foreach (var (at, width) in Doors.OrderBy(x => x.At))
        {
            float end = at - width / 2f;
            if (end > start + 0.05f) Segment(start, end);
            float lintelBottom = MathF.Min(2.3f, Height - 0.2f);
            if (Height > lintelBottom + 0.05f)
                pieces.Add(new MapBlock($"{Name}_lintel{part}", A + dir * at + new Vector3(0, (lintelBottom + Height) / 2f, 0),
                    new Vector3(Thickness, Height - lintelBottom, width), Surface, Yaw: yaw));
            start = at + width / 2f;
            part++;
        }
        if (len > start + 0.05f) Segment(start, len);
        return pieces;

        void Segment(float s0, float s1)
        {
            float mid = (s0 + s1) / 2f;
            pieces.Add(new MapBlock($"{Name}_{part++}", A + dir * mid + new Vector3(0, Height / 2f, 0), new Vector3(Thickness, Height, s1 - s0), Surface, Yaw: yaw));
        }
    }
}
