using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>
/// The first scene: signs the player in (the platform game account first, the device id as the fallback), then
/// loads the main menu beside itself, hands it the login result and unloads itself. A failure restarts the scene
/// once per game (the world it runs in); after that the error panel stays, with a retry that starts over.
/// </summary>
public sealed class LoginScene : Component
{
    public const string SceneName = "LoginScene";
    public const string MainMenuScene = "MainMenu";

    /// <summary>The loading bar's percentage label and its filled needle.</summary>
    public Label? loadingText;

    public Image? loadingNeedle;

    /// <summary>A line under the bar that says what the wait is for.</summary>
    public Label? statusText;

    /// <summary>The panel shown when signing in fails, with a sentence ("Text") and a retry button.</summary>
    public SceneObject? connectionErrorPanel;

    private bool handedOver;

    /// <summary>Whether the login has already been restarted after a failure in this game; never cleared.</summary>
    public static bool RestartedBefore(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<RestartMemory>() is { restartedBefore: true };
    }

    // Outlives every reload of the scene, so it lives with the world rather than on this component.
    private bool restartedBefore
    {
        get => RestartedBefore(World);
        set => World.Services.GetOrAdd(static () => new RestartMemory()).restartedBefore = value;
    }

    /// <summary>Makes the next login scene wait for the player to sign in again, after they signed out.</summary>
    public static void SignedOut(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.GetOrAdd(static () => new RestartMemory()).signedOut = true;
    }

    private bool signedOut
    {
        get => World.Services.Find<RestartMemory>() is { signedOut: true };
        set => World.Services.GetOrAdd(static () => new RestartMemory()).signedOut = value;
    }

    protected override void Start()
    {
        // The run controller lives across every scene from here on.
        RunStarter.Controller(World);
        StartSequence(SignIn());
    }

    /// <summary>Loads the login scene again, from the start (the error panel's retry button).</summary>
    public void RestartScene()
    {
        signedOut = false;
        World.Scenes.LoadAsync(SceneName, LoadSceneMode.Single);
    }

    /// <summary>Signs in with the platform game account; a failure restarts once, then falls back to the device id.</summary>
    public void PlayGamesLogin()
    {
        SetStatus("Signing in…", 0.12f);
        if (GameServices.Of(World).PlatformSignIn is not { } platform)
        {
            OnPlatformSignIn(false);
            return;
        }

        platform.Authenticate(OnPlatformSignIn);
    }

    public void OnLoginSuccess(LoginResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!IsDestroyed && !handedOver)
        {
            handedOver = true;
            World.Log.Info($"Signed in as player {result.PlayerId}{(result.NewlyCreated ? " (new)" : "")}.");

            // A returning player's profile is asked for at once, so it travels while the menu scene is built. One
            // whose last run's report still waits is read after that report, as the menu does it.
            if (ProfileBootstrap.IsExistingProfile(result) && !FinishReportOutbox.IsWaiting(World) && GameServices.Of(World).Backend is { } backend)
            {
                EarlyProfileAnswers.Ask(World, backend, result.PlayerId);
            }

            StartSequence(LoadMainMenuScene(result));
        }
    }

    public void OnLoginError(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        World.Log.Error(error.GenerateErrorReport());
        if (IsDestroyed)
        {
            return;
        }

        if (!restartedBefore)
        {
            RestartScene();
            restartedBefore = true;
        }

        ShowError(ServerErrorText.Sentence(error));
    }

    private IEnumerator SignIn()
    {
        // The back-end may still be starting while this scene draws: wait for it rather than fail.
        SetStatus("Connecting to the game server…", 0.05f);
        while (GameServices.Of(World).Backend is null)
        {
            if (GameServices.Of(World).BackendFailure is { } why)
            {
                World.Log.Error("The game server is not available: " + why);
                ShowError("The game server could not be started: " + why);
                yield break;
            }

            yield return null;
        }

        if (signedOut)
        {
            ShowSignedOut();
            yield break;
        }

        PlayGamesLogin();
    }

    private void OnPlatformSignIn(bool success)
    {
        if (IsDestroyed)
        {
            return;
        }

        var backend = GameServices.Of(World).Backend!;
        if (success && GameServices.Of(World).PlatformSignIn?.GetServerAuthCode() is { } code)
        {
            backend.LoginWithPlatform(new PlatformLoginRequest(code, CreateAccount: true), OnLoginSuccess, OnLoginError);
            return;
        }

        if (!restartedBefore)
        {
            World.Log.Warning("The game account could not sign in; the login starts over once.");
            RestartScene();
            restartedBefore = true;
            ShowError("Could not sign in to your game account.");
            return;
        }

        World.Log.Warning("The game account could not sign in; signing in with this device instead.");
        backend.LoginWithDevice(DeviceIdentity.LoginRequest(World), OnLoginSuccess, OnLoginError);
    }

    private IEnumerator LoadMainMenuScene(LoginResult result)
    {
        SetStatus("Loading your profile…", 0.22f);
        yield return World.Scenes.LoadAsync(MainMenuScene, LoadSceneMode.Additive);
        yield return Wait.EndOfFrame;
        SetStatus("Loading your profile…", 0.3f);
        World.Find(PlayerData.ScriptObjectName)?.GetComponent<PlayerData>()?.LoginRes(result);
        World.Scenes.UnloadAsync(SceneName);
    }

    private void SetStatus(string status, float progress)
    {
        if (loadingNeedle is not null)
        {
            loadingNeedle.FillAmount = progress;
        }

        if (loadingText is not null)
        {
            loadingText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(progress * 100f));
        }

        if (statusText is not null)
        {
            statusText.Text = status;
        }
    }

    // The error card's retry starts the sign-in over, which is what a signed-out player asks for.
    private void ShowSignedOut()
    {
        SetStatus("Signed out.", 0f);
        if (connectionErrorPanel is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        SetLabel(panel, "Title", "SIGNED OUT");
        SetLabel(panel, "Text", "Your profile is kept on the server. Sign in to play again.");
        SetLabel(panel, "RetryButton/Label", "SIGN IN");
    }

    private static void SetLabel(SceneObject panel, string path, string text)
    {
        if (panel.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private void ShowError(string sentence)
    {
        if (statusText is not null)
        {
            statusText.Text = "Not signed in.";
        }

        if (connectionErrorPanel is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        if (panel.Find("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = sentence;
        }
    }

    private sealed class RestartMemory
    {
        public bool restartedBefore;
        public bool signedOut;
    }
}
