using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Content.Enemies;

/// <summary>One drawn piece of an enemy's body: a shape of a size and colour at an offset from the body's centre.</summary>
public sealed record EnemyPart(string Name, MeshShape Shape, Vector3 Size, Vector3 Offset, Color Color);
