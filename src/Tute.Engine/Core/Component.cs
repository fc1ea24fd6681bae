namespace Tute.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls Awake when the component is added,
/// Start before its first frame step, then Update once per frame while its object is active.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public bool enabled = true;
    internal bool started;

    public Scene Scene => gameObject.Scene;
    public GameEngine Engine => gameObject.Scene.Engine;
    public InputState Input => Engine.Input;
    public TweenManager Tweens => Engine.Tweens;
    public PreferenceStore Prefs => Engine.Prefs;
    public Log Log => Engine.Log;

    /// <summary>True while this component needs frames to keep coming (a running clock, a move).</summary>
    public virtual bool NeedsFrames => false;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update(float dt) { }
    public virtual void OnDestroy() { }
}
