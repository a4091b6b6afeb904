using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// One node of the tree: a name, at most one tag, a shown/hidden flag that children inherit, ordered
/// children, components, and a transform (a <see cref="RectTransform"/> for UI nodes).
/// A destroyed node stays readable but <see cref="IsAlive"/> is false; use <see cref="NodeExtensions.Exists"/>.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private Node? parent;

    internal World? world;
    internal bool attached; // part of a world's live tree (awake)
    internal bool destroyPending;
    internal bool layoutQueued; // waits in its world's layout queue
    internal bool layoutBatched; // is being laid out by the current round
    internal bool listedAsRoot; // in its world's list of screen or persistent roots

    public Node(string name, bool ui = true)
    {
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>At most one tag per node.</summary>
    public string? Tag { get; set; }

    public Transform Transform { get; }

    /// <summary>The layout rectangle of a UI node; null for a 3D node.</summary>
    public RectTransform? Rect => Transform as RectTransform;

    public bool IsAlive { get; private set; } = true;

    public bool IsPersistent { get; internal set; }

    public World? World => world;

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    // The list itself, for the engine's tree walks: its enumerator is a struct, the interface's is not.
    internal List<Node> ChildList => children;

    public int ChildCount => children.Count;

    public Node GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    private bool? mirrorLayout;

    /// <summary>
    /// How this node lays its children out along x: true mirrored (right to left: the first of a row at
    /// the right, a left-anchored child at the right edge), false as written, null as its parent does.
    /// Only placement is mirrored: texts and pictures are drawn the right way round.
    /// </summary>
    public bool? MirrorLayout
    {
        get => mirrorLayout;
        set
        {
            if (mirrorLayout == value) return;
            mirrorLayout = value;
            Transform.InvalidateWorld();
            for (var i = 0; i < children.Count; i++) children[i].Rect?.InvalidateBounds();
            Rect?.InvalidateBounds();
            MarkLayoutDirty();
        }
    }

    /// <summary>True when this node's children are placed mirrored (see <see cref="MirrorLayout"/>).</summary>
    public bool LaysOutMirrored
    {
        get
        {
            for (var n = this; n != null; n = n.parent)
                if (n.mirrorLayout is { } m) return m;
            return false;
        }
    }

    /// <summary>True when this node is placed in its parent mirrored.</summary>
    public bool PlacedMirrored => parent?.LaysOutMirrored ?? false;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parent)
                if (!n.ShownSelf) return false;
            return true;
        }
    }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? world?.RootIndex(this) ?? 0;
        set
        {
            if (parent == null) { world?.SetRootIndex(this, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
            parent.MarkLayoutDirty();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (attached && wasActive != isActive) world!.OnActiveChanged(this, isActive);
        parent?.Rect?.InvalidateBounds();
        // Shown again, the subtree is laid out afresh (the pass skips hidden ones); an enclosing group re-places its children.
        MarkLayoutDirty();
    }

    /// <summary>
    /// Moves the node under a new parent (null: a root of its world). With <paramref name="worldPositionStays"/>
    /// the node keeps its placement on screen; its local values change to keep it there.
    /// </summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        (world ?? newParent?.world)?.CheckFrameThread("SetParent");
        if (newParent == parent && (newParent != null || world != null)) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant.");
        if (newParent != null && !newParent.attached && attached)
            throw new InvalidOperationException("Cannot move a live node under a detached one.");

        Matrix4x4 keep = worldPositionStays ? Transform.LocalToWorld : default;
        var keepLeft = Rect?.rect.xMin ?? 0;
        var wasMirrored = PlacedMirrored;
        var wasActive = ActiveInHierarchy && attached;
        var oldWorld = world;

        if (parent != null) { parent.children.Remove(this); parent.MarkLayoutDirty(); parent.Rect?.InvalidateBounds(); }
        else oldWorld?.RemoveRoot(this);

        parent = newParent;
        var targetWorld = newParent != null ? newParent.world : (oldWorld ?? World.Current);
        if (newParent != null) { newParent.children.Add(this); newParent.MarkLayoutDirty(); newParent.Rect?.InvalidateBounds(); }
        else targetWorld?.AddRoot(this);

        if (worldPositionStays)
        {
            Transform.SetWorldMatrix(keep);
            // Into or out of a mirrored layout the pivot is measured from the other side: keep the edges.
            if (wasMirrored != PlacedMirrored && Rect is { } r)
                r.LocalPosition += new Vector3((keepLeft - r.rect.xMin) * r.LocalScale.X, 0, 0);
        }
        Transform.InvalidateWorld();
        MarkLayoutDirty();

        var nowAttached = newParent?.attached ?? (targetWorld != null);
        if (targetWorld != null && nowAttached)
        {
            SetWorldRecursive(targetWorld);
            if (!attached) targetWorld.Attach(this);
            else if (wasActive != ActiveInHierarchy) targetWorld.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    private void SetWorldRecursive(World w)
    {
        world = w;
        foreach (var c in children) c.SetWorldRecursive(w);
    }

    /// <summary>Adds a child to a node tree that is still being built (not yet live).</summary>
    public Node AddChild(Node child)
    {
        if (child.parent != null || child.attached) throw new InvalidOperationException("Only a detached node can be added as a child.");
        child.parent = this;
        children.Add(child);
        child.Transform.InvalidateWorld();
        Rect?.InvalidateBounds();
        child.world = world;
        if (attached && world != null) world.Attach(child);
        MarkLayoutDirty();
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public Component AddComponent(Component c)
    {
        if (c.node != null) throw new InvalidOperationException("Component already belongs to a node.");
        c.node = this;
        components.Add(c);
        c.OnAttached();
        if (attached) world!.AwakeComponent(c);
        MarkLayoutDirty();
        Rect?.InvalidateBounds();
        return c;
    }

    internal void RemoveComponentInternal(Component c)
    {
        components.Remove(c);
        MarkLayoutDirty();
        Rect?.InvalidateBounds();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>Depth-first, this node first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The ancestors are looked at once here; below, each node only needs its own flags.
        if (!includeInactive && !ActiveInHierarchy) return null;
        return First(this, includeInactive);

        static T? First(Node n, bool inactive)
        {
            var own = n.GetComponent<T>();
            if (own != null) return own;
            foreach (var c in n.children)
            {
                if (!inactive && !c.ShownSelf) continue;
                var found = First(c, inactive);
                if (found != null) return found;
            }
            return null;
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> list, bool inactive)
        {
            foreach (var c in n.components) if (c is T t) list.Add(t);
            foreach (var ch in n.children) if (inactive || ch.ShownSelf) Collect(ch, list, inactive);
        }
    }

    /// <summary>Shown and alive by its own flags; with a shown parent chain, that is <see cref="ActiveInHierarchy"/>.</summary>
    private bool ShownSelf => activeSelf && IsAlive;

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, shown or hidden.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>First node of that name in this subtree (this node included), shown or hidden.</summary>
    public Node? FindInSubtree(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var f = c.FindInSubtree(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Removes the node at the end of the frame (at once when it is not live).</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        world?.CheckFrameThread("Destroy");
        if (world != null && attached) world.ScheduleDestroy(this);
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        if (attached && world != null) world.Detach(this);
        if (parent != null) { parent.children.Remove(this); parent.MarkLayoutDirty(); parent.Rect?.InvalidateBounds(); parent = null; }
        else world?.RemoveRoot(this);
        MarkDead();
    }

    private void MarkDead()
    {
        IsAlive = false;
        foreach (var c in children) c.MarkDead();
    }

    internal void SetAttached(bool value) => attached = value;

    /// <summary>
    /// Something that sizes this node or its content changed. Every enclosing layout group measures its
    /// children, so the layout runs again from the outermost group of the chain; nothing beyond it is touched.
    /// </summary>
    internal void MarkLayoutDirty()
    {
        if (world == null) return;
        var root = this;
        while (root.parent is { } p && p.GetComponent<LayoutGroup>() != null) root = p;
        world.LayoutQueue.Add(root);
    }

    /// <summary>The node moved: only a layout group placing it needs to run again.</summary>
    internal void MarkPlacementDirty()
    {
        if (world != null && parent != null && parent.GetComponent<LayoutGroup>() != null) parent.MarkLayoutDirty();
    }

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";
}

public static class NodeExtensions
{
    /// <summary>True when the reference names a node that still exists: the one test for kept references.</summary>
    public static bool Exists(this Node? node) => node != null && node.IsAlive;

    public static bool Exists(this Component? c) => c != null && c.IsAlive;
}
