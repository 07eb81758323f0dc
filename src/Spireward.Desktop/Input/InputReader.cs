using Raylib_cs;
using Spireward.Engine;

namespace Spireward.Desktop.Input;

/// <summary>
/// Turns keyboard, gamepad and mouse into the world's input: every key and gamepad button the game can bind, the
/// left stick and the on-screen joystick into the "Horizontal" and "Vertical" axes (the bound movement keys add to
/// them in the engine). A script's keys, buttons and pointer (<see cref="SyntheticInput"/>) join the devices' here,
/// on the same path.
/// </summary>
internal sealed class InputReader(SyntheticInput? synthetic = null)
{
    private const float StickDeadZone = 0.2f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static readonly (PadButton Button, GamepadButton Raylib)[] Pads =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    public TouchJoystick Joystick { get; } = new();

    /// <summary>Reads the devices and writes the raw state the world latches at its next frame.</summary>
    public void Read(World world, int width, int height)
    {
        var input = world.Input;
        synthetic?.Step(world);
        foreach (var (key, raylibKey) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(raylibKey) || synthetic?.IsDown(key) == true);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, raylibButton) in Pads)
        {
            input.SetPad(button, (pad && Raylib.IsGamepadButtonDown(0, raylibButton)) || synthetic?.IsDown(button) == true);
        }

        bool scripted = synthetic is { HasPointer: true };
        var pointer = scripted ? synthetic!.Pointer : Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || (scripted && synthetic!.PointerHeld);
        input.SetPointer(pointer, held);
        float wheel = Raylib.GetMouseWheelMove() + (synthetic?.TakeWheel() ?? 0f);
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        // A press on an interface widget belongs to the widget, not to the joystick.
        bool pressed = (Raylib.IsMouseButtonPressed(MouseButton.Left) || (scripted && synthetic!.PointerPressed)) && world.Interface.HitTest(pointer) is null;
        Joystick.Update(pointer, pressed, held, width, height);

        var axes = GamepadStick(pad) + Joystick.Value;
        input.SetAxis(Engine.Input.Horizontal, axes.X);
        input.SetAxis(Engine.Input.Vertical, axes.Y);
    }

    private static System.Numerics.Vector2 GamepadStick(bool available)
    {
        if (!available)
        {
            return System.Numerics.Vector2.Zero;
        }

        // Gamepad Y grows downward; the game's Vertical axis grows up the screen.
        var stick = new System.Numerics.Vector2(
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return stick.Length() < StickDeadZone ? System.Numerics.Vector2.Zero : stick;
    }

    // Every key of the engine by the Raylib key of the same meaning.
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var named = new Dictionary<Key, KeyboardKey>
        {
            [Key.Digit0] = KeyboardKey.Zero,
            [Key.Digit1] = KeyboardKey.One,
            [Key.Digit2] = KeyboardKey.Two,
            [Key.Digit3] = KeyboardKey.Three,
            [Key.Digit4] = KeyboardKey.Four,
            [Key.Digit5] = KeyboardKey.Five,
            [Key.Digit6] = KeyboardKey.Six,
            [Key.Digit7] = KeyboardKey.Seven,
            [Key.Digit8] = KeyboardKey.Eight,
            [Key.Digit9] = KeyboardKey.Nine,
            [Key.Grave] = KeyboardKey.Grave,
            [Key.LeftControl] = KeyboardKey.LeftControl,
            [Key.RightControl] = KeyboardKey.RightControl,
        };
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }

            if (named.TryGetValue(key, out var raylib) || Enum.TryParse(key.ToString(), out raylib))
            {
                keys.Add((key, raylib));
            }
            else
            {
                throw new InvalidOperationException($"The key {key} has no Raylib key.");
            }
        }

        return [.. keys];
    }
}
