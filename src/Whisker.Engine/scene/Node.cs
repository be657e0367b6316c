/*
 * Holds the scene tree and what follows from a node's place in it: which components run, where
 * things sit in the world, and when they end. Activity is pushed down: a change of parent or
 * active flag goes through RefreshActivity, which caches the result and registers or unregisters
 * components with the Stage. Transforms are pulled: setters mark the subtree dirty, and reading a
 * world matrix or position recomputes it from the parents. Destroy unlinks the top node, then
 * shuts down the subtree. A stage root's own transform is left out of the world values of the
 * nodes below it.
 */
using System.Numerics;

namespace Whisker.Engine.Scene;

/// <summary>
/// A thing in the scene: a name, a place in the tree, a 2D transform (y up, rotation in degrees about z,
/// z for depth) and components. World units are 100 pixels of art.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of ShouldBeActive. Children read their parent's copy, so a parent must be
    /// refreshed before its children.
    /// </summary>
    private bool activeInTree;
    private Matrix3x2 world = Matrix3x2.Identity;
    private float worldZ;
    /// <summary>
    /// While a node is dirty, its descendants are dirty too; MarkDirty relies on this to stop
    /// early.
    /// </summary>
    private bool worldDirty = true;
    /// <summary>
    /// Made when Life is first read, so a node that nobody waits on carries none.
    /// </summary>
    private Lifetime? life;

    /// <summary>
    /// The node starts without a parent and so inactive; components added now are enabled only once
    /// SetParent puts it under an active node.
    /// </summary>
    public Node(string name = "node")
    {
        Name = name;
        Stage = Stage.Current ?? throw new InvalidOperationException("Nodes are made while a stage runs.");
    }

    /// <summary>A new node under a parent (null: the scene root).</summary>
    public Node(string name, Node? parent) : this(name) => SetParent(parent);

    /// <summary>
    /// Takes the stage directly and needs no parent: a stage root is active from this call on,
    /// which lets activity spread to what is put under it.
    /// </summary>
    internal Node(Stage stage, string name, bool isStageRoot)
    {
        Name = name;
        Stage = stage;
        IsStageRoot = isStageRoot;
        RefreshActivity();
    }

    public string Name { get; set; }

    public Stage Stage { get; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public Node this[int index] => children[index];

    public bool IsDestroyed { get; private set; }

    /// <summary>Ends when the node is destroyed: tweens and waits that belong to it stop with it.</summary>
    public Lifetime Life => life ??= IsDestroyed ? EndedLifetime() : new Lifetime();

    public bool IsStageRoot { get; }

    // ---- activity

    public bool ActiveSelf => activeSelf;

    public bool ActiveInTree => activeInTree;

    public void SetActive(bool active)
    {
        if (activeSelf == active)
            return;
        activeSelf = active;
        RefreshActivity();
    }

    /// <summary>
    /// A node with no parent is inactive unless it is a stage root.
    /// </summary>
    private bool ShouldBeActive => activeSelf && !IsDestroyed && (IsStageRoot || (Parent?.activeInTree ?? false));

    private void RefreshActivity()
    {
        bool now = ShouldBeActive;
        // An unchanged result ends the walk here, since nothing below can have changed through
        // this node. Switching on a node under an inactive parent therefore calls no hooks.
        if (now == activeInTree)
            return;
        activeInTree = now;
        // Loops over a copy, because OnEnable and OnDisable may add or remove components. This
        // node's components switch before those of its children.
        foreach (var c in components.ToArray())
            RefreshComponent(c);
        foreach (var child in children.ToArray())
            child.RefreshActivity();
    }

    internal void RefreshComponent(Component c)
    {
        bool want = activeInTree && c.Enabled && !IsDestroyed;
        if (want == c.Registered)
            return;
        // Set before the hook runs, so a nested call from inside OnEnable or OnDisable sees the
        // new state and does not register or call the hook twice.
        c.Registered = want;
        if (want)
        {
            Stage.Register(c);
            c.OnEnable();
        }
        else
        {
            Stage.Unregister(c);
            c.OnDisable();
        }
    }

    // ---- tree

    /// <summary>Moves the node under a new parent (null: the stage's root).</summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        parent ??= Stage.Root;
        if (parent == Parent)
            return;
        // The walk starts at the new parent itself, so making a node its own parent is refused as
        // well as putting it under a descendant. A loop would make every walk up or down the tree
        // endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");
        // Read before the links change, while the old parent still defines the world place.
        var worldPos = Position;
        float worldRot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent.children.Add(this);
        // Position and rotation are converted to the new parent's space; the local scale stays, so
        // the world scale may change.
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        MarkDirty();
        RefreshActivity();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        var list = Parent.children;
        list.Remove(this);
        // The count is taken after the removal, so it is the last valid slot: with three children,
        // int.MaxValue clamps to 2 and the node lands at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The child with this name, or a slash-separated path below this node ("info/up").</summary>
    public Node? Find(string path)
    {
        Node? at = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first child of that name and does not go back: if two children are called
            // "info", "info/up" is sought only in the first.
            at = at.FindChild(part);
            if (at == null)
                return null;
        }
        return at;
    }

    /// <summary>Like Find, but a missing node is an error that names the path.</summary>
    public Node Require(string path) =>
        Find(path) ?? throw new KeyNotFoundException($"'{Name}' has no child '{path}'.");

    public Node? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree, this node first.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name)
            return this;
        foreach (var c in children)
            if (c.FindDeep(name) is { } hit)
                return hit;
        return null;
    }

    /// <summary>
    /// Leaves out the stage root's name, so a node directly under it is just its own name.
    /// </summary>
    public string Path => Parent == null || Parent.IsStageRoot ? Name : Parent.Path + "/" + Name;

    // ---- components

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Node != null)
            throw new InvalidOperationException("A component belongs to one node.");
        component.Node = this;
        components.Add(component);
        // OnAdded runs even on an inactive node, and before any OnEnable, which RefreshComponent
        // calls only if the node and component are active.
        component.OnAdded();
        RefreshComponent(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t)
                return t;
        return null;
    }

    public T Need<T>() where T : class =>
        Get<T>() ?? throw new KeyNotFoundException($"'{Path}' has no {typeof(T).Name}.");

    /// <summary>
    /// Runs lazily over the live list, so adding or removing a component on this node during the
    /// loop makes the enumeration throw. Collect copies into a list instead.
    /// </summary>
    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t)
                yield return t;
    }

    /// <summary>The component on this node or its nearest ancestor that has one.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.Get<T>() is { } t)
                return t;
        return null;
    }

    /// <summary>Every such component in the subtree, depth first, this node first.</summary>
    public void Collect<T>(List<T> into, bool includeInactive = true) where T : class
    {
        // Tests only the node's own flag, on the way down: an inactive ancestor above the starting
        // node does not stop the search.
        if (!includeInactive && !activeSelf)
            return;
        foreach (var c in components)
            if (c is T t)
                into.Add(t);
        foreach (var child in children)
            child.Collect(into, includeInactive);
    }

    public List<T> GetInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Does nothing for a component this node does not hold. OnDisable comes only if it was
    /// registered, OnDestroy in either case.
    /// </summary>
    public void Remove(Component c)
    {
        if (!components.Remove(c))
            return;
        if (c.Registered)
        {
            c.Registered = false;
            Stage.Unregister(c);
            c.OnDisable();
        }
        c.OnDestroy();
    }

    internal IReadOnlyList<Component> Components => components;

    // ---- destruction

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        // Only the top node is taken out of its parent's list; DestroyTree clears the lists below
        // it in one go.
        Parent?.children.Remove(this);
        Parent = null;
        DestroyTree();
    }

    private void DestroyTree()
    {
        // Set before any hook, so that a hook which refreshes activity cannot register a component
        // again.
        IsDestroyed = true;
        activeInTree = false;
        foreach (var c in components.ToArray())
        {
            if (c.Registered)
            {
                c.Registered = false;
                Stage.Unregister(c);
                c.OnDisable();
            }
            c.OnDestroy();
        }
        foreach (var child in children.ToArray())
            child.DestroyTree();
        children.Clear();
        // Ends after the hooks and the whole subtree, so waits on this node still count as alive
        // while its components shut down.
        life?.End();
    }

    private static Lifetime EndedLifetime()
    {
        var l = new Lifetime();
        l.End();
        return l;
    }

    // ---- transform

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Vector2 LocalXY
    {
        get => new(localPosition.X, localPosition.Y);
        set => LocalPosition = new Vector3(value, localPosition.Z);
    }

    /// <summary>Local rotation about z, in degrees, counterclockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix acts first: scale, rotate, move. With scale 2,
    /// rotation 90 and position (5, 0), the point (1, 0) goes to (2, 0), (0, 2), then (5, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale)
        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return world;
        }
    }

    /// <summary>World position; z is the sum of the local z values up the tree.</summary>
    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return new Vector3(world.M31, world.M32, worldZ);
        }
        set
        {
            if (Parent == null || Parent.IsStageRoot)
            {
                LocalPosition = value;
                return;
            }
            // Brings the world point into the parent's space: under an unrotated parent at (10, 0)
            // with scale 2, world (14, 0) becomes local (2, 0). Depth is only a difference, as
            // scale does not touch z.
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - Parent.Position.Z);
        }
    }

    public Vector2 XY
    {
        get
        {
            UpdateWorld();
            return new Vector2(world.M31, world.M32);
        }
        set => Position = new Vector3(value, Position.Z);
    }

    /// <summary>World rotation about z in degrees (the sum of local rotations; scales are taken as positive).</summary>
    public float Rotation
    {
        // Not wrapped to a full turn: 350 under 20 gives 370.
        get => (Parent == null || Parent.IsStageRoot) ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = value - ((Parent == null || Parent.IsStageRoot) ? 0 : Parent.Rotation);
    }

    /// <summary>The world scale along x and y, ignoring shear.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            // Each matrix row is the image of one local axis, and its length is the scale. Lengths
            // carry no sign, so a mirrored scale of -2 reads as 2.
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    public Vector2 ToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Turns the node by degrees about a world point, as a thing on a pin turns.</summary>
    public void RotateAround(Vector2 pivot, float degrees)
    {
        float r = degrees * MathF.PI / 180;
        var offset = XY - pivot;
        // Standard counterclockwise turn of the offset: a node at (3, 0) turned 90 degrees about
        // (1, 0) has offset (2, 0), which becomes (0, 2), so it ends at (1, 2).
        var turned = new Vector2(offset.X * MathF.Cos(r) - offset.Y * MathF.Sin(r), offset.X * MathF.Sin(r) + offset.Y * MathF.Cos(r));
        XY = pivot + turned;
        LocalRotation += degrees;
    }

    public Vector2 ToLocal(Vector2 worldPoint)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(worldPoint, inv);
    }

    private void MarkDirty()
    {
        // Already dirty means the subtree is too, so several setters in a row cost one walk.
        if (worldDirty)
            return;
        worldDirty = true;
        foreach (var c in children)
            c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
            return;
        if (Parent == null || Parent.IsStageRoot)
        {
            world = LocalMatrix;
            worldZ = localPosition.Z;
        }
        else
        {
            // Reading the parent's matrix first brings the parent up to date, and so on up the
            // tree. Local goes on the left, so it applies before the parent's transform.
            world = LocalMatrix * Parent.WorldMatrix;
            worldZ = localPosition.Z + Parent.Position.Z;
        }
        worldDirty = false;
    }

    public override string ToString() => Path;
}
