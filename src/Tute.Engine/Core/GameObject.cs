using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// A scene object: a place, a scale, an optional sprite with tint, a sorting layer and order,
/// an optional box hit area and any number of components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public string Name;
    public Vector3 Position;
    public Vector3 Scale = Vector3.One;
    public Sprite? Sprite;
    public ColorF Tint = ColorF.White;
    public string SortingLayer = SortingLayers.Default;
    public int SortingOrder;
    /// <summary>Culling layer (0..31) tested against each camera's mask.</summary>
    public int Layer;
    public BoxCollider? Collider;
    public GameObject? Parent;
    /// <summary>Ties between equal layer, order and depth go to the higher stamp (drawn later, on top).</summary>
    public long DrawStamp;

    public Scene Scene { get; }
    public bool Destroyed { get; internal set; }

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        DrawStamp = scene.NextStamp();
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether the object itself is switched on, ignoring its parent.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Shown, updated and hit-testable: itself and every parent active.</summary>
    public bool ActiveInHierarchy => activeSelf && !Destroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool value) => activeSelf = value;

    /// <summary>The position in the world: its own, offset by its parent's.</summary>
    public Vector3 WorldPosition => Parent == null ? Position : Parent.WorldPosition + Position;

    public Vector2 Position2 => new(Position.X, Position.Y);

    public void SetPosition(float x, float y, float z = 0) => Position = new Vector3(x, y, z);

    /// <summary>Puts the object above every other object with the same layer and order.</summary>
    public void BringToFront() => DrawStamp = Scene.NextStamp();

    public T AddComponent<T>(T component) where T : Component
    {
        component.gameObject = this;
        components.Add(component);
        Scene.Register(component);
        component.Awake();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The sprite's size in world units, before scale (zero without a sprite).</summary>
    public Vector2 SpriteWorldSize => Sprite == null ? Vector2.Zero : Sprite.WorldSize;

    /// <summary>Adds a box hit area fitted to the sprite.</summary>
    public BoxCollider AddBoxColliderFittedToSprite()
    {
        Collider = new BoxCollider(SpriteWorldSize);
        return Collider;
    }

    /// <summary>True when the world point lies in the hit area; a hidden object matches no point.</summary>
    public bool OverlapPoint(Vector2 world) =>
        Collider != null && Collider.Enabled && ActiveInHierarchy && Collider.WorldRect(this).Contains(world);

    public override string ToString() => Name;
}
