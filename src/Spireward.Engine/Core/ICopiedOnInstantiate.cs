namespace Spireward.Engine;

/// <summary>
/// A value held by a component field that must not be shared between an object and its copies
/// (a plain record with per-object state). <c>World.Instantiate</c> asks it for a copy.
/// </summary>
public interface ICopiedOnInstantiate
{
    object CopyForInstance();
}
