using System.Collections;

namespace Ludo.Platform;

/// <summary>
/// A controller attached to a node, with the engine's life cycle: Awake the first time the node is
/// active, OnEnable/OnDisable as it is shown and hidden, Start before its first Update, Update every
/// frame, FixedUpdate on every fixed step, OnDestroy when its node is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, isEnabledNow;


    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshEnabled();
        }
    }

    /// <summary>Runs Update and FixedUpdate: enabled, node active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => isEnabledNow;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void Attached()
    {
        if (Node.ActiveInHierarchy) HierarchyActiveChanged(true);
    }

    internal void HierarchyActiveChanged(bool active)
    {
        if (active && !awoken)
        {
            awoken = true;
            Awake();
            if (IsDestroyed) return;
        }
        RefreshEnabled();
    }

    void RefreshEnabled()
    {
        var now = enabled && awoken && Node != null && Node.ActiveInHierarchy;
        if (now == isEnabledNow) return;
        isEnabledNow = now;
        if (now)
        {
            OnEnable();
        }
        else
        {
            World.Routines.StopAll(this);
            OnDisable();
        }
    }

    internal void RunStartIfNeeded()
    {
        if (started || !isEnabledNow) return;
        started = true;
        Start();
    }

    internal bool HasStarted => started;

    internal void DestroyedWithNode(bool wasActive)
    {
        var w = Node.World;
        if (isEnabledNow)
        {
            isEnabledNow = false;
            w?.Routines.StopAll(this);
            OnDisable();
        }
        if (awoken) OnDestroy();
    }

    /// <summary>Destroys this behaviour's node (the engine's Destroy(gameObject)).</summary>
    public void DestroySelf() => Node.Destroy();

    /// <summary>Keeps this behaviour's node alive across screen loads.</summary>
    public void DontDestroyOnLoad() => World.MakePersistent(Node);

    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls the action after the given scaled seconds, unless this behaviour is stopped first.</summary>
    public Routine Invoke(Action action, float seconds) => StartCoroutine(After(seconds, action));

    static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
