namespace Spireward.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorDefinition"/> for one object during the animation phase of each frame:
/// it enters the default state on its first frame, takes transitions, plays the current clip, calls
/// clip events on the object's components and calls state behaviours.
/// </summary>
/// <remarks>
/// <para>One frame: (1) a state asked for with <see cref="Play"/> is entered; (2) the first transition
/// whose conditions hold and that has no exit time is taken, testing any-state transitions first and
/// then the current state's, each in the order added; (3) the clip advances by the frame's game time ×
/// <see cref="Speed"/> × the state's speed (× its speed parameter), firing its events (see
/// <see cref="AnimationEvent"/>); when the time since entry reaches the exit time of a transition whose
/// conditions hold, the events up to that moment fire, the transition is taken and the rest of the
/// frame's time plays in the new state; (4) <see cref="StateBehaviour.OnStateUpdate"/>.</para>
/// <para>Triggers stay set until a transition that tests them is taken or they are reset, even while no
/// transition can take them. A frame without game time (time scale 0) changes nothing. A disabled
/// animator keeps its state and time and does nothing until enabled again; it calls no exit handler.
/// Playback never runs backwards: a negative speed parameter counts as 0.</para>
/// </remarks>
public sealed class Animator : Component, IAnimated, IEventTarget
{
    private const int MaxStateChangesPerFrame = 8;

    private AnimatorRuntime? runtime;
    private float speed = 1f;
    private int animationSlot = -1;

    /// <summary>The state machine this animator runs; setting it freezes the definition and starts afresh.</summary>
    public AnimatorDefinition? Definition
    {
        get => runtime?.Definition;
        set
        {
            if (value is null)
            {
                runtime = null;
                return;
            }

            value.Freeze();
            runtime = new AnimatorRuntime(value);
        }
    }

    /// <summary>Playback speed of every state (1 = normal, 0 = frozen clip; transitions still run).</summary>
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

    /// <summary>The current state; before the first frame, the state the animator will start in.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            var r = runtime;
            if (r is null)
            {
                return null;
            }

