/*
 * Holds the scene as a tree in which only local position, rotation and scale are stored; world
 * placement is worked out on each read by walking up the parents, so moving a parent moves its
 * subtree with nothing to refresh. A change of parent updates two child lists, or the scene's root
 * list, and then reports any resulting change of the effective active state to the scene.
 * Behaviours hang on a node and are registered with the scene as they are added. Destroying goes
 * through the scene, and lookups here skip whatever is already marked destroyed.
 */
using System.Numerics;

namespace Exam3D.Engine;

/// <summary>
/// A named node of the scene: active flag, parent and ordered children, a local placement, and behaviours.
/// Placement is left-handed, y up, z forward, in metres.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// List order is the sibling order, and it must stay in step with each child's Parent:
    /// SetParent changes both sides together.
    /// </summary>
    readonly List<SceneObject> children = new();
    readonly List<Behaviour> behaviours = new();
    bool activeSelf = true;
    Vector3 localScale = Vector3.One;
    Quaternion localRotation = Quaternion.Identity;

    /// <summary>
    /// Only records the scene and the name; the new object is not put in the root list here, so the
    /// creating code has to place it.
    /// </summary>
    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }

    /// <summary>Ray casts filter on this (bit index 0..31).</summary>
    public int Layer { get; set; }

    /// <summary>Free data for backends and importers (for example a template's mesh binding).</summary>
    public object? Tag { get; set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;
    public int ChildCount => children.Count;

    /// <summary>True once destroyed (or scheduled to be at the end of this step): treat as "does not exist".</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Needs this object and each ancestor to be switched on and not destroyed, so one inactive
    /// grandparent makes the answer false even when ActiveSelf is true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // The effective state is compared before and after, because the own flag may change
        // without effect: under an inactive parent both reads give false and the scene is not
        // told.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Scene.OnActiveChanged(this, nowActive);
    }

    // ---- hierarchy ----

    public void SetParent(SceneObject? parent, bool keepWorldPlacement = false)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        // Walks up from the new parent before anything is changed. A cycle would leave the loops
        // and recursions over Parent without an end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be parented to its own descendant");
        // World placement and active state must be read before relinking, since both are computed
        // through the current Parent.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else Scene.AddRoot(this);
        // Setting the world values now converts them into the new parent's space. Scale is not
        // converted, so LossyScale can still change; without the flag the local values stay and
        // the object may jump in the world.
        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Scene.OnActiveChanged(this, nowActive);
    }

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? Scene.Roots.ToList().IndexOf(this);
        // The index counts places after this object has been taken out: with children A, B, C,
        // setting A to 2 gives B, C, A. Out-of-range values are clamped to the ends, and a root is
        // left where it is.
        set
        {
            if (Parent == null) return;
            Parent.children.Remove(this);
            Parent.children.Insert(Math.Clamp(value, 0, Parent.children.Count), this);
        }
    }

    public SceneObject? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>The direct child with exactly this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        // A slash turns the name into a path. FindPath splits at the slashes, so the parts it
        // passes back here contain none and the two methods do not call each other endlessly.
        if (name.Contains('/')) return FindPath(name);
        foreach (var c in children)
            if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    /// <summary>Follows a path "A/B/C" of direct-child names.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? o = this;
        // Empty parts are dropped, so "/A//B" equals "A/B", and an empty path returns this object
        // itself.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.Find(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Depth-first search of the subtree (this object included) for a name.</summary>
    public SceneObject? FindInSubtree(string name)
    {
        // A destroyed object does not match, but its children are still searched.
        if (Name == name && !IsDestroyed) return this;
        foreach (var c in children)
        {
            var f = c.FindInSubtree(name);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<SceneObject> Subtree()
    {
        yield return this;
        // Iterates over a copy taken when the walk reaches this object, so the caller may reparent
        // or remove children during the loop without invalidating it.
        foreach (var c in children.ToArray())
            foreach (var d in c.Subtree())
                yield return d;
    }

    /// <summary>
    /// Starts at the root's own name, whereas FindPath starts below the object it is called on: for
    /// "A/B", call FindPath("B") on A. Siblings may share a name, so a path need not be unique.
    /// </summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- behaviours ----

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(new T());

    public Behaviour AddBehaviour(Behaviour b)
    {
        // A behaviour belongs to one object only; the check comes before any list changes.
        // Registration is last, so the scene receives a behaviour that is already attached and
        // listed.
        if (b.Owner != null) throw new InvalidOperationException("behaviour already attached");
        b.Attach(this);
        behaviours.Add(b);
        Scene.Register(b);
        return b;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding a behaviour to this object while looping over
    /// the result throws.
    /// </summary>
    public IEnumerable<T> GetBehaviours<T>() where T : class =>
        behaviours.Where(b => !b.IsDestroyed).OfType<T>();

    public T? GetBehaviourInSubtree<T>(bool includeInactive = false) where T : class =>
        GetBehavioursInSubtree<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetBehavioursInSubtree<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Subtree())
        {
            // Skips only the inactive object's own behaviours; its descendants are still visited,
            // and each fails the same test through its ancestors.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var b in o.behaviours)
                if (b is T t && !b.IsDestroyed) yield return t;
        }
    }

    internal void RemoveBehaviour(Behaviour b) => behaviours.Remove(b);

    /// <summary>Destroys this object and its subtree at the end of the current step.</summary>
    public void Destroy() => Scene.Destroy(this);

    /// <summary>
    /// Takes the object out of its parent's list or the roots but leaves Parent set, so Path and
    /// world placement still resolve through the old parent.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    // ---- placement ----

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Keeps the rotation at unit length, so rounding from many small turns does not build up.
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor acts first: the local turn, then the parent's.
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>
    /// Multiplied axis by axis without regard to rotation: parent (2, 1, 1) and local (3, 1, 1)
    /// give (6, 1, 1).
    /// </summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>
    /// Undoes TransformPoint in reverse order: move, turn back, then divide by scale. An axis with
    /// zero scale yields 0 instead of a division by zero: at the origin, unrotated, with scale (2,
    /// 1, 0), world (4, 3, 5) becomes (2, 3, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    /// <summary>
    /// Applies rotation only, so the length is kept and neither scale nor position matters.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Object-to-world matrix (row-vector convention of System.Numerics: v · M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost matrix acts first: scale, rotate, translate, then the
            // parent's matrix.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>Turns the object about an axis given in its own space.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Turns the object about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Swings the position around the point, then turns the object by the same amount; q on the
        // left makes it a world-space turn. About the origin and the y axis, 90 degrees takes (0,
        // 0, 1) to (1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // A target closer than about a millionth of a metre gives no usable direction, so the
        // rotation is left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes and normalizing it would give
        // NaN. Looking straight up, forward (0, 1, 0) crossed with the x axis gives (0, 0, 1) as
        // the right vector.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation matrix (row-vector form below).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public override string ToString() => Path;
}
