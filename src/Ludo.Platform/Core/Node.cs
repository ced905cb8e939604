namespace Ludo.Platform;

/// <summary>
/// One object of the scene tree. Positions are the node's centre relative to its parent's centre
/// (x to the right, y downwards on the canvas; world units on the board); sizes are in the parent's units.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    int sortOrder;
    // The children by sort order, rebuilt only after the children or their sort orders change.
    Node[]? ordered;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public World? World { get; internal set; }
    public Items<Node> Children => new(children);
    public int ChildCount => children.Count;
    public Items<Component> Components => new(components);

    public Vec2 LocalPosition { get; set; }
    public Vec2 LocalScale { get; set; } = Vec2.One;
    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }
    public Vec2 Size { get; set; } = new(100, 100);
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Group alpha multiplied into everything drawn below this node.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Draw order among siblings is child order; Layer lets the board lift a node above its siblings.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            Parent?.ChildrenChanged();
        }
    }
    public bool IsDestroyed { get; private set; }
    /// <summary>Survives screen loads (kept under the world's persistent root).</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    public object? Tag { get; set; }

    public Node this[int index] => children[index];
    public Node GetChild(int index) => children[index];

    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        var wasActive = ActiveInHierarchy;
        Parent?.RemoveChild(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
            parent.ChildrenChanged();
            AssignWorld(parent.World);
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && World != null) NotifyActiveChanged(nowActive);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
        Parent.ChildrenChanged();
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
        Parent.ChildrenChanged();
    }

    void RemoveChild(Node child)
    {
        if (children.Remove(child)) ChildrenChanged();
    }

    void ChildrenChanged() => ordered = null;

    /// <summary>
    /// The children in drawing and touch order: by <see cref="SortOrder"/>, siblings of equal order in child
    /// order. A copy kept until the children change, so walking it while the tree changes is safe.
    /// </summary>
    public ReadOnlySpan<Node> ChildrenInOrder()
    {
        if (ordered != null) return ordered;
        var a = children.Count == 0 ? Array.Empty<Node>() : children.ToArray();
        // Insertion sort: stable, and linear for the usual case of children already in order.
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i];
            var j = i - 1;
            while (j >= 0 && a[j].sortOrder > x.sortOrder) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
        ordered = a;
        return a;
    }

    void AssignWorld(World? world)
    {
        if (World == world) return;
        World = world;
        foreach (var c in components) world?.Register(c);
        foreach (var child in children) child.AssignWorld(world);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) NotifyActiveChanged(now);
    }

    // Copies for walking a node's lists while callbacks change them, reused: showing and hiding widgets
    // is frequent. One set per thread, since worlds (and so nodes) may run on several threads at once.
    [ThreadStatic] static Snapshots<Component>? componentCopies;
    [ThreadStatic] static Snapshots<Node>? childCopies;

    void NotifyActiveChanged(bool active)
    {
        using (var all = (componentCopies ??= new()).Take(components))
            foreach (var c in all)
                if (c is Behaviour b) b.HierarchyActiveChanged(active);
        using (var all = (childCopies ??= new()).Take(children))
            foreach (var child in all)
                if (child.activeSelf) child.NotifyActiveChanged(active);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AttachComponent<T>(T component) where T : Component
    {
        component.Node = this;
        components.Add(component);
        World?.Register(component);
        if (component is Behaviour b) b.Attached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Close").</summary>
    public Node? Find(string path)
    {
        // Walked segment by segment over the path itself: widgets look their parts up every frame.
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? default : rest[(cut + 1)..];
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (var child in node.children)
                if (part.SequenceEqual(child.Name)) { next = child; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant with the name, depth first.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public void DestroyChildren()
    {
        foreach (var child in children.ToArray()) child.Destroy();
    }

    /// <summary>Destroys the node, its components and its subtree at once; tweens and routines owned by it stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        foreach (var child in children.ToArray()) child.Destroy();
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b) b.DestroyedWithNode(wasActive);
            World?.Unregister(c);
        }
        IsDestroyed = true;
        Parent?.RemoveChild(this);
        Parent = null;
        World?.NodeDestroyed(this);
    }

    /// <summary>Position of the node's centre in the root's units.</summary>
    public Vec2 WorldPosition
    {
        get
        {
            if (Parent == null) return LocalPosition;
            var ps = Parent.WorldScale;
            return Parent.WorldPosition + Rotate(LocalPosition * ps, Parent.WorldRotation);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var ps = Parent.WorldScale;
            var rel = Rotate(value - Parent.WorldPosition, -Parent.WorldRotation);
            LocalPosition = new Vec2(ps.X == 0 ? 0 : rel.X / ps.X, ps.Y == 0 ? 0 : rel.Y / ps.Y);
        }
    }

    public Vec2 WorldScale => Parent == null ? LocalScale : Parent.WorldScale * LocalScale;
    public float WorldRotation => Parent == null ? Rotation : Parent.WorldRotation + Rotation;
    public float WorldAlpha => Parent == null ? Alpha : Parent.WorldAlpha * Alpha;

    static Vec2 Rotate(Vec2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vec2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The node's rectangle in root units (rotation ignored).</summary>
    public (Vec2 Min, Vec2 Max) WorldRect
    {
        get
        {
            var size = Size * WorldScale;
            var half = new Vec2(MathF.Abs(size.X) / 2, MathF.Abs(size.Y) / 2);
            var p = WorldPosition;
            return (p - half, p + half);
        }
    }

    public bool Contains(Vec2 worldPoint)
    {
        var (min, max) = WorldRect;
        return worldPoint.X >= min.X && worldPoint.X <= max.X && worldPoint.Y >= min.Y && worldPoint.Y <= max.Y;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
            foreach (var n in child.SelfAndDescendants())
                yield return n;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A read-only view of a node's children or components. A struct with a struct enumerator, so that a
/// <c>foreach</c> over it, done for every node every frame, allocates nothing.
/// </summary>
public readonly struct Items<T> : IReadOnlyList<T>
{
    readonly List<T> list;
    internal Items(List<T> list) => this.list = list;
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}

/// <summary>Anything attached to a node: widgets and behaviours.</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public World World => Node.World ?? World.Current ?? throw new InvalidOperationException("Component is not in a world.");
    public bool IsDestroyed => Node == null || Node.IsDestroyed;
}

/// <summary>A node builder that can be instantiated any number of times under a parent.</summary>
public sealed class Template
{
    readonly Func<Node, Node> build;
    public Template(string name, Func<Node, Node> build) { Name = name; this.build = build; }
    public string Name { get; }

    /// <summary>Builds a fresh copy under the parent and returns its root.</summary>
    public Node Instantiate(Node parent) => build(parent);
}
