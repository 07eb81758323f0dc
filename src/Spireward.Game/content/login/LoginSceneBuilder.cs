/*
 * Builds the login scene as two separate trees, a canvas and a "Login" object, tied together only
 * by the component's fields and the retry listener. All wiring is done before either tree is added
 * to the scene.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.Game.Content.Login;

/// <summary>The scene "LoginScene": the loading screen, its connection-error card with a retry, and the <see cref="LoginScene"/> that signs in.</summary>
public static class LoginSceneBuilder
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // MenuContent.Register makes the same call at registration, so repeating it must stay
        // harmless.
        Menu.MenuSprites.Register(scene.World.Assets);
        var root = new SceneObject("LoginCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = 0;
        var screen = LoadingScreen.Build(root, 0f, "");
        var (panel, retry) = LoadingScreen.ErrorCard(screen.Background, "ConnectionErrorPanel");

        var login = new SceneObject("Login").AddComponent<LoginScene>();
        login.loadingText = screen.Percent;
        login.loadingNeedle = screen.Needle;
        login.statusText = screen.Status;
        login.connectionErrorPanel = panel;
        retry.OnClick.AddListener(login.RestartScene);
        scene.Add(root);
        scene.Add(login.SceneObject);
    }
}
