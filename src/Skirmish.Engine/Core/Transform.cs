using System.Numerics;
using Skirmish.Engine.Math;

namespace Skirmish.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy itself.
/// World values are derived lazily and cached until the object or an ancestor moves.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    // The matrix of the local values, made again only after they changed: a transform is mostly refreshed because
    // something above it moved.
    private Matrix4x4 localMatrix;
    private bool localChanged = true;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    // Version is ownVersion plus the parent's count of turns from clean to dirty: every such turn changes the version
    // of each child, and that way it does without visiting them.
    private int ownVersion;
    private int turnedDirty;
    // The children refreshed since this transform last turned dirty, linked through nextClean: the only ones a turn
    // to dirty has to visit, since the others are dirty already (and stay so until refreshed, which links them here).
    private Transform? firstClean;
    private Transform? nextClean;
    private bool linkedClean;

    // Scratch for a clip player's pose: the blend slot this bone took in the pass stamped poseStamp.
    internal long poseStamp;
    internal int poseSlot;

    internal Transform(SceneObject obj) { Object = obj; }

    /// <summary>The object this transform places.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => parent;

    /// <summary>The children in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children in all, so that attaching them later grows nothing.</summary>
    public void EnsureChildRoom(int count) => children.EnsureCapacity(count);

    /// <summary>The child at an index (0-based).</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The top of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>Changes a version number whenever this transform's world placement may have changed.</summary>
    public int Version => parent == null ? ownVersion : ownVersion + parent.turnedDirty;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (pitch, yaw, roll), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Math.Rotation.ToEuler(localRotation);
        set => LocalRotation = Math.Rotation.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees (pitch, yaw, roll), each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Math.Rotation.ToEuler(Rotation);
        set => Rotation = Math.Rotation.FromEuler(value);
    }

    /// <summary>The scale of the whole hierarchy along this object's axes (exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>The world direction of local +Z.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Math.Rotation.LookRotation(value);
    }

    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector layout).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    /// <summary>World-to-local matrix.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so its forward points at a world point, keeping up as close to worldUp as possible.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Math.Rotation.LookRotation(d, worldUp);
    }

    /// <summary>Turns the object so its forward points at a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Moves by an offset in world space.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Math.Rotation.FromEuler(eulerDegrees);

    /// <summary>Rotates by degrees about a world axis.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        Rotation = Math.Rotation.AngleAxis(degrees, worldAxis) * Rotation;

    /// <summary>Maps a point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    /// <summary>Maps a point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Maps a direction from local to world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>Maps a direction from world to local space (rotation only, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector from local to world space including scale.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    /// <summary>
    /// Attaches this transform under a new parent (null makes it a root). With keepWorld the object stays
    /// where it is in the world; otherwise its local values are kept. Refuses cycles.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;
        Object.World.HierarchyVersion++;
        int version = Version;
        parent?.Unlink(this);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        ownVersion = version - (newParent?.turnedDirty ?? 0);
        if (keepWorld)
        {
            if (newParent == null)
            {
                localPosition = pos; localRotation = rot; localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                Vector3 ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnHierarchyChanged(wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Canvas/Panel/Text").</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>A descendant by a path given as characters (see <see cref="Find(string)"/>).</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        Transform? current = this;
        // Walked part by part over the path's characters: no strings are made for the parts.
        var rest = path;
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in current!.children)
                if (part.SequenceEqual(c.Object.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is other or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        Unlink(child);
        children.Remove(child);
    }

    internal void ClearParentForDestroy()
    {
        ownVersion = Version;
        parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // A dirty transform's whole subtree is dirty already (a refresh refreshes the ancestors first), so marking stops
    // there; each transform reached, and each child of one that turns dirty, counts a change of its version.
    private void MarkDirty()
    {
        localChanged = true;
        ownVersion++;
        if (dirty) return;
        TurnDirty();
    }

    private void TurnDirty()
    {
        dirty = true;
        turnedDirty++;
        var c = firstClean;
        firstClean = null;
        while (c != null)
        {
            var next = c.nextClean;
            c.nextClean = null;
            c.linkedClean = false;
            if (!c.dirty) c.TurnDirty();
            c = next;
        }
    }

    // Called on a child as it is refreshed.
    private void LinkClean(Transform child)
    {
        if (child.linkedClean) return;
        child.linkedClean = true;
        child.nextClean = firstClean;
        firstClean = child;
    }

    private void Unlink(Transform child)
    {
        if (!child.linkedClean) return;
        if (firstClean == child) firstClean = child.nextClean;
        else
            for (var c = firstClean; c != null; c = c.nextClean)
                if (c.nextClean == child) { c.nextClean = child.nextClean; break; }
        child.nextClean = null;
        child.linkedClean = false;
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (localChanged)
        {
            localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            localChanged = false;
        }
        var local = localMatrix;
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            parent.LinkClean(this);
        }
        dirty = false;
    }
}
