namespace Spireward.Engine.Animation;

/// <summary>
/// A state of an <see cref="AnimatorDefinition"/>: a clip of <see cref="Length"/> seconds that plays
/// once (holding its last pose) or loops, at <see cref="Speed"/> times the animator's playback speed,
/// optionally multiplied by a float parameter. Built by chaining the <c>With…</c> calls.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorDefinition definition;
    private readonly List<AnimationEvent> events = [];
    private readonly List<Func<StateBehaviour>> behaviours = [];
    private float speed = 1f;
    private string? speedParameter;

    internal AnimatorState(AnimatorDefinition definition, string name, float length, bool loop, int index)
    {
        this.definition = definition;
        Name = name;
        Length = length;
        Loop = loop;
        Index = index;
    }

    public string Name { get; }

    /// <summary>Length of the clip in seconds at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The state's own speed factor.</summary>
    public float Speed => speed;

    /// <summary>Name of a float parameter that multiplies the state's speed, or null.</summary>
    public string? SpeedParameter => speedParameter;

    public IReadOnlyList<AnimationEvent> Events => events;

    internal int Index { get; }

    internal IReadOnlyList<Func<StateBehaviour>> BehaviourFactories => behaviours;

    // Filled when the definition is frozen.
    internal int SpeedParameterIndex = -1;
    internal AnimationEvent[] SortedEvents = [];
    internal AnimatorTransition[] Outgoing = [];

    public AnimatorState WithSpeed(float value)
    {
        definition.ThrowIfFrozen();
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A state's speed is a finite number of at least 0.");
        }

        speed = value;
        return this;
    }

    public AnimatorState WithSpeedParameter(string floatParameter)
    {
        definition.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(floatParameter);
        speedParameter = floatParameter;
        return this;
    }

    /// <summary>Calls <paramref name="handler"/> on the object's components when the clip passes <paramref name="normalizedTime"/> (0..1).</summary>
    public AnimatorState WithEvent(float normalizedTime, string handler)
    {
        definition.ThrowIfFrozen();
        events.Add(AnimationEvents.Validate(normalizedTime, handler));
        return this;
    }

    /// <summary>Attaches a behaviour; each animator gets its own new instance.</summary>
    public AnimatorState WithBehaviour<T>()
        where T : StateBehaviour, new() => WithBehaviour(static () => new T());

    /// <summary>Attaches a behaviour made by <paramref name="factory"/>, called once per animator.</summary>
    public AnimatorState WithBehaviour(Func<StateBehaviour> factory)
    {
        definition.ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(factory);
        behaviours.Add(factory);
        return this;
    }

    public override string ToString() => Name;
}
