using System.Collections;
using Spireward.Engine.Physics;

namespace Spireward.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>. Subclasses override the handlers they need;
/// the world calls them in the fixed frame order (see <see cref="World.Tick"/>).
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="OnCreate"/> once when the object is first live (in a scene and active),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the component starts or stops running,
/// <see cref="Start"/> before its first <see cref="Update"/>, <see cref="OnDestroy"/> at the end of
/// the frame in which it was destroyed.
/// </remarks>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private bool created;
    private bool running;

    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal int FocusSlot = -1;
    internal bool Started;
    internal bool StartQueued;
    internal int SequenceCount;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not on an object.");

    internal SceneObject? SceneObjectOrNull => sceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the component runs in; only valid while its object is in a scene.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a scene.");

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Switches this component on or off on its own; its object's sequences keep running either way.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject is { IsLive: true } && created)
            {
                if (value)
                {
                    StartRunning();
                }
                else
                {
                    StopRunning();
                }
            }
        }
    }

    /// <summary>True while the component's handlers run: enabled on a live object.</summary>
    public bool IsActiveAndEnabled => running;

    public bool IsDestroyed { get; private set; }

    internal bool IsRunning => running;

    // ---- handlers ----------------------------------------------------------------------------

    /// <summary>Once, when the object is first in a scene and active.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Before the first <see cref="Update"/> after creation.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    /// <summary>Every fixed physics step, before bodies move.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame after updates, sequences and animation.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application window gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused)
    {
    }

    /// <summary>Another collider began to overlap a trigger volume of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid contact between this object's body or collider and another began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    // ---- sequences and timers ---------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence on this component. Its first step runs inside this call; it then
    /// resumes according to what it yields (see <see cref="Wait"/>).
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    /// <summary>Ends a sequence at its next wait. Stopping null, or a handle whose sequence has ended, does nothing.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Ends every sequence running on this component.</summary>
    public void StopAllSequences()
    {
        if (sceneObject?.World is { } world)
        {
            world.Sequences.StopAll(this);
        }
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, unless cancelled.</summary>
    public void Invoke(Action action, float delaySeconds) => World.Timers.Schedule(this, action, delaySeconds);

    /// <summary>Cancels every call scheduled with <see cref="Invoke"/> on this component.</summary>
    public void CancelInvoke()
    {
        if (sceneObject?.World is { } world)
        {
            world.Timers.CancelAll(this);
        }
    }

    /// <summary>Cancels the scheduled calls of <paramref name="action"/> on this component.</summary>
    public void CancelInvoke(Action action)
    {
        if (sceneObject?.World is { } world)
        {
            world.Timers.Cancel(this, action);
        }
    }

    public bool IsInvoking => sceneObject?.World is { } world && world.Timers.HasAny(this);

    // ---- shortcuts ---------------------------------------------------------------------------

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Name ?? "nothing"}";

    // ---- lifecycle plumbing ------------------------------------------------------------------

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Puts the engine's own state of a component copy back to that of a new component.</summary>
    internal void ResetEngineState()
    {
        sceneObject = null;
        enabled = true;
        created = false;
        running = false;
        UpdateSlot = FixedSlot = LateSlot = FocusSlot = -1;
        Started = false;
        StartQueued = false;
        SequenceCount = 0;
        IsDestroyed = false;
    }

    internal void BecomeLive()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!created)
        {
            created = true;
            Guard(static c => c.OnCreate());
            if (sceneObject is not { IsLive: true })
            {
                return;
            }
        }

        if (enabled && !running)
        {
            StartRunning();
        }
    }

    internal void StopBeingLive()
    {
        if (running)
        {
            StopRunning();
        }

        // An object that is switched off stops every sequence of its components.
        if (sceneObject?.World is { } world)
        {
            world.Sequences.StopAll(this);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (running)
        {
            StopRunning();
        }

        var world = sceneObject?.World;
        world?.Sequences.StopAll(this);
        world?.Timers.CancelAll(this);
        if (created)
        {
            Guard(static c => c.OnDestroy());
        }

        IsDestroyed = true;
    }

    private void StartRunning()
    {
        running = true;
        var world = sceneObject!.World!;
        world.Register(this);
        Guard(static c => c.OnEnable());
    }

    private void StopRunning()
    {
        running = false;
        sceneObject!.World?.Unregister(this);
        Guard(static c => c.OnDisable());
    }

    // Static handlers, so switching pooled objects on and off allocates nothing.
    private void Guard(Action<Component> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            if (sceneObject?.World is { } world)
            {
                world.Log.Error($"{GetType().Name} on '{sceneObject.Name}': {ex}");
            }
            else
            {
                throw;
            }
        }
    }
}
