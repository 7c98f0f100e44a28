/*
 * Works as a small software rasteriser in one pass through Render. World space triangles are
 * culled and lit, turned into view space, scaled to fit the picture, drawn by the private Fill
 * into a colour and a depth buffer of twice the size, and averaged down into the texture. The
 * buffers belong to a single call, so nothing carries over from one picture to the next.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content.Menu;

/// <summary>
/// Renders the meshes under an object into a texture on the CPU: a parallel projection from a view direction,
/// a depth buffer, flat light from one direction plus ambient, two samples a side for smooth edges. Works without a
/// window, so menu pictures (map thumbnails, weapon pictures) come from the same models the game draws.
/// </summary>
public static class Snapshot
{
    /// <summary>
    /// Corners are in view space, where z grows away from the viewer; the colour already includes
    /// the light.
    /// </summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Color Color);

    /// <summary>Renders root's meshes (inactive ones too) seen from view angles (pitch, yaw in degrees) into width × height pixels.</summary>
    public static Texture Render(SceneObject root, float pitch, float yaw, int width, int height, Color background, float margin = 0.06f)
    {
        // The inverse of the viewing rotation turns the world so that the view direction becomes
        // +Z, which lets z serve directly as depth.
        var view = Quaternion.Inverse(Rotation.FromEuler(pitch, yaw, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(pitch, yaw, 0f));
        // Points from the surface towards the light, in world space, so the lit sides stay the
        // same when the view angles change.
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.35f));
        var tris = new List<Tri>();
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (mr.Mesh == null || mr.Material == null) continue;
            var m = mr.Transform.LocalToWorld;
            var v = mr.Mesh.Vertices;
            var idx = mr.Mesh.Indices;
            // Takes the indices three at a time; an incomplete group at the end is ignored.
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = Vector3.Transform(v[idx[i]], m), b = Vector3.Transform(v[idx[i + 1]], m), c = Vector3.Transform(v[idx[i + 2]], m);
                var n = Vector3.Cross(b - a, c - a);
                // Drops triangles with almost no area, whose normal could not be normalised, and
                // those facing away from or edge on to the viewer. The normal follows the winding
                // order, so a mesh wound the other way shows its inside.
                if (n.LengthSquared() < 1e-12f || Vector3.Dot(n, forward) >= 0f) continue;
                n = Vector3.Normalize(n);
                // Runs from 0.45 for faces turned away from the light to 1 for faces square to it;
                // a cosine of 0.5 gives 0.725. The material's alpha is not used: model pixels are
                // opaque.
                float shade = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(n, light));
                var col = mr.Material.Color;
                tris.Add(new Tri(Vector3.Transform(a, view), Vector3.Transform(b, view), Vector3.Transform(c, view),
                    new Color(col.R * shade, col.G * shade, col.B * shade, 1f)));
            }
        }

        const int ss = 2;
        int w = width * ss, h = height * ss;
        var color = new Color[w * h];
        Array.Fill(color, background);
        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        // Without a visible triangle there are no bounds to fit, and the picture stays plain
        // background.
        if (tris.Count > 0)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var t in tris)
                foreach (var p in new[] { t.A, t.B, t.C })
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
            // The lower limit avoids a division by zero when the model has no extent along an
            // axis.
            float spanX = MathF.Max(maxX - minX, 1e-4f), spanY = MathF.Max(maxY - minY, 1e-4f);
            // One scale for both axes keeps the proportions, and the tighter axis decides. With a
            // margin of 0.06, 88% of each side is usable: at 336 by 189 the buffer is 672 by 378,
            // so a 10 by 10 model gets 332.64 / 10, about 33.3 per unit.
            float scale = MathF.Min(w * (1f - 2f * margin) / spanX, h * (1f - 2f * margin) / spanY);
            float ox = (w - spanX * scale) / 2f, oy = (h - spanY * scale) / 2f;
            // Flips y, as view space counts upwards and rows count downwards; z passes through
            // unscaled for the depth test.
            Vector3 ToPixel(Vector3 p) => new(ox + (p.X - minX) * scale, oy + (maxY - p.Y) * scale, p.Z);
            foreach (var t in tris) Fill(ToPixel(t.A), ToPixel(t.B), ToPixel(t.C), t.Color, color, depth, w, h);
        }

        var tex = new Texture(width, height, background);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = color[(y * ss + sy) * w + x * ss + sx];
                        // Colours are weighted by alpha, so a transparent background does not tint
                        // the model's edge. Three opaque samples and one clear one give the colour
                        // of the three with an alpha of 0.75.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                tex.SetPixel(x, y, a > 0f ? new Color(r / a, g / a, b / a, a / (ss * ss)) : background);
            }
        tex.MarkChanged();
        return tex;
    }

    // Fills a triangle given in pixels (z = depth) where it is nearer than what is there.
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color col, Color[] color, float[] depth, int w, int h)
    {
        // Twice the signed area. Its sign depends on the winding, and dividing by it below makes
        // the weights positive inside for either direction.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        // The bounding box is clamped to the buffer; for a triangle wholly outside, the loops do
        // not run.
        int x0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = System.Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = System.Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Samples at the pixel's centre. The three weights add up to 1, and a negative one
                // means that the point lies beyond the opposite edge.
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                // Plain linear blending is exact for depth here, because a parallel projection has
                // no perspective to correct.
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * w + x;
                // At equal depth the triangle drawn first stays, which also settles pixels on an
                // edge shared by two triangles.
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = col;
            }
    }
}
