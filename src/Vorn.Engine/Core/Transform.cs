/*
 * Keeps each object's place in a tree of transforms and works out its world matrix, rotation and
 * position only when they are read. The local values are what is stored: the world setters convert
 * their input into the parent's space and write the local fields. A write marks the transform and
 * its descendants dirty, and the next world read refreshes the ancestors first, then this
 * transform. Reparenting can rewrite the local values so that the object stays where it was in the
 * world.
 */
using System.Numerics;
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Core;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, with cached world values.
/// y is up, x right, z forward; Euler angles in degrees, applied about z, then x, then y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Kept in step with the parent's child list: whoever sets this must also remove the transform
    /// from the old list and add it to the new one.
    /// </summary>
    private Transform? _parent;
    private readonly List<Transform> children = new();

    /// <summary>
    /// Starts true so that the first world read computes the three values below, which are valid
    /// only while this is false.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;
    private Vector3 worldPosition;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public Transform root => _parent == null ? this : _parent.root;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// The live list, not a copy, so reparenting a child while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing here keeps rounding from building up over repeated Rotate calls, each of
        // which multiplies the previous result.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rot.ToEuler(_localRotation);
        set => localRotation = Rot.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            // With an unrotated parent at (10,0,0) and scale 2, a world value of (14,0,0) is
            // stored as (2,0,0).
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rot.ToEuler(rotation);
        set => rotation = Rot.Euler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return localToWorld; } }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rot.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Rotates by Euler angles in degrees, in local space (default) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rot.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product applies first: q on the right turns about
        // the object's own axes, q on the left about the world's.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Rotates about a world axis through this object's position.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space)
    {
        var q = Rot.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rot.AngleAxis(degrees, axis);
        // Turns the offset from the point: about y by 180 degrees, with the point at (1,0,0), a
        // position of (3,0,0) has offset (2,0,0), which becomes (-2,0,0) and gives (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() > 1e-12f) rotation = Rot.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Reparents; by default keeps the world position and rotation.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // any change, so a throw leaves the tree intact; a cycle would make the recursive walks to
        // the root endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read before the links change, because all three depend on the old parent.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        _parent?.RemoveChild(this);
        _parent = newParent;
        newParent?.children.Add(this);
        // Runs when the links are already new but the local values are not yet converted.
        gameObject.OnParentChanged();
        if (worldPositionStays)
        {
            _localPosition = _parent == null ? wp : _parent.InverseTransformPoint(wp);
            _localRotation = _parent == null ? wr : Quaternion.Inverse(_parent.rotation) * wr;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 is stored as 0.5, which lossyScale
            // multiplies back to 2.
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
    }

    /// <summary>Detaches without touching activity or scenes (used when removing destroyed objects).</summary>
    internal void SetParentRaw(Transform? p)
    {
        // Has no cycle check, so the caller must not pass a descendant.
        _parent?.RemoveChild(this);
        _parent = p;
        p?.children.Add(this);
        MarkDirty();
    }

    // By reference, walking the list: List.Remove would make the type's equality comparer on first use, mid-play.
    private void RemoveChild(Transform child)
    {
        for (int i = 0; i < children.Count; i++)
            if (ReferenceEquals(children[i], child)) { children.RemoveAt(i); return; }
    }

    /// <summary>
    /// A divisor near zero returns a unchanged, so a flattened parent axis does not produce an
    /// infinite scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Finds a descendant by name or by a slash-separated path ("Arm/Hand"); inactive ones too.</summary>
    public Transform? Find(string path)
    {
        // Walks the path a segment at a time without splitting it (this runs in frame hooks).
        Transform? t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var kids = t!.children;
            // The first sibling with a matching name wins and the search never backs up: with two
            // children named "Arm", a "Hand" under the second is not found.
            for (int i = 0; i < kids.Count; i++)
                if (part.SequenceEqual(kids[i].name)) { next = kids[i]; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search for a descendant of that name (inactive ones too).</summary>
    public Transform? FindDeep(string name)
    {
        // Searches a child's whole subtree before its next sibling, so a deep match under the
        // first child beats a direct second child.
        foreach (var c in children)
        {
            if (c.name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        // A dirty transform always has dirty descendants (a child refreshes its _parent first),
        // so the walk can stop here.
        if (worldDirty) return;
        // Only the change from clean to dirty walks the subtree, so many writes between two reads
        // cost one walk.
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // Vectors are rows here, so the leftmost factor applies first: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            localToWorld = local;
            worldRotation = _localRotation;
            worldPosition = _localPosition;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, which upholds the rule
            // MarkDirty relies on: no clean child under a dirty parent.
            localToWorld = local * _parent.localToWorldMatrix;
            // Quaternions compose in the opposite order to the matrices above, so the parent
            // stands on the left.
            worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        }
        worldDirty = false;
    }
}

public enum Space { Self, World }
