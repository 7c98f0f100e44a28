/*
 * Bakes a NavMesh from world colliders within a single call to Build. Gather turns each accepted
 * collider into world-space Solid records, with MakeBox serving the box-like shapes. Build then
 * fits a grid around their bounds and asks Sample where the vertical line through each covered
 * cell centre enters and leaves a solid. The hits form one linked list per column, which is sorted
 * and merged before nodes are picked. SetGrid passes the resulting flat arrays to the mesh before
 * Connect, Erode, LabelComponents and LinkDrops run on it. Nothing is kept between bakes.
 */
using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Navigation;

// Turns static level colliders into a layered height field: for every grid column, the solid spans found straight
// below its centre, merged; each walkable span top with room above it for the agent becomes a node.
internal static class NavMeshBaker
{
    private enum SolidKind { Box, Sphere, Triangle }

    private struct Solid
    {
        public SolidKind Kind;
        /// <summary>
        /// Which of these are set depends on Kind: a box uses Center and Half, a sphere Center, a
        /// triangle A, B, C and Normal.
        /// </summary>
        public Vector3 Center, Half, A, B, C, Normal;
        public Quaternion Inverse, Rotation;
        public float Radius;
        /// <summary>
        /// World-space bounds, set for each kind; Build sizes the grid and picks the cells to
        /// sample from them.
        /// </summary>
        public Vector3 Min, Max;
    }

    public static NavMesh Build(IEnumerable<Collider> colliders, NavMeshSettings settings)
    {
        var s = settings.Validated();
        var solids = new List<Solid>();
        foreach (var c in colliders) Gather(c, s, solids);
        if (solids.Count == 0) return NavMesh.Empty(s);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var so in solids) { min = Vector3.Min(min, so.Min); max = Vector3.Max(max, so.Max); }
        // Keep absurd geometry from asking for a grid the size of a country.
        const float limit = 2000f;
        min = Vector3.Max(min, new Vector3(-limit)); max = Vector3.Min(max, new Vector3(limit));
        float cs = s.CellSize;
        // At least one cell, because a flat vertical wall has zero extent on one axis and the
        // clamp above can leave max below min.
        int width = System.Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = System.Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        float ox = min.X, oz = min.Z;
        // Comparing cosines avoids an arccosine per sample: a 45 degree limit gives 0.707, and a
        // surface passes when its normal's Y is at least that.
        float cosSlope = MathF.Cos(s.SlopeLimit * Math.MathX.Deg2Rad);

