using System.Numerics;

namespace Spireward.Engine;

/// <summary>
/// Input as the game reads it: the named axes "Horizontal" and "Vertical" (−1..1), keys and one
/// pointer. The host (or a test) writes the raw state; the world latches it once per frame so
/// "went down this frame" is the same for every reader of that frame.
/// </summary>
public sealed class Input
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { [Horizontal] = 0f, [Vertical] = 0f };
    private readonly bool[] rawKeys = new bool[KeyCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private bool rawPointerDown;
    private bool previousPointerDown;
    private Vector2 rawPointer;
    private float rawWheel;

    /// <summary>Value of a named axis in −1..1; 0 for an unknown name.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out float value) ? value : 0f;

    /// <summary>Sets a named axis (clamped to −1..1). Hosts and tests call this.</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    public bool GetKey(Key key) => keys[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];

    /// <summary>Sets the raw state of a key; read at the next frame's input phase.</summary>
    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerDown => PointerHeld && !previousPointerDown;

    public bool PointerUp => !PointerHeld && previousPointerDown;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Sets the raw pointer state; read at the next frame's input phase.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        rawPointer = position;
        rawPointerDown = held;
    }

    public void AddWheel(float delta) => rawWheel += delta;

    /// <summary>Frame phase 2: take the raw state as this frame's state.</summary>
    internal void Latch()
    {
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(rawKeys, keys, KeyCount);
        previousPointerDown = PointerHeld;
        PointerHeld = rawPointerDown;
        PointerPosition = rawPointer;
        WheelDelta = rawWheel;
        rawWheel = 0f;
    }
}
