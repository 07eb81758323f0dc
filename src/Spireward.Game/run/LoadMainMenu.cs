using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>A start-up object that replaces its scene with the main menu as soon as it starts.</summary>
public sealed class LoadMainMenu : Component
{
    protected override void Start() => World.Scenes.LoadAsync("MainMenu", LoadSceneMode.Single);
}
