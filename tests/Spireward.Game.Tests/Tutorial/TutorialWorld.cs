using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Hero;
using Spireward.Game.Run;
using Spireward.Game.Tutorial;

namespace Spireward.Game.Tests.Tutorial;

/// <summary>The real "Tutorial" scene in a headless world, played through the joystick axes and its own buttons.</summary>
internal sealed class TutorialWorld : IDisposable
{
    public TutorialWorld()
    {
        World = new World(new WorldOptions { Seed = 2, InMemoryPrefs = true });
        GameContent.Register(World);
        World.Scenes.LoadNow(TutorialController.SceneName);
        Controller = World.FindComponent<TutorialController>()!;
        Hero = Controller.player!.GetComponent<ThirdPersonCharacter>()!;
    }

    public World World { get; }

    /// <summary>Deletes the world's temporary data folder.</summary>
    public void Dispose() => World.Dispose();

    public TutorialController Controller { get; }

    public ThirdPersonCharacter Hero { get; }

    public LevelManager Level => LevelManager.Of(World)!;

    public Vector3 HeroPosition => Hero.Transform.Position;

    public Button SkillButton => World.Find("Skill_Button")!.GetComponent<Button>()!;

    /// <summary>Waits for the introduction, taps it and waits for the room's first lesson.</summary>
    public void EnterTheRoom()
    {
        Assert.True(World.RunUntil(() => Controller.eventPanel!.ActiveSelf, 300), "the introduction did not show");
        Controller.eventPanel!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(World.RunUntil(() => Controller.Step == 0, 120), "the room did not appear");
    }

    /// <summary>Holds the stick at (h, v) for <paramref name="seconds"/> of game time.</summary>
    public void Stick(float h, float v, float seconds)
    {
        World.Input.SetAxis(Input.Horizontal, h);
        World.Input.SetAxis(Input.Vertical, v);
        World.Run((int)MathF.Round(seconds * 60f));
    }

    public void Release() => Stick(0f, 0f, 0f);

    /// <summary>Walks up until the move lesson is done.</summary>
    public void LearnToMove()
    {
        World.Input.SetAxis(Input.Vertical, 1f);
        Assert.True(World.RunUntil(() => Controller.Step == 1, 120), "the move lesson did not end");
        Release();
    }
}
