/*
 * Holds an object's place in the hierarchy and its pose, storing the local position, rotation and
 * scale and deriving world values only when they are read. World-space setters convert through the
 * parent into local values, then Changed marks the whole subtree stale. A later read goes through
 * EnsureWorld, which brings stale ancestors up to date before it combines them with the local
 * pose. SetParent keeps child lists, the scene's root list, scene and template flags and the pose
 * in step, then hands over to World so that active states and lifecycle calls follow the new
 * place.
 */
using System.Collections;

namespace Gloomvale.Engine;

/// <summary>
/// Position, rotation and scale in a hierarchy. Writes are visible to reads at once; <see cref="version"/>
/// changes whenever this transform or an ancestor moves.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Null for a top-level transform. Otherwise this transform must also be in the parent's
    /// children list; code that changes one side has to change the other.
    /// </summary>
    [NonSerialized] internal Transform? parentTransform;
    /// <summary>
    /// List order is the sibling order that GetChild, Find and enumeration follow.
    /// </summary>
    [NonSerialized] internal readonly List<Transform> children = new();
    [NonSerialized] private Vector3 localPos;
    /// <summary>
    /// The starting value matters: a default quaternion has four zero components and is not a
    /// rotation.
    /// </summary>
    [NonSerialized] private Quaternion localRot = Quaternion.identity;
    [NonSerialized] private Vector3 localScl = Vector3.one;
    /// <summary>
    /// When this is false, the ancestors' world values are current too: EnsureWorld refreshes the
    /// parent first and MarkDirty marks every descendant. Breaking either half lets stale poses be
    /// read.
    /// </summary>
    [NonSerialized] private bool worldDirty = true;
    /// <summary>
    /// Tracked apart from worldDirty so that the matrix inverse is computed only when worldToLocal
    /// is read.
    /// </summary>
    [NonSerialized] private bool inverseDirty = true;
    [NonSerialized] private Matrix4x4 l2w;
    [NonSerialized] private Matrix4x4 w2l;
    [NonSerialized] private Quaternion worldRot;
    [NonSerialized] private Vector3 worldScale;
    /// <summary>
    /// Grows even when the cached pose is already stale, so a reader that remembers an old number
    /// still notices a second write.
    /// </summary>
    [NonSerialized] private int poseVersion;

    /// <summary>Bumped on any pose change of this transform or an ancestor, and on re-parenting.</summary>
    public int version => poseVersion;

    /// <summary>Set on any pose change; cleared by whoever reads it.</summary>
    public bool hasChanged { get; set; }

    public Vector3 localPosition
    {
        get { ThrowIfDestroyed(); return localPos; }
        set { ThrowIfDestroyed(); localPos = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get { ThrowIfDestroyed(); return localRot; }
        set { ThrowIfDestroyed(); localRot = Unit(value); Changed(); }
    }

    public Vector3 localScale
    {
        get { ThrowIfDestroyed(); return localScl; }
        set { ThrowIfDestroyed(); localScl = value; Changed(); }
    }

    /// <summary>
    /// Degrees converted to and from the stored quaternion. The angles themselves are not kept, so
    /// a read may give a different triple for the same rotation.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return l2w.GetPosition();
        }
        set
        {
            ThrowIfDestroyed();
            // The world point goes through the parent's inverse matrix. With an unrotated parent
            // at (10,0,0) and scale 2, writing (14,0,0) stores the local position (2,0,0).
            localPos = parentTransform is null ? value : parentTransform.worldToLocal.MultiplyPoint3x4(value);
            Changed();
        }
    }

    public Quaternion rotation
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return worldRot;
        }
        set
        {
            ThrowIfDestroyed();
            // Removes the parent's rotation from the left, the inverse of the product in
            // EnsureWorld. With a parent turned 30 degrees about Y, writing 90 degrees about Y
            // stores 60.
            localRot = Unit(parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value);
            Changed();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return worldScale;
        }
    }

    /// <summary>
    /// The three direction properties are world-space axes. Assigning one replaces the whole
    /// rotation, so any earlier roll about that axis is not carried over.
    /// </summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorld
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return l2w;
        }
    }

    public Matrix4x4 worldToLocal
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            // EnsureWorld has to run first, because the inverse is taken from l2w. The flag is
            // cleared only here, and every pose change sets it again.
            if (inverseDirty)
            {
                w2l = Matrix4x4.Inverse(l2w);
                inverseDirty = false;
            }
            return w2l;
        }
    }

    public Matrix4x4 localToWorldMatrix => localToWorld;

    public Matrix4x4 worldToLocalMatrix => worldToLocal;

    /// <summary>
    /// Stores both parts before a single Changed call, so the subtree is walked once and version
    /// rises by one, not by two as with separate writes.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        ThrowIfDestroyed();
        if (parentTransform is null)
        {
            localPos = p;
            localRot = Unit(r);
        }
        else
        {
            localPos = parentTransform.worldToLocal.MultiplyPoint3x4(p);
            localRot = Unit(Quaternion.Inverse(parentTransform.rotation) * r);
        }
        Changed();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        ThrowIfDestroyed();
        localPos = p;
        localRot = Unit(r);
        Changed();
    }

    /// <summary>
    /// A rotation is kept of unit length: callers may hand over a scaled quaternion (a clamp that divides by w),
    /// and every consumer of the pose (directions, the view matrix, physics) assumes a unit one.
    /// </summary>
    private static Quaternion Unit(Quaternion q)
    {
        // The dot product is the squared length, so no square root is needed for the test.
        // (0,0,0,2) gives 4, which is 3 away from 1, and is normalized to (0,0,0,1); a quaternion
        // within the tolerance is returned unchanged.
        float n = Quaternion.Dot(q, q);
        return MathF.Abs(n - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    // ----- hierarchy -----

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        // The unsigned cast folds both bounds into one comparison: -1 becomes 4294967295, which is
        // at or beyond any count.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {children.Count} children; there is no child {index}.");
        return children[index];
    }

    /// <summary>The first direct child with exactly this name, or null.</summary>
    public Transform? Find(string childName)
    {
        // Names are compared whole and by ordinal value, so case matters and a slash is an
        // ordinary character, not a path into grandchildren.
        for (int i = 0; i < children.Count; i++)
            if (string.Equals(children[i].owner!.RawName, childName, StringComparison.Ordinal)) return children[i];
        return null;
    }

    /// <summary>
    /// Walks upward from this transform itself, so a transform counts as its own child. SetParent
    /// relies on that to refuse an object as its own parent.
    /// </summary>
    public bool IsChildOf(Transform parentCandidate)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, parentCandidate)) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under the new parent (null: the scene root), keeping the world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        // Setting the current parent again changes nothing: sibling order, pose and version stay
        // as they are.
        if (ReferenceEquals(newParent, parentTransform)) return;
        if (newParent is not null)
        {
            newParent.ThrowIfDestroyed();
            // A cycle would make every upward loop and every subtree walk endless. The check comes
            // before any link is changed, so a refused move leaves the hierarchy intact.
            if (newParent.IsChildOf(this))
            {
                Log.Error($"'{name}' cannot become a child of its own descendant '{newParent.name}'.");
                return;
            }
        }
        Vector3 keepPos = default, keepScale = default;
        Quaternion keepRot = default;
        // The world pose has to be read while the old parent is still linked, since it may yet
        // need computing from that parent. Without worldPositionStays the local values are left
        // alone and the object takes a new world pose under its new parent.
        if (worldPositionStays)
        {
            keepPos = position;
            keepRot = rotation;
            keepScale = lossyScale;
        }

        SceneObject self = owner!;
        Detach();
        parentTransform = newParent;
        if (newParent is null)
        {
            // An object that becomes a root stays in its current scene and goes to the end of the
            // root list. Template objects are never listed as roots.
            if (self.sceneRef is not null && !self.templateFlag) self.sceneRef.roots.Add(self);
        }
        else
        {
            newParent.children.Add(this);
            SceneObject p = newParent.owner!;
            // The whole subtree takes over the new parent's scene and template flag. The recursion
            // is skipped when both already match.
            if (!ReferenceEquals(self.sceneRef, p.sceneRef) || self.templateFlag != p.templateFlag)
                SetSceneRecursive(self, p.sceneRef, p.templateFlag);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPos = keepPos;
                localRot = keepRot;
                localScl = keepScale;
            }
            else
            {
                // Solves for the local pose that reproduces the kept world pose under the new
                // parent. A kept scale of 6 under a parent scale of 2 becomes 3. Scale is divided
                // per axis, so a rotated parent with uneven scale cannot be matched exactly.
                localPos = newParent.worldToLocal.MultiplyPoint3x4(keepPos);
                localRot = Quaternion.Inverse(newParent.rotation) * keepRot;
                Vector3 ps = newParent.lossyScale;
                localScl = new Vector3(Div(keepScale.x, ps.x), Div(keepScale.y, ps.y), Div(keepScale.z, ps.z));
            }
        }
        Changed();
        // Comes last because it may run created, enabled or disabled calls, and those must see
        // finished links and the final pose. Moving under an inactive parent, for instance,
        // disables the subtree here.
        World.RefreshSubtree(self);
    }

    /// <summary>
    /// A parent axis of zero has no inverse, so the world value is kept as the local one: Div(6, 2)
    /// is 3, Div(6, 0) is 6, never infinity.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal static void SetSceneRecursive(SceneObject o, Scene? scene, bool template)
    {
        o.sceneRef = scene;
        o.templateFlag = template;
        List<Transform> cs = o.transformComponent.children;
        for (int i = 0; i < cs.Count; i++) SetSceneRecursive(cs[i].owner!, scene, template);
    }

    /// <summary>Leaves the parent's child list or the scene's root list.</summary>
    internal void Detach()
    {
        // Clears only the link. The cached world pose is not marked stale, so a caller that goes
        // on using the transform must call Changed afterwards, as SetParent does.
        if (parentTransform is not null)
        {
            parentTransform.children.Remove(this);
            parentTransform = null;
        }
        else
        {
            owner!.sceneRef?.roots.Remove(owner);
        }
    }

    private List<Transform>? SiblingTransforms() => parentTransform?.children;

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        // Roots are ranked in the scene's root list; an object without a parent or a scene reports
        // 0.
        return owner!.sceneRef?.roots.IndexOf(owner) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        List<Transform>? siblings = SiblingTransforms();
        if (siblings is not null)
        {
            siblings.Remove(this);
            // The index is clamped after the removal, against the shortened list. Moving A in
            // [A,B,C] to 1 gives [B,A,C], and int.MaxValue always lands at the end.
            siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        }
        else if (owner!.sceneRef is { } s)
        {
            s.roots.Remove(owner);
            s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), owner);
        }
        // Order does not affect the pose, so neither the caches nor hasChanged are touched; only
        // this transform's version tells that something moved.
        poseVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Each SetParent call shortens the list, so the loop takes the last child until none remain.
    /// Children A, B, C of a scene object therefore join the root list as C, B, A, with their world
    /// poses kept.
    /// </summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    // ----- movement -----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The own-axes move is turned by rotation but not scaled, so a length of 1 is one world
        // unit even under a scaled parent.
        if (relativeTo == Space.Self) position += TransformDirection(translation);
        else position += translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // The order of the product picks the frame: multiplying on the right turns about the
        // object's own axes, on the left about the world's.
        if (relativeTo == Space.Self) localRotation = localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by the angle in degrees about an axis of the object's own frame.</summary>
    public void Rotate(Vector3 axis, float angle) => Rotate(axis, angle, Space.Self);

    public void Rotate(Vector3 axis, float angle, Space relativeTo)
    {
        if (relativeTo == Space.Self) localRotation = localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the pivot, then turns the object by the same rotation so it keeps
        // its side toward the pivot. From (3,0,0), half a turn about Y around (1,0,0) ends at
        // (-1,0,0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Turns +Z toward the point, with +Y toward the up hint (world Y by default).</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        Vector3 dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation is
        // kept.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp ?? Vector3.up);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    public Vector3 TransformPoint(Vector3 p) => localToWorld.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocal.MultiplyPoint3x4(p);

    /// <summary>Rotation only; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>Rotation and scale apply.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorld.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v) => worldToLocal.MultiplyVector(v);

    // ----- enumeration -----

    public ChildEnumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Enumerates the direct children in order, without allocating.</summary>
    public struct ChildEnumerator : IEnumerator<Transform>
    {
        private readonly Transform owner;
        private int index;

        internal ChildEnumerator(Transform owner)
        {
            this.owner = owner;
            index = -1;
        }

        /// <summary>
        /// Valid only after MoveNext has returned true; the index starts at -1. Both members read
        /// the live child list, so a loop body that re-parents children shifts what comes next.
        /// Copy the children first in that case.
        /// </summary>
        public readonly Transform Current => owner.children[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < owner.children.Count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }

    // ----- internals -----

    internal void CopyPoseFrom(Transform source)
    {
        // Copies the local pose, not the world pose, so the result in the world depends on this
        // transform's own parent.
        localPos = source.localPos;
        localRot = source.localRot;
        localScl = source.localScl;
        Changed();
    }

    /// <summary>Hands the hierarchy place and pose to a replacement transform (a rect transform added to the object).</summary>
    internal void ReplaceWith(Transform replacement)
    {
        replacement.localPos = localPos;
        replacement.localRot = localRot;
        replacement.localScl = localScl;
        replacement.parentTransform = parentTransform;
        if (parentTransform is not null)
        {
            // Takes over the same index so sibling order survives. A root needs no such step,
            // because the scene's root list holds objects, not transforms.
            int i = parentTransform.children.IndexOf(this);
            parentTransform.children[i] = replacement;
        }
        replacement.children.AddRange(children);
        // Each child must point at the replacement before this list is cleared. The closing
        // Changed call then reaches them through the replacement and marks their cached poses
        // stale.
        for (int i = 0; i < children.Count; i++) children[i].parentTransform = replacement;
        children.Clear();
        parentTransform = null;
        replacement.Changed();
    }

    private void Changed()
    {
        MarkDirty(this);
    }

    private static void MarkDirty(Transform t)
    {
        t.worldDirty = true;
        t.inverseDirty = true;
        t.poseVersion++;
        t.hasChanged = true;
        List<Transform> cs = t.children;
        // Descends even into transforms that are already stale, because their version and
        // hasChanged must still record this change. Each pose write therefore costs a visit to the
        // whole subtree.
        for (int i = 0; i < cs.Count; i++) MarkDirty(cs[i]);
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.TRS(localPos, localRot, localScl);
        if (parentTransform is null)
        {
            l2w = local;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            parentTransform.EnsureWorld();
            // The local matrix applies first and the parent's second; swapping the factors would
            // place children wrongly. Scale is a plain product per axis: parent (2,2,2) with local
            // (3,1,1) gives (6,2,2).
            l2w = parentTransform.l2w * local;
            worldRot = parentTransform.worldRot * localRot;
            worldScale = Vector3.Scale(parentTransform.worldScale, localScl);
        }
        worldDirty = false;
    }
}
