namespace Spireward.Engine.Animation;

/// <summary>How an <see cref="AnimatorCondition"/> compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    IsTrue,

    /// <summary>A bool parameter is false.</summary>
    IsFalse,

    /// <summary>A float or int parameter is strictly greater than the threshold.</summary>
    Greater,

    /// <summary>A float or int parameter is strictly less than the threshold.</summary>
    Less,

    /// <summary>An int parameter equals the threshold.</summary>
    EqualTo,

    /// <summary>An int parameter differs from the threshold.</summary>
    NotEqualTo,

    /// <summary>A trigger parameter is set.</summary>
    Triggered,
}
