using System.Collections;
using Spireward.Engine;
using Spireward.Game.Profile;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The scene "Tutorial" until the tutorial run is in the game: it says so in the log and goes on to the main menu
/// the way the tutorial ends, loading the menu beside itself and reloading the profile there.
/// </summary>
public sealed class TutorialStandIn : Component
{
    public const string SceneName = PlayerData.TutorialScene;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Add(new SceneObject("TutorialStandIn")).AddComponent<TutorialStandIn>();
    }

    protected override void Start()
    {
        World.Log.Info("The tutorial is not in the game yet: the new player goes straight to the main menu.");
        StartSequence(GoToMenu());
    }

    private IEnumerator GoToMenu()
    {
        yield return World.Scenes.LoadAsync(MainMenuScene.Name, LoadSceneMode.Additive);
        World.Find(PlayerData.ScriptObjectName)?.GetComponent<PlayerData>()?.BulkDataCall();
        World.Scenes.UnloadAsync(SceneName);
    }
}
