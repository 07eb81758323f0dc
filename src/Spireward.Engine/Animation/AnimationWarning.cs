namespace Spireward.Engine.Animation;

/// <summary>Mistakes in animation content that are logged once per definition and name.</summary>
internal enum AnimationWarning
{
    MissingHandler,
    UnknownParameter,
    WrongParameterType,
}
