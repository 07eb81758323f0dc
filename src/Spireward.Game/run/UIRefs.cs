using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Run;

/// <summary>The in-run buttons and the pause layer, set up in the game scene.</summary>
public sealed class UIRefs : Component
{
    public Button? playButton;

    public Button? pauseButton;

    /// <summary>Has a child "SoundOff", the muted mark.</summary>
    public Button? soundButton;

    public Button? homeButton;

    /// <summary>The canvas of the pause layer.</summary>
    public Canvas? myCanvas;

    public SceneObject? pausePanel;
}