        // Raw spans as linked lists per column.
        int columns = width * depth;
        var head = new int[columns];
        // -1 ends a list, so a column that no solid touches reads as empty.
        Array.Fill(head, -1);
        var sMin = new List<float>(columns); var sMax = new List<float>(columns);
        var sWalk = new List<bool>(columns); var sNext = new List<int>(columns);
        foreach (var so in solids)
        {
            // Cells the bounds touch, cut to the grid. With ox 0 and cells of 0.25, bounds from
            // 0.6 to 1.0 give cells 2 to 4; cell 4 has its centre at 1.125, outside the solid, and
            // Sample rejects it.
            int x0 = System.Math.Max(0, (int)MathF.Floor((so.Min.X - ox) / cs));
            int x1 = System.Math.Min(width - 1, (int)MathF.Floor((so.Max.X - ox) / cs));
            int z0 = System.Math.Max(0, (int)MathF.Floor((so.Min.Z - oz) / cs));
            int z1 = System.Math.Min(depth - 1, (int)MathF.Floor((so.Max.Z - oz) / cs));
            for (int z = z0; z <= z1; z++)
            {
                float pz = oz + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    float px = ox + (x + 0.5f) * cs;
                    if (!Sample(so, px, pz, out float lo, out float hi, out float ny)) continue;
                    int col = x + z * width;
                    // The new span goes in front of the column's list: it points at the old head,
                    // and its own index becomes the head.
                    sMin.Add(lo); sMax.Add(hi); sWalk.Add(ny >= cosSlope); sNext.Add(head[col]);
                    head[col] = sMin.Count - 1;
                }
            }
        }

        var mesh = new NavMesh(s, ox, oz, width, depth);
        var spanStart = new int[columns + 1];
        var mMin = new List<float>(); var mMax = new List<float>(); var mWalk = new List<bool>();
        var colStart = new int[columns + 1];
        var nodeY = new List<float>(); var nodeCeil = new List<float>(); var nodeCol = new List<int>();
        var tmp = new List<(float lo, float hi, bool walk)>();
        for (int col = 0; col < columns; col++)
        {
            // Both starts are written before the empty-column exit, so an empty column gets a
            // start equal to the next one's and reads as a range of length zero.
            spanStart[col] = mMin.Count;
            colStart[col] = nodeY.Count;
            tmp.Clear();
            for (int i = head[col]; i >= 0; i = sNext[i]) tmp.Add((sMin[i], sMax[i], sWalk[i]));
            if (tmp.Count == 0) continue;
            // Ordering by bottom lets one pass merge everything, since a later span can only touch
            // the one currently open.
            tmp.Sort((a, b) => a.lo.CompareTo(b.lo));
            int first = mMin.Count;
            float lo = tmp[0].lo, hi = tmp[0].hi;
            bool walk = tmp[0].walk;
            for (int i = 1; i < tmp.Count; i++)
            {
                var t = tmp[i];
                // Overlaps and gaps up to 0.01 are joined. A floor from 0 to 0.2 and a crate from
                // 0.2 to 1.2 become one span from 0 to 1.2 with the crate's walkability, so no
                // node appears beneath the crate.
                if (t.lo <= hi + 0.01f)
                {
                    // The surface on top decides whether the merged span can be walked on.
                    if (t.hi > hi + 1e-4f) { hi = t.hi; walk = t.walk; }
                    else if (MathF.Abs(t.hi - hi) <= 1e-4f) walk |= t.walk;
                    continue;
                }
                mMin.Add(lo); mMax.Add(hi); mWalk.Add(walk);
                lo = t.lo; hi = t.hi; walk = t.walk;
            }
            mMin.Add(lo); mMax.Add(hi); mWalk.Add(walk);
            for (int k = first; k < mMin.Count; k++)
            {
                if (!mWalk[k]) continue;
                // Spans too steep to walk on still act as ceilings here. With a top at 0.2 and the
                // next bottom at 1.9, the 1.7 of room is too little for an agent of 1.8.
                float ceil = k + 1 < mMin.Count ? mMin[k + 1] : float.PositiveInfinity;
                if (ceil - mMax[k] < s.AgentHeight) continue;
                nodeY.Add(mMax[k]); nodeCeil.Add(ceil); nodeCol.Add(col);
            }
        }
        // The extra last entry lets column c be read as start[c] up to start[c + 1], even for the
        // last column.
        spanStart[columns] = mMin.Count;
        colStart[columns] = nodeY.Count;
        mesh.SetGrid(colStart, nodeY.ToArray(), nodeCeil.ToArray(), nodeCol.ToArray(), spanStart, mMin.ToArray(), mMax.ToArray());
        mesh.Connect();
        mesh.Erode();
        mesh.LabelComponents();
        mesh.LinkDrops();
        return mesh;
    }

    private static void Gather(Collider c, NavMeshSettings s, List<Solid> into)
    {
        // Only fixed, blocking geometry is baked; a collider attached to a body may move after the
        // bake.
        if (c.IsDestroyed || c.IsTrigger || !c.Enabled || c.AttachedBody != null || c is CharacterController) return;
        if (!c.Object.ActiveInHierarchy || (s.LayerMask & (1 << c.Object.Layer)) == 0) return;
        var t = c.Transform;
        var scale = t.LossyScale;
        switch (c)
        {
            case BoxCollider box:
                // Abs keeps the half extents positive under mirrored scale: size 2 at scale -3
                // gives 3.
                into.Add(MakeBox(t.TransformPoint(box.Center), t.Rotation, Vector3.Abs(box.Size * scale) / 2f));
                break;
            case BoxSetCollider set:
                // Each box's own rotation applies first, then the object's.
                foreach (var b in set.Boxes)
                    into.Add(MakeBox(t.TransformPoint(b.Center + set.Center), t.Rotation * b.Rotation, Vector3.Abs(b.Size * scale) / 2f));
                break;
            case SphereCollider sphere:
            {
                // The largest axis scale keeps the shape a sphere: radius 0.5 at scale (1, 2, 1)
                // becomes 1.
                float r = sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                var center = t.TransformPoint(sphere.Center);
                into.Add(new Solid { Kind = SolidKind.Sphere, Center = center, Radius = r, Min = center - new Vector3(r), Max = center + new Vector3(r) });
                break;
            }
            case CapsuleCollider cap:
            {
                // Close enough for level geometry: the capsule's box.
                float r = cap.Radius, h = MathF.Max(cap.Height, 2f * r) / 2f;
                // h is half the full height, caps included, and never below the radius: radius 0.5
                // and height 2 give (0.5, 1, 0.5) for an upright capsule.
                var half = cap.Direction switch
                {
                    CapsuleAxis.X => new Vector3(h, r, r),
                    CapsuleAxis.Z => new Vector3(r, r, h),
                    _ => new Vector3(r, h, r),
                };
                into.Add(MakeBox(t.TransformPoint(cap.Center), t.Rotation, Vector3.Abs(half * scale)));
                break;
            }
            case MeshCollider mesh:
            {
                var idx = mesh.Indices;
                var v = mesh.Vertices;
                for (int i = 0; i + 2 < idx.Count; i += 3)
                {
                    var a = t.TransformPoint(v[idx[i]] + mesh.Center);
                    var b = t.TransformPoint(v[idx[i + 1]] + mesh.Center);
                    var cc = t.TransformPoint(v[idx[i + 2]] + mesh.Center);
                    // Winding decides which way the normal points: (0,0,0), (0,0,1), (1,0,0) gives
                    // +Y, and the reverse order gives -Y, which fails the slope test.
                    var n = Vector3.Cross(b - a, cc - a);
                    float len = n.Length();
                    // A triangle without area has no normal, and dividing by its length would give
                    // NaN.
                    if (len < 1e-9f) continue;
                    into.Add(new Solid
                    {
                        Kind = SolidKind.Triangle, A = a, B = b, C = cc, Normal = n / len,
                        Min = Vector3.Min(a, Vector3.Min(b, cc)), Max = Vector3.Max(a, Vector3.Max(b, cc))
                    });
                }
                break;
            }
        }
    }

    private static Solid MakeBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Each world extent sums what the three turned half edges add along that axis. Half
        // extents of 1 turned 45 degrees about Y reach 0.707 + 0.707 = 1.414 in X and Z.
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Solid
        {
            Kind = SolidKind.Box, Center = center, Half = half, Rotation = rotation,
            Inverse = Quaternion.Conjugate(rotation), Min = center - ext, Max = center + ext,
        };
    }

    // The solid's extent along the vertical line through (x, z): bottom, top, and the top surface's normal Y.
    private static bool Sample(in Solid so, float x, float z, out float lo, out float hi, out float topNormalY)
    {
        lo = hi = topNormalY = 0f;
        switch (so.Kind)
        {
            case SolidKind.Box:
            {
                // The vertical line is moved into the box's local space, starting at the height of
                // the box's centre, so tmin and tmax come out as height offsets from Center.Y.
                var o = Vector3.Transform(new Vector3(x - so.Center.X, 0f, z - so.Center.Z), so.Inverse);
                var d = Vector3.Transform(Vector3.UnitY, so.Inverse);
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                Vector3 exitAxis = Vector3.UnitY;
                for (int i = 0; i < 3; i++)
                {
                    float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                    float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                    float hi3 = i == 0 ? so.Half.X : i == 1 ? so.Half.Y : so.Half.Z;
                    // The line runs parallel to this pair of faces: it either misses the box
                    // entirely or is not limited by them.
                    if (MathF.Abs(di) < 1e-7f)
                    {
                        if (MathF.Abs(oi) > hi3) return false;
                        continue;
                    }
                    float t1 = (-hi3 - oi) / di, t2 = (hi3 - oi) / di;
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    if (t1 > tmin) tmin = t1;
                    // The nearest exit bounds the top, and its face is remembered because that is
                    // the surface an agent would stand on.
                    if (t2 < tmax)
                    {
                        tmax = t2;
                        var axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        exitAxis = di > 0f ? axis : -axis;
                    }
                }
                if (tmin > tmax) return false;
                lo = so.Center.Y + tmin;
                hi = so.Center.Y + tmax;
                // Turned back to world space, the face normal's Y is the cosine of its tilt: about
                // 0.866 for a ramp of 30 degrees.
                topNormalY = Vector3.Transform(exitAxis, so.Rotation).Y;
                return true;
            }
            case SolidKind.Sphere:
            {
                float dx = x - so.Center.X, dz = z - so.Center.Z;
                // Squared half length of the chord: radius 1 at a distance of 0.6 gives 0.64, so h
                // and the normal's Y are both 0.8.
                float h2 = so.Radius * so.Radius - dx * dx - dz * dz;
                if (h2 < 0f) return false;
                float h = MathF.Sqrt(h2);
                lo = so.Center.Y - h;
                hi = so.Center.Y + h;
                topNormalY = so.Radius > 0f ? h / so.Radius : 1f;
                return true;
            }
            default:
            {
                // Barycentric test in the XZ plane.
                float d = (so.B.Z - so.C.Z) * (so.A.X - so.C.X) + (so.C.X - so.B.X) * (so.A.Z - so.C.Z);
                // d is twice the signed area seen from above, so vertical triangles are skipped
                // and leave no span.
                if (MathF.Abs(d) < 1e-12f) return false;
                float u = ((so.B.Z - so.C.Z) * (x - so.C.X) + (so.C.X - so.B.X) * (z - so.C.Z)) / d;
                float v = ((so.C.Z - so.A.Z) * (x - so.C.X) + (so.A.X - so.C.X) * (z - so.C.Z)) / d;
                float w = 1f - u - v;
                // Points on an edge count as inside, so neighbouring triangles leave no crack; a
                // double hit at the same height merges in Build.
                if (u < 0f || v < 0f || w < 0f) return false;
                // A triangle has no thickness, so bottom and top are the same interpolated height:
                // corners at 0, 1 and 2 with weights 0.5, 0.25 and 0.25 give 0.75.
                lo = hi = u * so.A.Y + v * so.B.Y + w * so.C.Y;
                topNormalY = so.Normal.Y;
                return true;
            }
        }
    }
}
