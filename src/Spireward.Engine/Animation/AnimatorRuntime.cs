namespace Spireward.Engine.Animation;

/// <summary>
/// The per-object state of an <see cref="Animator"/>: parameter values, the current state and its time,
/// and the animator's own behaviour instances. A copied object gets a fresh one (default state, the same
/// parameter values, new behaviours), never a shared one.
/// </summary>
internal sealed class AnimatorRuntime : ICopiedOnInstantiate
{
    public AnimatorRuntime(AnimatorDefinition definition, float[]? values = null)
    {
        Definition = definition;
        Values = values is null ? (float[])definition.DefaultValues.Clone() : (float[])values.Clone();
        var states = definition.StateArray;
        Behaviours = new StateBehaviour[states.Length][];
        for (int s = 0; s < states.Length; s++)
        {
            var factories = states[s].BehaviourFactories;
            var made = new StateBehaviour[factories.Count];
            for (int i = 0; i < made.Length; i++)
            {
                made[i] = factories[i]() ?? throw new InvalidOperationException($"A behaviour factory of state '{states[s].Name}' returned null.");
            }

            Behaviours[s] = made;
        }
    }

    public AnimatorDefinition Definition { get; }

    public float[] Values { get; }

    public StateBehaviour[][] Behaviours { get; }

    /// <summary>Index of the current state; -1 until the first advance enters one.</summary>
    public int Current = -1;

    /// <summary>Normalised time since the current state was entered (the integer part counts passes).</summary>
    public double Total;

    /// <summary>True until time has passed in the current state, so an event at its start still fires.</summary>
    public bool StartPending;

    public int PendingPlay = -1;
    public double PendingPlayTime;

    public object CopyForInstance() => new AnimatorRuntime(Definition, Values);
}