            int index = r.PendingPlay >= 0 && r.Current < 0 ? r.PendingPlay : r.Current >= 0 ? r.Current : r.Definition.DefaultStateIndex;
            return r.Definition.StateArray[index];
        }
    }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Position in the current clip, 0 (start) to 1 (end); a looping clip wraps back to 0.</summary>
    public float NormalizedTime
    {
        get
        {
            var r = runtime;
            if (r is null || r.Current < 0)
            {
                return 0f;
            }

            return r.Definition.StateArray[r.Current].Loop ? (float)(r.Total - Math.Floor(r.Total)) : (float)Math.Min(r.Total, 1.0);
        }
    }

    /// <summary>Normalised time since the current state was entered: 2.5 is halfway through a looping clip's third pass.</summary>
    public double TotalNormalizedTime => runtime is { Current: >= 0 } r ? r.Total : 0.0;

    int IAnimated.AnimationSlot
    {
        get => animationSlot;
        set => animationSlot = value;
    }

    public bool IsInState(string stateName) => string.Equals(CurrentStateName, stateName, StringComparison.Ordinal);

    /// <summary>Enters <paramref name="stateName"/> at <paramref name="normalizedTime"/> at the start of the next animation phase, leaving the current state.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var r = runtime ?? throw new InvalidOperationException("The animator has no definition.");
        var state = r.Definition.FindState(stateName) ?? throw new ArgumentException($"'{r.Definition.Name}' has no state '{stateName}'.", nameof(stateName));
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A start time is a finite normalised time of at least 0.");
        }

        r.PendingPlay = state.Index;
        r.PendingPlayTime = normalizedTime;
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>This animator's instance of a behaviour of type <typeparamref name="T"/> (on any state), or null.</summary>
    public T? GetBehaviour<T>()
        where T : StateBehaviour
    {
        if (runtime is null)
        {
            return null;
        }

        foreach (var perState in runtime.Behaviours)
        {
            foreach (var behaviour in perState)
            {
                if (behaviour is T match)
                {
                    return match;
                }
            }
        }

        return null;
    }

    protected internal override void OnEnable() => World.Animation.Add(this);

    protected internal override void OnDisable() => SceneObjectOrNull?.World?.Animation.Remove(this);

    void IAnimated.Advance(float deltaTime)
    {
        var r = runtime;
        if (r is null || !(deltaTime > 0f) || !IsActiveAndEnabled)
        {
            return;
        }

        var states = r.Definition.StateArray;

        // (1) First frame, or a state asked for by Play.
        if (r.Current < 0 || r.PendingPlay >= 0)
        {
            int target = r.PendingPlay >= 0 ? r.PendingPlay : r.Definition.DefaultStateIndex;
            double start = r.PendingPlay >= 0 ? r.PendingPlayTime : 0.0;
            r.PendingPlay = -1;
            if (!ChangeState(r, target, start))
            {
                return;
            }
        }

        // (2) Transitions on conditions alone.
        var taken = FindConditionTransition(r);
        if (taken is not null && !Take(r, taken))
        {
            return;
        }

        // (3) Time, events and exit times.
        double remaining = deltaTime;
        for (int changes = 0; changes < MaxStateChangesPerFrame;)
        {
            var state = states[r.Current];
            var exit = FindExitTransition(r, state);
            if (exit is not null && exit.ExitTime!.Value <= r.Total)
            {
                changes++;
                if (!Take(r, exit))
                {
                    return;
                }

                continue;
            }

            double rate = Rate(r, state) * speed;
            if (rate <= 0.0 || remaining <= 0.0)
            {
                break;
            }

            double from = r.Total;
            double to = from + remaining * rate;
            if (exit is not null && exit.ExitTime!.Value < to)
            {
                to = exit.ExitTime.Value;
                remaining -= (to - from) / rate;
            }
            else
            {
                remaining = 0.0;
            }

            bool includeFrom = r.StartPending;
            r.Total = to;
            r.StartPending = false;
            if (!AnimationEvents.FireWindow(state.SortedEvents, from, to, includeFrom, state.Loop, this) || !StillRunning(r))
            {
                return;
            }
        }

        // (4)
        var behaviours = r.Behaviours[r.Current];
        for (int i = 0; i < behaviours.Length && StillRunning(r); i++)
        {
            Call(behaviours[i], BehaviourCall.Update);
        }
    }

    bool IEventTarget.FireEvent(in AnimationEvent animationEvent)
    {
        var r = runtime;
        bool any;
        try
        {
            any = SceneObject.SendMessage(animationEvent.Handler);
        }
        catch (Exception ex)
        {
            LogError(animationEvent.Handler, ex);
            any = true;
        }

        if (!any && r is not null)
        {
            SceneObjectOrNull?.World?.Animation.WarnOnce(r.Definition, animationEvent.Handler, AnimationWarning.MissingHandler, this);
        }

        return r is not null && StillRunning(r);
    }

    private static double Rate(AnimatorRuntime r, AnimatorState state)
    {
        double rate = state.Speed / (double)state.Length;
        if (state.SpeedParameterIndex >= 0)
        {
            rate *= Math.Max(0f, r.Values[state.SpeedParameterIndex]);
        }

        return rate;
    }

    private AnimatorTransition? FindConditionTransition(AnimatorRuntime r)
    {
        var any = r.Definition.AnyStateTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            if (any[i].ToIndex != r.Current && Holds(r, any[i]))
            {
                return any[i];
            }
        }

        var own = r.Definition.StateArray[r.Current].Outgoing;
        for (int i = 0; i < own.Length; i++)
        {
            if (own[i].ExitTime is null && Holds(r, own[i]))
            {
                return own[i];
            }
        }

        return null;
    }

    /// <summary>The exit-time transition of the state that is due first among those whose conditions hold.</summary>
    private static AnimatorTransition? FindExitTransition(AnimatorRuntime r, AnimatorState state)
    {
        AnimatorTransition? best = null;
        var own = state.Outgoing;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (t.ExitTime is { } at && (best is null || at < best.ExitTime!.Value) && Holds(r, t))
            {
                best = t;
            }
        }

        return best;
    }

    private static bool Holds(AnimatorRuntime r, AnimatorTransition t)
    {
        var conditions = t.ConditionArray;
        var parameters = t.ConditionParameters;
        for (int i = 0; i < conditions.Length; i++)
        {
            float value = r.Values[parameters[i]];
            float threshold = conditions[i].Threshold;
            bool ok = conditions[i].Mode switch
            {
                ConditionMode.IsTrue or ConditionMode.Triggered => value != 0f,
                ConditionMode.IsFalse => value == 0f,
                ConditionMode.Greater => value > threshold,
                ConditionMode.Less => value < threshold,
                ConditionMode.EqualTo => value == threshold,
                _ => value != threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private bool Take(AnimatorRuntime r, AnimatorTransition t)
    {
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].Mode == ConditionMode.Triggered)
            {
                r.Values[t.ConditionParameters[i]] = 0f;
            }
        }

        return ChangeState(r, t.ToIndex, 0.0);
    }

    /// <summary>Leaves the current state and enters <paramref name="target"/>; false when the animator must stop for this frame.</summary>
    private bool ChangeState(AnimatorRuntime r, int target, double start)
    {
        if (r.Current >= 0)
        {
            var leaving = r.Behaviours[r.Current];
            for (int i = 0; i < leaving.Length; i++)
            {
                Call(leaving[i], BehaviourCall.Exit);
            }

            if (!ReferenceEquals(runtime, r))
            {
                return false;
            }
        }

        r.Current = target;
        r.Total = start;
        r.StartPending = true;
        var entering = r.Behaviours[target];
        for (int i = 0; i < entering.Length; i++)
        {
            Call(entering[i], BehaviourCall.Enter);
        }

        return StillRunning(r);
    }

    private bool StillRunning(AnimatorRuntime r) => IsActiveAndEnabled && ReferenceEquals(runtime, r) && r.PendingPlay < 0;

    private void Call(StateBehaviour behaviour, BehaviourCall call)
    {
        try
        {
            switch (call)
            {
                case BehaviourCall.Enter:
                    behaviour.OnStateEnter(this);
                    break;
                case BehaviourCall.Exit:
                    behaviour.OnStateExit(this);
                    break;
                default:
                    behaviour.OnStateUpdate(this);
                    break;
            }
        }
        catch (Exception ex)
        {
            LogError(behaviour.GetType().Name, ex);
        }
    }

    private void LogError(string what, Exception ex)
    {
        SceneObjectOrNull?.World?.Log.Error($"Animator on '{SceneObject.Name}', {what}: {ex}");
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        int index = Resolve(name, type);
        if (index >= 0)
        {
            runtime!.Values[index] = value;
        }
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int index = Resolve(name, type);
        return index >= 0 ? runtime!.Values[index] : 0f;
    }

    private int Resolve(string name, AnimatorParameterType type)
    {
        var r = runtime;
        if (r is null)
        {
            SceneObjectOrNull?.World?.Log.Warning($"Animator on '{SceneObjectOrNull?.Name}' has no definition; parameter '{name}' ignored.");
            return -1;
        }

        int index = r.Definition.ParameterIndex(name);
        if (index >= 0 && r.Definition.ParameterTypes[index] == type)
        {
            return index;
        }

        SceneObjectOrNull?.World?.Animation.WarnOnce(r.Definition, name, index < 0 ? AnimationWarning.UnknownParameter : AnimationWarning.WrongParameterType, this);
        return -1;
    }

    private enum BehaviourCall
    {
        Enter,
        Exit,
        Update,
    }
}
