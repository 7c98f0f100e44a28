using System.Numerics;

namespace Skirmish.Engine.Rendering;

// The shapes the game builds from: all centred on the origin unless said otherwise.
public sealed partial class Mesh
{
    /// <summary>A box of a size (full widths along X, Y, Z), flat-shaded.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        // Each face: its normal and two axes spanning it.
        b.Face(new(h.X, 0, 0), Vector3.UnitX, new(0, 0, h.Z), new(0, h.Y, 0));
        b.Face(new(-h.X, 0, 0), -Vector3.UnitX, new(0, 0, h.Z), new(0, h.Y, 0));
        b.Face(new(0, h.Y, 0), Vector3.UnitY, new(h.X, 0, 0), new(0, 0, h.Z));
        b.Face(new(0, -h.Y, 0), -Vector3.UnitY, new(h.X, 0, 0), new(0, 0, h.Z));
        b.Face(new(0, 0, h.Z), Vector3.UnitZ, new(h.X, 0, 0), new(0, h.Y, 0));
        b.Face(new(0, 0, -h.Z), -Vector3.UnitZ, new(h.X, 0, 0), new(0, h.Y, 0));
        return b.Build("Box");
    }

    /// <summary>A cube with sides of a length.</summary>
    public static Mesh Box(float side = 1f) => Box(new Vector3(side));

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into segments per side; UVs span it once unless uvScale says more.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, float uvScale = 1f)
    {
        segments = System.Math.Clamp(segments, 1, 200);
        var b = new Builder();
        for (int z = 0; z <= segments; z++)
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, v = (float)z / segments;
                b.Vertex(new((u - 0.5f) * width, 0, (0.5f - v) * depth), Vector3.UnitY, new(u * uvScale, v * uvScale));
            }
        int row = segments + 1;
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        int a = b.Vertex(new(-w, h, 0), -Vector3.UnitZ, new(0, 0));
        int c = b.Vertex(new(w, h, 0), -Vector3.UnitZ, new(1, 0));
        int d = b.Vertex(new(w, -h, 0), -Vector3.UnitZ, new(1, 1));
        int e = b.Vertex(new(-w, -h, 0), -Vector3.UnitZ, new(0, 1));
        b.Quad(a, c, d, e, -Vector3.UnitZ);
        return b.Build("Quad");
    }

    /// <summary>A sphere of a radius made of rings (latitude bands) and slices (longitude).</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int slices = 16)
    {
        rings = System.Math.Clamp(rings, 3, 128);
        slices = System.Math.Clamp(slices, 3, 128);
        var b = new Builder();
        b.Lathe(rings + 1, slices, i =>
        {
            float phi = MathF.PI * i / rings;
            return (MathF.Sin(phi) * radius, MathF.Cos(phi) * radius, new Vector2(MathF.Sin(phi), MathF.Cos(phi)), (float)i / rings);
        });
        return b.Build("Sphere");
    }

    /// <summary>A capsule along Y: total height (at least 2 × radius) from end to end, hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 16, int capRings = 6)
    {
        slices = System.Math.Clamp(slices, 3, 128);
        capRings = System.Math.Clamp(capRings, 2, 64);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        int rows = 2 * (capRings + 1);
        b.Lathe(rows, slices, i =>
        {
            bool top = i <= capRings;
            int k = top ? i : i - 1;
            float phi = MathF.PI * k / (2 * capRings);   // 0 at the top pole .. PI at the bottom pole
            float y = MathF.Cos(phi) * radius + (top ? half : -half);
            return (MathF.Sin(phi) * radius, y, new Vector2(MathF.Sin(phi), MathF.Cos(phi)), (float)i / (rows - 1));
        });
        return b.Build("Capsule");
    }

    /// <summary>A closed cylinder along Y of a radius and height, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int slices = 16)
    {
        slices = System.Math.Clamp(slices, 3, 128);
        float h = height * 0.5f;
        var b = new Builder();
        b.Lathe(2, slices, i => (radius, i == 0 ? h : -h, new Vector2(1, 0), i));
        b.Disc(h, radius, slices, Vector3.UnitY);
        b.Disc(-h, radius, slices, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>Collects vertices and triangles, fixing each triangle's winding from the normal it should face.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> idx = new();

        public int Vertex(Vector3 p, Vector3 normal, Vector2 texCoord)
        {
            v.Add(p); n.Add(normal); uv.Add(texCoord);
            return v.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // Clockwise from outside means (B - A) x (C - A) points outward.
            if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Face(Vector3 center, Vector3 normal, Vector3 axisU, Vector3 axisV)
        {
            int a = Vertex(center - axisU + axisV, normal, new(0, 0));
            int b = Vertex(center + axisU + axisV, normal, new(1, 0));
            int c = Vertex(center + axisU - axisV, normal, new(1, 1));
            int d = Vertex(center - axisU - axisV, normal, new(0, 1));
            Quad(a, b, c, d, normal);
        }

        /// <summary>A surface of revolution about Y: row i gives its radius, height, normal (radial, vertical) and texture v.</summary>
        public void Lathe(int rows, int slices, Func<int, (float radius, float y, Vector2 normal, float v)> row)
        {
            int start = v.Count;
            for (int i = 0; i < rows; i++)
            {
                var p = row(i);
                for (int s = 0; s <= slices; s++)
                {
                    float a = 2f * MathF.PI * s / slices;
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    Vector3 normal = Vector3.Normalize(dir * p.normal.X + new Vector3(0, p.normal.Y, 0));
                    Vertex(dir * p.radius + new Vector3(0, p.y, 0), normal, new((float)s / slices, p.v));
                }
            }
            int cols = slices + 1;
            for (int i = 0; i < rows - 1; i++)
                for (int s = 0; s < slices; s++)
                {
                    int a = start + i * cols + s, b = a + 1, c = a + cols + 1, d = a + cols;
                    Vector3 outward = n[a] + n[b] + n[c] + n[d];
                    // Skip the degenerate halves at the poles.
                    if (Vector3.DistanceSquared(v[a], v[b]) < 1e-12f) Triangle(a, c, d, outward);
                    else if (Vector3.DistanceSquared(v[c], v[d]) < 1e-12f) Triangle(a, b, c, outward);
                    else Quad(a, b, c, d, outward);
                }
        }

        public void Disc(float y, float radius, int slices, Vector3 normal)
        {
            int center = Vertex(new(0, y, 0), normal, new(0.5f, 0.5f));
            int first = v.Count;
            for (int s = 0; s <= slices; s++)
            {
                float a = 2f * MathF.PI * s / slices;
                Vertex(new(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), normal, new(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
            }
            for (int s = 0; s < slices; s++) Triangle(center, first + s, first + s + 1, normal);
        }

        public Mesh Build(string name) => FromLists(v, idx, n, null, uv, name);
    }
}
