using System.Numerics;

namespace Spireward.Engine;

/// <summary>
/// Input as the game reads it: the named axes "Horizontal" and "Vertical" (−1..1), keys, gamepad
/// buttons, the player's bound actions and one pointer. The host (or a test) writes the raw state; the world latches it once per frame so
/// "went down this frame" is the same for every reader of that frame.
/// </summary>
public sealed class Input
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] rawPads = new bool[PadCount];
    private readonly bool[] pads = new bool[PadCount];
    private readonly bool[] previousPads = new bool[PadCount];
    private Vector2 bound;
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { [Horizontal] = 0f, [Vertical] = 0f };
    private readonly bool[] rawKeys = new bool[KeyCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private bool rawPointerDown;
    private bool previousPointerDown;
    private Vector2 rawPointer;
    private float rawWheel;

    /// <summary>The actions the player can bind to keys and gamepad buttons; the movement actions add to the axes.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>
    /// Value of a named axis in −1..1: what the host or a test set (sticks, the touch joystick) plus the held
    /// movement actions; 0 for an unknown name.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        Horizontal => Math.Clamp(axes[Horizontal] + bound.X, -1f, 1f),
        Vertical => Math.Clamp(axes[Vertical] + bound.Y, -1f, 1f),
        _ => axes.TryGetValue(name, out float value) ? value : 0f,
    };

    /// <summary>True while a key or the button of the action is held.</summary>
    public bool GetAction(string action) => Bindings.Held(this, action);

    /// <summary>True in the frame a key or the button of the action went down.</summary>
    public bool GetActionDown(string action) => Bindings.Pressed(this, action);

    public bool GetPad(PadButton button) => pads[(int)button];

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetPadDown(PadButton button) => pads[(int)button] && !previousPads[(int)button];

    /// <summary>Sets the raw state of a gamepad button; read at the next frame's input phase.</summary>
    public void SetPad(PadButton button, bool down) => rawPads[(int)button] = down;

    /// <summary>The key that went down this frame, if any (the first in the key list): for binding a new key.</summary>
    public Key KeyPressedThisFrame()
    {
        for (int i = 1; i < KeyCount; i++)
        {
            if (keys[i] && !previousKeys[i])
            {
                return (Key)i;
            }
        }

        return Key.None;
    }

    /// <summary>The gamepad button that went down this frame, if any.</summary>
    public PadButton PadPressedThisFrame()
    {
        for (int i = 1; i < PadCount; i++)
        {
            if (pads[i] && !previousPads[i])
            {
                return (PadButton)i;
            }
        }

        return PadButton.None;
    }

    /// <summary>Sets a named axis (clamped to −1..1). Hosts and tests call this.</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    public bool GetKey(Key key) => keys[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];

    /// <summary>Sets the raw state of a key; read at the next frame's input phase.</summary>
    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    /// <summary>Whether the devices hold <paramref name="key"/> down now, before the next frame latches it (a host's own controls).</summary>
    public bool IsKeyDownNow(Key key) => rawKeys[(int)key];

    /// <summary>Lets go of every key and gamepad button the devices hold, until they are read again (a replay's world takes none).</summary>
    public void ReleaseAll()
    {
        Array.Clear(rawKeys);
        Array.Clear(rawPads);
    }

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
        Array.Copy(pads, previousPads, PadCount);
        Array.Copy(rawPads, pads, PadCount);
        bound = new Vector2(
            (Bindings.Held(this, InputBindings.MoveRight) ? 1f : 0f) - (Bindings.Held(this, InputBindings.MoveLeft) ? 1f : 0f),
            (Bindings.Held(this, InputBindings.MoveUp) ? 1f : 0f) - (Bindings.Held(this, InputBindings.MoveDown) ? 1f : 0f));
        previousPointerDown = PointerHeld;
        PointerHeld = rawPointerDown;
        PointerPosition = rawPointer;
        WheelDelta = rawWheel;
        rawWheel = 0f;
    }
}
