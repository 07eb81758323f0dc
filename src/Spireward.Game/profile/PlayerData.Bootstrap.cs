using System.Collections;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="ProfileBootstrap"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private ProfileBootstrap? profileBootstrap;

    /// <summary>The profile's load behind the loading bar when the menu opens, and the menu's first drawing.</summary>
    public ProfileBootstrap ProfileBootstrap => profileBootstrap ??= new ProfileBootstrap(this);

    // Drawing the pages: each page of the menu supplies its builder in its own file.
    internal partial void SetHeroMenu();

    internal partial void SetPerkMenu();

    public partial void SetInventoryMenu();

    public partial void SetCampaignMenu();

    public partial void SetShopMenu();

    internal partial void SetDailyPackPanel();

    protected override void Start()
    {
        World.Time.TargetFrameRate = 60;
        StartSequence(LoadMainMenu());
        StartSequence(SignInIfAlone());
    }

    protected override void OnDestroy() => StopEnergyRecharge();

    // Whatever waits for the drawn menu (a chapter asked for on the command line) starts here.
    internal partial void MenuReady();

    public const string LoadingCanvasName = ProfileBootstrap.LoadingCanvasName;

    public const string StarterBundleId = ProfileBootstrap.StarterBundleId;

    public const string TutorialScene = ProfileBootstrap.TutorialScene;

    internal bool profileRequested { get => ProfileBootstrap.profileRequested; set => ProfileBootstrap.profileRequested = value; }

    public bool IsReady => ProfileBootstrap.IsReady;

    public BackendError? LoadingError => ProfileBootstrap.LoadingError;

    private IEnumerator SignInIfAlone() => ProfileBootstrap.SignInIfAlone();

    public void LoginRes(LoginResult loginResult) => ProfileBootstrap.LoginRes(loginResult);

    public void BulkDataCall() => ProfileBootstrap.BulkDataCall();

    public void GiveNewPlayerItems() => ProfileBootstrap.GiveNewPlayerItems();

    public void FetchPlayerData() => ProfileBootstrap.FetchPlayerData();

    public void GetCatalog() => ProfileBootstrap.GetCatalog();

    public void OnCombinedInfoSuccess(PlayerRecord result) => ProfileBootstrap.OnCombinedInfoSuccess(result);

    public void OnGetCatalogSuccess(CatalogResponse result) => ProfileBootstrap.OnGetCatalogSuccess(result);

    public void LocalFixes() => ProfileBootstrap.LocalFixes();

    public void FixNoCustomDataForEquipments() => ProfileBootstrap.FixNoCustomDataForEquipments();

    public void AddUpgradeMaterialsToUserCurrency() => ProfileBootstrap.AddUpgradeMaterialsToUserCurrency();

    private IEnumerator LoadMainMenu() => ProfileBootstrap.LoadMainMenu();

    private BackendClient? Backend(string operation, Action retry) => ProfileBootstrap.Backend(operation, retry);

    private void FailLoading(BackendError error, Action retry) => ProfileBootstrap.FailLoading(error, retry);

    public void RetryLoading() => ProfileBootstrap.RetryLoading();
}
