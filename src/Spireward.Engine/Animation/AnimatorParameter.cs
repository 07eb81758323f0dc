namespace Spireward.Engine.Animation;

/// <summary>A parameter declared on an <see cref="AnimatorDefinition"/>, with the value every animator starts from.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);
