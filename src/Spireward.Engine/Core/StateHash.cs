using System.Numerics;

namespace Spireward.Engine;

/// <summary>
/// A 64-bit FNV-1a digest of a world's state, fed value by value. Floats go in by their bits, so two runs agree only
/// when they computed exactly the same numbers: the point of comparing runs that should be replays of one another.
/// </summary>
public sealed class StateHash
{
    private const ulong Prime = 1099511628211UL;
    private const ulong Offset = 14695981039346656037UL;

    public ulong Value { get; private set; } = Offset;

    /// <summary>Starts the digest again, so a caller that hashes every few hundred steps can keep one.</summary>
    public StateHash Reset()
    {
        Value = Offset;
        return this;
    }

    public StateHash Add(uint value)
    {
        ulong h = Value;
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ ((value >> (8 * i)) & 0xFF)) * Prime;
        }

        Value = h;
        return this;
    }

    public StateHash Add(int value) => Add(unchecked((uint)value));

    public StateHash Add(bool value) => Add(value ? 1u : 0u);

    public StateHash Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public StateHash Add(double value)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(value);
        return Add((uint)bits).Add((uint)(bits >> 32));
    }

    public StateHash Add(Vector3 value) => Add(value.X).Add(value.Y).Add(value.Z);

    public StateHash Add(Quaternion value) => Add(value.X).Add(value.Y).Add(value.Z).Add(value.W);

    public StateHash Add(string? value)
    {
        if (value is null)
        {
            return Add(-1);
        }

        Add(value.Length);
        foreach (char c in value)
        {
            Add((uint)c);
        }

        return this;
    }

    /// <summary>The scene graph of every loaded scene in its own order: names, active flags and local transforms.</summary>
    public StateHash AddScenes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var scene in world.Scenes.Loaded)
        {
            AddScene(scene);
        }

        return this;
    }

    /// <summary>One scene's graph: its name, then every root's tree.</summary>
    public StateHash AddScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var roots = scene.Roots;
        Add(scene.Name).Add(roots.Count);

        // Indexed walks: a digest taken every few hundred steps of a run must not allocate.
        for (int i = 0; i < roots.Count; i++)
        {
            AddTree(roots[i].Transform);
        }

        return this;
    }

    public override string ToString() => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private void AddTree(Transform transform)
    {
        var obj = transform.SceneObject;
        Add(obj.Name).Add(obj.ActiveSelf).Add(transform.LocalPosition).Add(transform.LocalRotation).Add(transform.LocalScale);
        var children = transform.Children;
        Add(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            AddTree(children[i]);
        }
    }
}
