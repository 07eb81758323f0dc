namespace Spireward.Engine.Animation;

/// <summary>
/// The state machine shared by every object of a kind (every bat, the hero of one class): its
/// parameters, states, transitions and default state. Built by code, then frozen the first time an
/// <see cref="Animator"/> takes it; a frozen definition can no longer change.
/// </summary>
/// <example>
/// <code>
/// var mob = new AnimatorDefinition("Mob").AddTrigger("Attack");
/// mob.AddState("Move", 1f, loop: true).WithBehaviour&lt;MobMoveState&gt;();
/// mob.AddState("Attack", 0.8f).WithEvent(0.5f, "Hit");
/// mob.AddTransition("Move", "Attack").WhenTriggered("Attack");
/// mob.AddTransition("Attack", "Move").AtExitTime(1f);
/// </code>
/// </example>
public sealed class AnimatorDefinition
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> states = [];
    private readonly Dictionary<string, AnimatorState> stateIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];
    private string? defaultState;
    private AnimatorTransition[] anyState = [];
    private AnimatorState[] stateArray = [];

    public AnimatorDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Every transition, in the order they were added (the order in which they are tested).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            ThrowIfFrozen();
            defaultState = value;
        }
    }

    public bool IsFrozen { get; private set; }

    internal AnimatorTransition[] AnyStateTransitions => anyState;

    internal AnimatorState[] StateArray => stateArray;

    internal AnimatorParameterType[] ParameterTypes { get; private set; } = [];

    internal float[] DefaultValues { get; private set; } = [];

    internal int DefaultStateIndex { get; private set; }

    public AnimatorDefinition AddBool(string name, bool defaultValue = false) =>
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorDefinition AddFloat(string name, float defaultValue = 0f) =>
        AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorDefinition AddInt(string name, int defaultValue = 0) =>
        AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorDefinition AddTrigger(string name) =>
        AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Adds a state playing a clip of <paramref name="length"/> seconds; configure it through the returned state.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a finite number of seconds greater than 0.");
        }

        if (stateIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The definition '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, length, loop, states.Count);
        states.Add(state);
        stateIndex.Add(name, state);
        return state;
    }

    /// <summary>Adds a transition from <paramref name="from"/> to <paramref name="to"/>; give it conditions through the returned transition.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        var transition = new AnimatorTransition(this, from, to);
        transitions.Add(transition);
        return transition;
    }

    /// <summary>
    /// Adds a transition that can be taken from whichever state is current (a death, say). It is
    /// tested before the current state's own transitions and is never taken into the state that is
    /// already current.
    /// </summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(to);
        var transition = new AnimatorTransition(this, null, to);
        transitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name) => stateIndex.GetValueOrDefault(name);

    internal int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int index) ? index : -1;

    internal void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"The animator definition '{Name}' is in use and can no longer change.");
        }
    }

    /// <summary>Checks the definition and resolves names to indices; from then on it is read-only.</summary>
    internal void Freeze()
    {
        if (IsFrozen)
        {
            return;
        }

        if (states.Count == 0)
        {
            throw new InvalidOperationException($"The animator definition '{Name}' has no state.");
        }

        var start = FindState(DefaultState!) ?? throw new InvalidOperationException($"The default state '{DefaultState}' of '{Name}' does not exist.");
        DefaultStateIndex = start.Index;

        foreach (var state in states)
        {
            if (state.SpeedParameter is { } speedName)
            {
                state.SpeedParameterIndex = Require(speedName, $"speed of state '{state.Name}'", AnimatorParameterType.Float);
            }

            // Stable by time, so events at the same moment keep the order they were added in.
            var sorted = new List<AnimationEvent>(state.Events);
            var order = new int[sorted.Count];
            for (int i = 0; i < order.Length; i++)
            {
                order[i] = i;
            }

            Array.Sort(order, (a, b) =>
            {
                int byTime = sorted[a].Time.CompareTo(sorted[b].Time);
                return byTime != 0 ? byTime : a.CompareTo(b);
            });
            state.SortedEvents = Array.ConvertAll(order, i => sorted[i]);
        }

        var outgoing = new List<AnimatorTransition>[states.Count];
        var any = new List<AnimatorTransition>();
        foreach (var transition in transitions)
        {
            var target = FindState(transition.To) ?? throw new InvalidOperationException($"The transition {transition} of '{Name}' leads to no state.");
            transition.ToIndex = target.Index;
            var resolved = new int[transition.Conditions.Count];
            for (int i = 0; i < resolved.Length; i++)
            {
                var condition = transition.Conditions[i];
                resolved[i] = Require(condition.Parameter, $"transition {transition}", AllowedTypes(condition.Mode));
            }

            transition.ConditionParameters = resolved;
            transition.ConditionArray = [.. transition.Conditions];
            if (transition.From is null)
            {
                any.Add(transition);
            }
            else
            {
                var source = FindState(transition.From) ?? throw new InvalidOperationException($"The transition {transition} of '{Name}' starts from no state.");
                (outgoing[source.Index] ??= []).Add(transition);
            }
        }

        foreach (var state in states)
        {
            state.Outgoing = outgoing[state.Index]?.ToArray() ?? [];
        }

        anyState = [.. any];
        stateArray = [.. states];
        ParameterTypes = parameters.ConvertAll(p => p.Type).ToArray();
        DefaultValues = parameters.ConvertAll(p => p.DefaultValue).ToArray();
        IsFrozen = true;
    }

    private AnimatorDefinition AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The definition '{Name}' already has a parameter '{name}'.", nameof(name));
        }

        parameterIndex.Add(name, parameters.Count);
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    private static AnimatorParameterType[] AllowedTypes(ConditionMode mode) => mode switch
    {
        ConditionMode.IsTrue or ConditionMode.IsFalse => [AnimatorParameterType.Bool],
        ConditionMode.Greater or ConditionMode.Less => [AnimatorParameterType.Float, AnimatorParameterType.Int],
        ConditionMode.EqualTo or ConditionMode.NotEqualTo => [AnimatorParameterType.Int],
        _ => [AnimatorParameterType.Trigger],
    };

    private int Require(string parameter, string usedBy, params AnimatorParameterType[] types)
    {
        int index = ParameterIndex(parameter);
        if (index < 0)
        {
            throw new InvalidOperationException($"The {usedBy} of '{Name}' uses the undeclared parameter '{parameter}'.");
        }

        if (Array.IndexOf(types, parameters[index].Type) < 0)
        {
            throw new InvalidOperationException($"The {usedBy} of '{Name}' uses '{parameter}' ({parameters[index].Type}) as {string.Join(" or ", types)}.");
        }

        return index;
    }
}
