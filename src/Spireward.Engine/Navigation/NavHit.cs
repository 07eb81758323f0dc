using System.Numerics;

namespace Spireward.Engine.Navigation;

/// <summary>The result of <see cref="NavigationSystem.SamplePosition"/>: the walkable point found and how far it is from the query.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, bool Hit);
