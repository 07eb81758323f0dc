namespace Spireward.Engine.Animation;

/// <summary>
/// A move from one state (or from any state) to another. It is taken when all its conditions hold;
/// with an exit time it is taken only once the source state's time since entry has reached that
/// normalised time (1 = the end of the first pass through the clip). Taking it clears the triggers
/// it tests. Transitions are instant: the new state starts at time 0.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorDefinition definition;
    private readonly List<AnimatorCondition> conditions = [];
    private float? exitTime;

    internal AnimatorTransition(AnimatorDefinition definition, string? from, string to)
    {
        this.definition = definition;
        From = from;
        To = to;
    }

    /// <summary>The source state, or null for a transition from any state.</summary>
    public string? From { get; }

    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Normalised time since entering the source state at which the transition may be taken, or null.</summary>
    public float? ExitTime => exitTime;

    // Filled when the definition is frozen.
    internal int ToIndex = -1;
    internal int[] ConditionParameters = [];
    internal AnimatorCondition[] ConditionArray = [];

    /// <summary>A bool parameter equals <paramref name="value"/>.</summary>
    public AnimatorTransition When(string boolParameter, bool value = true) =>
        Add(new AnimatorCondition(boolParameter, value ? ConditionMode.IsTrue : ConditionMode.IsFalse));

    /// <summary>A float or int parameter is strictly greater than <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(new AnimatorCondition(parameter, ConditionMode.Greater, threshold));

    /// <summary>A float or int parameter is strictly less than <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(new AnimatorCondition(parameter, ConditionMode.Less, threshold));

    public AnimatorTransition WhenEquals(string intParameter, int value) =>
        Add(new AnimatorCondition(intParameter, ConditionMode.EqualTo, value));

    public AnimatorTransition WhenNotEquals(string intParameter, int value) =>
        Add(new AnimatorCondition(intParameter, ConditionMode.NotEqualTo, value));

    /// <summary>A trigger is set; taking the transition clears it.</summary>
    public AnimatorTransition WhenTriggered(string trigger) =>
        Add(new AnimatorCondition(trigger, ConditionMode.Triggered));

    /// <summary>Waits until the source state has played to <paramref name="normalizedTime"/> (greater than 0; 1 = end of the clip).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        definition.ThrowIfFrozen();
        if (From is null)
        {
            throw new InvalidOperationException("A transition from any state has no exit time.");
        }

        if (!float.IsFinite(normalizedTime) || normalizedTime <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a finite normalised time greater than 0.");
        }

        exitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Add(AnimatorCondition condition)
    {
        definition.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(condition.Parameter);
        conditions.Add(condition);
        return this;
    }

    public override string ToString() => $"{From ?? "Any"} -> {To}";
}
