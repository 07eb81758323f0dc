/*
 * Checks how scripted text lines become input, one test at the level of raw state and one through
 * the interface. Both queue lines on a SyntheticInput and call Step once a frame; the first
 * records the state after each step, the second also hands the pointer to a headless world and
 * ticks it, so that a real button receives the click.
 */
using System.Numerics;
using Spireward.Desktop.Input;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.EndToEnd.Tests.Journey;

/// <summary>A script's events come one a frame, so a press and its release never share a frame, and a tap clicks a real button.</summary>
public sealed class SyntheticInputTests
{
    [Fact]
    public void EventsComeOneAFrameWithPressesAndReleasesApartAndBadLinesSkipped()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var input = new SyntheticInput(world.Log);
        // Nine lines yield seven frames of script: the blank line, the comment and the unknown
        // "jump" use up no frame, while "wait 2" fills two. The lower-case "w" at the end releases
        // the key pressed as "W".
        foreach (string line in new[] { "key down W", "", "# a comment", "pointer move 10 20", "jump", "pointer down", "wait 2", "pointer up", "key up w" })
        {
            input.Enqueue(line);
        }

        var frames = new List<string>();
        // Eight steps run one past the script's end, showing that the last state stays once the
        // queue is empty.
        for (int i = 0; i < 8; i++)
        {
            input.Step(world);
            frames.Add($"{(input.IsDown(Key.W) ? "W" : "-")} {input.Pointer.X},{input.Pointer.Y} {(input.PointerHeld ? "held" : "up")}{(input.PointerPressed ? " pressed" : "")}");
        }

        // "pressed" shows only in the third frame, where the pointer goes down; "held" lasts
        // through both waiting frames until the release in the sixth.
        Assert.Equal(
        [
            "W 0,0 up",
            "W 10,20 up",
            "W 10,20 held pressed",
            "W 10,20 held",
            "W 10,20 held",
            "W 10,20 up",
            "- 10,20 up",
            "- 10,20 up",
        ], frames);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'jump'", StringComparison.Ordinal));
    }

    [Fact]
    public void ATapClicksTheButtonAtItsPathOnceThroughTheInterface()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Screen.Resize(540, 960);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var obj = new SceneObject("Ok", new SceneObject("Panel", root));
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 120f);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Add(root);

        var input = new SyntheticInput(world.Log);
        input.Enqueue("tap Canvas/Panel/Ok");
        input.Enqueue("tap Nowhere");
        for (int i = 0; i < SyntheticInput.TapFrames + 4; i++)
        {
            // Order matters: Step moves the script on, SetPointer passes the result to the world,
            // and Tick lets the interface react within the same frame.
            input.Step(world);
            world.Input.SetPointer(input.Pointer, input.PointerHeld);
            world.Tick(1f / 60f);
        }

        Assert.Equal(1, clicks);
        // The failed second tap leaves the pointer where the first one put it, on the button.
        Assert.Equal(world.Interface.ScreenPointOf(rect), input.Pointer);
        Assert.Single(world.Log.Entries, e => e.Message.Contains("no interface object 'Nowhere'", StringComparison.Ordinal));
    }
}
