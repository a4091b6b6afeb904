namespace Cicerone.Engine;

/// <summary>Anything attached to a node: UI elements, colliders, players, behaviours.</summary>
public abstract class Component
{
    internal Node? node;
    internal bool awoken;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public bool IsAlive => node != null && node.IsAlive && !removed;

    internal bool removed;

    // Pictures a screen or template file put in this component's fields. A field is no element, so
    // the component holds them itself until it leaves the world; otherwise the switch that places its
    // screen would release them as unused before the component ever ran.
    private List<Sprite>? heldPictures;

    internal void HoldPicture(Sprite sprite)
    {
        sprite.AddUser();
        (heldPictures ??= new()).Add(sprite);
    }

    internal void ReleaseHeldPictures()
    {
        if (heldPictures == null) return;
        foreach (var s in heldPictures) s.RemoveUser();
        heldPictures = null;
    }

    public World World => node?.World ?? World.Current ?? throw new InvalidOperationException("No world.");

    public Transform Transform => Node.Transform;

    public RectTransform? Rect => Node.Rect;

    /// <summary>Called once when the component is added to its node (before it is live).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Engine-side hook when the component becomes live (its node joins a world).</summary>
    protected internal virtual void OnLive() { }

    /// <summary>Engine-side hook when the component leaves the world (destroyed).</summary>
    protected internal virtual void OnDead() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void RemoveSelf()
    {
        if (node == null || removed) return;
        World.ScheduleRemove(this);
    }
}

/// <summary>
/// Application code attached to a node. Lifecycle: Awake on creation, OnEnable when shown, Start before
/// its first frame tick, Update every frame, LateUpdate after the routines, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool started;
    internal bool enabledCalled;
    internal bool ticking; // in its world's list of behaviours
    internal bool startQueued; // waits in its world's list of behaviours to start

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node != null && node.attached) World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Active and enabled: receives frame ticks.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes between frames.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // Short names for what behaviours use all the time.
    protected InputState Input => World.Input;
    protected Clock Time => World.Clock;
    protected Resources Resources => World.Resources;
    protected DebugLog Log => World.Log;
}
