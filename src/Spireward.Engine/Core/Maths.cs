using System.Numerics;

namespace Spireward.Engine;

/// <summary>Small numeric helpers the game's motion rules are written with.</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>A triangle wave that goes 0 → length → 0 with period 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        float period = length * 2f;
        float m = t - (MathF.Floor(t / period) * period);
        return length - MathF.Abs(m - length);
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxStep || distance < 1e-9f)
        {
            return target;
        }

        return current + (delta / distance * maxStep);
    }

    public static float MoveTowards(float current, float target, float maxStep)
    {
        if (MathF.Abs(target - current) <= maxStep)
        {
            return target;
        }

        return current + (MathF.Sign(target - current) * maxStep);
    }

    /// <summary>Angle in degrees normalised to 0 ≤ a &lt; 360.</summary>
    public static float NormalizeDegrees(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        return a >= 360f ? 0f : a;
    }

    /// <summary>Shortest signed difference from <paramref name="from"/> to <paramref name="to"/>, in degrees (−180..180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = NormalizeDegrees(to - from);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Linear blend of two vectors with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Normalises a vector, giving zero for a vector too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
