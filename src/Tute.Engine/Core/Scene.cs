namespace Tute.Engine;

/// <summary>The objects of one loaded scene, in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<GameObject> pendingDestroy = new();
    private long stamp;

    public string Name { get; }
    public GameEngine Engine { get; }

    /// <summary>Set by a scene that needs frames regardless of its components (a running clock).</summary>
    public bool KeepAwake;

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public IReadOnlyList<GameObject> Objects => objects;

    internal long NextStamp() => ++stamp;

    public GameObject CreateObject(string name = "GameObject")
    {
        var o = new GameObject(this, name);
        objects.Add(o);
        return o;
    }

    /// <summary>Creates an object with a sprite loaded from a resource path (none when missing).</summary>
    public GameObject CreateSpriteObject(string name, string spritePath, string sortingLayer = SortingLayers.Default, int order = 0)
    {
        var o = CreateObject(name);
        o.Sprite = Engine.Resources.LoadSprite(spritePath);
        o.SortingLayer = sortingLayer;
        o.SortingOrder = order;
        return o;
    }

    internal void Register(Component c) => components.Add(c);

    /// <summary>Ends the object at the end of this frame; its tweens stop now.</summary>
    public void Destroy(GameObject o)
    {
        if (o.Destroyed || pendingDestroy.Contains(o)) return;
        Engine.Tweens.Kill(o);
        pendingDestroy.Add(o);
    }

    /// <summary>The first object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.Destroyed && o.Name == name) return o;
        return null;
    }

    public IEnumerable<GameObject> FindAll(string name) => objects.Where(o => !o.Destroyed && o.Name == name);

    /// <summary>The first component of this type in the scene, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.gameObject.Destroyed) return t;
        return null;
    }

    /// <summary>The components of this type in the scene, in creation order; a foreach over them allocates nothing.</summary>
    public ComponentsOf<T> FindComponents<T>() where T : class => new(components);

    /// <summary>Whether anything in the scene asks for continuous frames.</summary>
    public bool NeedsFrames
    {
        get
        {
            if (KeepAwake) return true;
            foreach (var c in components)
                if (c.enabled && c.gameObject.ActiveInHierarchy && c.NeedsFrames) return true;
            return false;
        }
    }

    /// <summary>Runs Start for new components, then every active component's Update, in creation order.</summary>
    internal void Step(float dt)
    {
        // Index loop: components created during the step join it at once.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.gameObject.Destroyed || !c.gameObject.ActiveInHierarchy) continue;
            try
            {
                if (!c.started)
                {
                    c.started = true;
                    c.Start();
                    if (c.gameObject.Destroyed || !c.enabled) continue;
                }
                c.Update(dt);
            }
            catch (Exception e)
            {
                // One component's fault is logged with its stack; the others still run this frame.
                Engine.Errors.Report(c.GetType().Name + " on " + c.gameObject.Name, e);
            }
        }
    }

    internal void FlushDestroyed()
    {
        // The work lives in its own method: its closure would otherwise be allocated on every frame.
        if (pendingDestroy.Count > 0) EndDestroyed();
    }

    private void EndDestroyed()
    {
        foreach (var o in pendingDestroy.ToArray())
        {
            foreach (var c in o.Components) c.OnDestroy();
            o.Destroyed = true;
        }
        var dead = new HashSet<GameObject>(pendingDestroy);
        pendingDestroy.Clear();
        objects.RemoveAll(o => dead.Contains(o) || (o.Parent != null && IsUnder(o, dead)));
        components.RemoveAll(c => c.gameObject.Destroyed || !objects.Contains(c.gameObject));
    }

    private static bool IsUnder(GameObject o, HashSet<GameObject> dead)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (dead.Contains(p)) { o.Destroyed = true; return true; }
        return false;
    }

    internal void Unload()
    {
        foreach (var c in components) c.OnDestroy();
        foreach (var o in objects) o.Destroyed = true;
        objects.Clear();
        components.Clear();
        pendingDestroy.Clear();
    }
}
