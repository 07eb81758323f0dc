namespace Spireward.Engine.Animation;

/// <summary>
/// A one-clip animation that plays while the component is enabled: enabling it (or the object)
/// starts the clip from the beginning; disabling it stops the clip where it is. A clip that does not
/// loop holds its end (<see cref="Progress"/> 1, <see cref="IsFinished"/>). Events follow the same
/// timing rule as an <see cref="Animator"/>'s. A gate lifts by reading <see cref="Progress"/>; a skill
/// button pulses while its looping player is enabled.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated, IEventTarget
{
    private float length = 1f;
    private float speed = 1f;
    private AnimationEvent[] events = [];
    private double total;
    private bool startPending = true;
    private bool finished;
    private int animationSlot = -1;
    private int restartCount;

    /// <summary>Length of the clip in seconds at speed 1.</summary>
    public float Length
    {
        get => length;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip lasts a finite number of seconds greater than 0.");
            }

            length = value;
        }
    }

    public bool Loop { get; set; }

    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Playback speed is a finite number of at least 0.");
            }

            speed = value;
        }
    }

    /// <summary>The clip's events, ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Position in the clip, 0 (start) to 1 (end); a looping clip wraps back to 0.</summary>
    public float Progress => Loop ? (float)(total - Math.Floor(total)) : (float)Math.Min(total, 1.0);

    /// <summary>Normalised time since the clip last started; the integer part counts passes of a loop.</summary>
    public double TotalNormalizedTime => total;

    /// <summary>A clip that does not loop has reached its end.</summary>
    public bool IsFinished => finished;

    /// <summary>Enabled on a live object and not yet at the end.</summary>
    public bool IsPlaying => IsActiveAndEnabled && !finished;

    int IAnimated.AnimationSlot
    {
        get => animationSlot;
        set => animationSlot = value;
    }

    /// <summary>Calls <paramref name="handler"/> on the object's components when the clip passes <paramref name="normalizedTime"/> (0..1).</summary>
    public ClipPlayer WithEvent(float normalizedTime, string handler)
    {
        events = AnimationEvents.Insert(events, AnimationEvents.Validate(normalizedTime, handler));
        return this;
    }

    /// <summary>Starts the clip from the beginning, enabling the component if it was off.</summary>
    public void Play()
    {
        Rewind();
        Enabled = true;
    }

    protected internal override void OnEnable()
    {
        Rewind();
        World.Animation.Add(this);
    }

    protected internal override void OnDisable() => SceneObjectOrNull?.World?.Animation.Remove(this);

    void IAnimated.Advance(float deltaTime)
    {
        if (finished || !(deltaTime > 0f) || !IsActiveAndEnabled)
        {
            return;
        }

        double rate = speed / (double)length;
        if (rate <= 0.0)
        {
            return;
        }

        double from = total;
        double to = from + deltaTime * rate;
        if (!Loop && to >= 1.0)
        {
            to = 1.0;
            finished = true;
        }

        bool includeFrom = startPending;
        total = to;
        startPending = false;
        AnimationEvents.FireWindow(events, from, to, includeFrom, Loop, this);
    }

    bool IEventTarget.FireEvent(in AnimationEvent animationEvent)
    {
        int restarts = restartCount;
        bool any;
        try
        {
            any = SceneObject.SendMessage(animationEvent.Handler);
        }
        catch (Exception ex)
        {
            SceneObjectOrNull?.World?.Log.Error($"Clip on '{SceneObject.Name}', {animationEvent.Handler}: {ex}");
            any = true;
        }

        if (!any)
        {
            SceneObjectOrNull?.World?.Animation.WarnOnce(this, animationEvent.Handler, AnimationWarning.MissingHandler, this);
        }

        // A handler that stopped or restarted the clip ends this frame's events.
        return IsActiveAndEnabled && restarts == restartCount;
    }

    private void Rewind()
    {
        total = 0.0;
        startPending = true;
        finished = false;
        restartCount++;
    }
}
