/*
 * Plays the front door as a player would: opens the login, waits for a condition on the game
 * world, then checks scenes, labels, files in the data folder, request counts and the log. Each
 * test starts its own FrontDoorWorld and disposes it at the end. Routes are cut before the login
 * opens and mended later, so a test decides which attempt fails. A new player ends in the
 * tutorial, so a test that needs the menu first plays one login to create the profile, then
 * restarts the game and logs in again.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Tutorial;

namespace Spireward.EndToEnd.Tests.FrontDoor;

/// <summary>The login scene against the real back-end: new and returning players, the one restart, the device-id fallback and the error panel.</summary>
public sealed class LoginFlowTests
{
    [Fact]
    public async Task ANewPlayerGetsTheStartingProfileAndTheTutorialAndOnTheirReturnGoesStraightToTheirMenu()
    {
        await using var game = await FrontDoorWorld.Start();
        game.OpenLogin();
        Assert.True(await game.Until(() => game.World.FindComponent<TutorialController>() is not null), "the new player did not reach the tutorial");
        Assert.Null(game.World.Scenes.GetLoaded(LoginScene.SceneName));
        Assert.Null(game.World.Scenes.GetLoaded(LoginScene.MainMenuScene));
        // The fallback of 9 tells a stored Graphics value of 0 from a missing key, which would
        // read as 9 and fail.
        Assert.Equal((1, 0), (game.World.Prefs.GetInt("Sound"), game.World.Prefs.GetInt("Graphics", 9)));
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "account.key")));
        Assert.False(File.Exists(Path.Combine(game.DataFolder, "device.id")), "the game account signed in, so no device login was needed");
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);
        // Key and player id are kept from the first start; after the restart both must be
        // unchanged, which shows that the same account signed in and no new one was made.
        string key = await File.ReadAllTextAsync(Path.Combine(game.DataFolder, "account.key"));
        string? player = game.Backend.PlayerId;
        Assert.False(string.IsNullOrEmpty(player));

        // The player leaves in the middle of the tutorial. The server made the starting profile before it began, so the
        // next start is a returning player's: straight to the menu, without the tutorial and without a second profile.
        game.Restart();
        game.OpenLogin();
        Assert.True(await game.UntilMenu(), "the returning player did not reach the menu");
        var menu = game.Menu!;
        Assert.Null(game.World.FindComponent<TutorialController>());
        Assert.True(menu.userCurrencies["GD"] > 0);
        Assert.Equal(menu.userCurrencies["GD"].ToString(System.Globalization.CultureInfo.InvariantCulture), menu.goldText!.Text);
        Assert.Equal("1", menu.playerLevelText!.Text);
        Assert.Single(menu.userInventory, i => i.ItemId == "hero_archer");
        Assert.Single(menu.userInventory, i => i.ItemId == PlayerData.StarterBundleId);
        Assert.Equal(player, menu.playerId);
        Assert.Equal("Player ID: " + menu.playerId, menu.settingsPanel!.Find("BG/PlayerIDText")!.GetComponent<Label>()!.Text);
        Assert.Equal(key, await File.ReadAllTextAsync(Path.Combine(game.DataFolder, "account.key")));
        // Two logins were opened in this test, yet the count is 1: it covers only the game since
        // Restart. A login that had restarted itself would make it 2.
        Assert.Equal(1, game.LoginScenes);
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);

        // The login asked for the profile as soon as the player was signed in; the menu took those answers, not new ones.
        Assert.Equal((1, 1), (game.Asked(Routes.Player), game.Asked(Routes.Catalog)));
    }

    [Fact]
    public async Task SigningOutFromTheSettingsAsksFirstThenWaitsAtTheLoginAndSigningInAgainIsTheSamePlayer()
    {
        await using var game = await FrontDoorWorld.Start();
        game.OpenLogin();
        Assert.True(await game.Until(() => game.World.FindComponent<TutorialController>() is not null), "the new player did not reach the tutorial");
        game.Restart();
        game.OpenLogin();
        Assert.True(await game.UntilMenu(), "the returning player did not reach the menu");
        // The id is read now because signing out unloads the menu, and game.Menu is then null.
        string player = game.Menu!.playerId;
        var settings = game.Menu.settingsPanel!;
        settings.SetActive(true);

        // The first click only asks; cancelling keeps the player signed in.
        SceneObject Confirm() => settings.Find("SignOutPanel")!;
        settings.Find("BG/SignOutButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Confirm().ActiveSelf);
        Confirm().Find("BG/CancelButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(Confirm().ActiveSelf);
        Assert.True(game.Backend.IsLoggedIn);

        settings.Find("BG/SignOutButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Confirm().Find("BG/ConfirmButton")!.GetComponent<Button>()!.OnClick.Invoke();
        // Looked up afresh on each call, since the login scene and its canvas do not exist until
        // the sign-out has gone through; until then the result is null and the wait goes on.
        SceneObject? Card() => game.World.Find("LoginCanvas")?.Find("Background/ConnectionErrorPanel");
        Assert.True(await game.Until(() => Card() is { ActiveSelf: true }), "the login did not wait for the signed-out player");
        Assert.False(game.Backend.IsLoggedIn);
        Assert.Null(game.Menu);
        Assert.Equal("SIGNED OUT", Card()!.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal("SIGN IN", Card()!.Find("RetryButton/Label")!.GetComponent<Label>()!.Text);
        // Half a second is left for an unwanted automatic sign-in to show itself; only the button
        // may sign the player in again.
        await game.Idle(0.5);
        Assert.False(game.Backend.IsLoggedIn);

        Card()!.Find("RetryButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(await game.UntilMenu(), "signing in again did not reach the menu");
        Assert.Equal(player, game.Menu!.playerId);
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The second row, traced: the game account fails in the first login scene, the login restarts,
    /// the route is still cut, so the second scene signs in with the device id. That gives 2 scenes
    /// and true. In the other rows the route is mended for the second scene, so the normal sign-in
    /// works and no device id is written.
    /// </summary>
    public static TheoryData<string, string[], bool, int, bool> Failures() => new()
    {
        // name, routes cut, mended after the first restart, login scenes built, signed in with the device id
        { "the game account fails once", [Routes.PlatformCode], true, 2, false },
        { "the game account fails twice", [Routes.PlatformCode], false, 2, true },
        { "the back-end login fails once", [Routes.PlatformLogin], true, 2, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailureRestartsTheLoginOnceAndASecondGameAccountFailureFallsBackToTheDeviceId(string name, string[] cut, bool mend, int scenes, bool device)
    {
        await using var game = await FrontDoorWorld.Start();
        game.Cut(cut);
        game.OpenLogin();
        // Mending waits for the second login scene, so the first attempt is sure to have met the
        // cut route. Without mending, the second attempt fails too.
        if (mend)
        {
            Assert.True(await game.Until(() => game.LoginScenes == 2), $"{name}: the login did not restart");
            game.Mend();
        }

        Assert.True(await game.UntilMenu(), $"{name}: the player did not reach the menu");
        Assert.Equal(scenes, game.LoginScenes);
        // The device.id file is the evidence of which way the player signed in: it must exist
        // exactly when the row expects the fallback.
        Assert.Equal(device, File.Exists(Path.Combine(game.DataFolder, "device.id")));
        // The restart mark is still set once the menu is reached.
        Assert.True(LoginScene.RestartedBefore(game.World));
    }

    [Fact]
    public async Task WithNoServerTheLoginRestartsOnceThenKeepsItsErrorPanelUntilTheRetryButton()
    {
        await using var game = await FrontDoorWorld.Start();
        // The device login is cut as well, otherwise the fallback would let the player in and no
        // error panel would stay.
        game.Cut(Routes.PlatformCode, Routes.PlatformLogin, Routes.DeviceLogin);
        game.OpenLogin();
        SceneObject? Panel() => game.World.Find("LoginCanvas")?.Find("Background/ConnectionErrorPanel");
        Assert.True(await game.Until(() => game.World.Log.Contains("LoginWithDevice failed")), "the device-id login was not tried");
        // The log entry marks the last sign-in attempt as failed; the extra time would let a
        // wrongly repeated restart appear as a third login scene in the count below.
        await game.Idle(1.5);
        Assert.Equal(2, game.LoginScenes);
        Assert.True(Panel() is { ActiveSelf: true }, "the error panel is not shown");
        Assert.Equal("The game server could not be reached. Check your connection and try again.", Panel()!.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Null(game.Menu);

        // The retry starts over; with the server back, the player gets in.
        game.Mend();
        Panel()!.Find("RetryButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(await game.UntilMenu(), "the retry did not reach the menu");
        // Two scenes from the first opening and its one restart, plus one built by the retry
        // button.
        Assert.Equal(3, game.LoginScenes);
    }
}
