namespace Whisker.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. The stage calls Start once before the component's first update,
/// then Update every frame while the node is active in the tree.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public Node Node { get; internal set; } = null!;

    internal bool Started;
    internal bool Registered;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            Node.RefreshComponent(this);
        }
    }

    public bool IsActive => enabled && Node.ActiveInTree && !Node.IsDestroyed;

    public Stage Stage => Node.Stage;

    /// <summary>Called once when the component is added to its node.</summary>
    protected internal virtual void OnAdded() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Called once, before the first Update, while active.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>True for components whose Update or LateUpdate does work; others stay off the frame list.</summary>
    protected internal virtual bool WantsUpdate => false;

    protected internal virtual void Update(float dt) { }

    protected internal virtual void LateUpdate(float dt) { }

    public T? Get<T>() where T : class => Node.Get<T>();
}
