using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Shop;

/// <summary>
/// The daily packs: the set of packs each taken once a UTC day, one free for an advertisement, the others bought in
/// the store; the panel that lists them with their contents and counts down to the next UTC midnight.
/// </summary>
public sealed class DailyPackView(PlayerData menu)
{
    /// <summary>The panel, holding the list's parent "Scroll View/Viewport/Content" and the countdown "Banner/Text".</summary>
    public SceneObject? dailyPackPanel;

    /// <summary>A pack row: a button with "PackName", "PriceText" and "WatchAd".</summary>
    public SceneObject? dailyPackRowTemplate;

    /// <summary>A content tile: an image with "Qty" (text) and "Icon" (image).</summary>
    public SceneObject? contentTileTemplate;

    /// <summary>The badge of the free pack, shown while it waits to be taken.</summary>
    public SceneObject? dailyPackIndicator;

    /// <summary>The icon of a random upgrade material.</summary>
    public string randomMaterialIcon = Shop.RewardPictures.RandomMaterial;

    private Sequence? dailyPackCountdown;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Draws the daily-pack panel, opening the set again when a UTC midnight has passed since the last pack.</summary>
    internal void SetDailyPackPanel()
    {
        var now = menu.UtcNow;
        if (!DailyPackRules.TryParseTimestamp(menu.dailyPackResult.timestamp, out var last) || DailyPackRules.IsExpired(last, now))
        {
            if (menu.dailyPackResult.packList.Count > 0 && Services.Backend is { } backend)
            {
                // The server opens its record too; its answer does not matter, the set is open either way.
                backend.ExecuteFunction("ResetDailyPack", null, recordEvent: false, _ => { }, _ => { });
            }

            menu.dailyPackResult.packList.Clear();
        }

        if (dailyPackPanel is not { } panel)
        {
            return;
        }

        if (panel.Find("Scroll View/Viewport/Content") is { } content)
        {
            menu.ClearAllChildren(content);
            DrawDailyPacks(content);
        }

        // One countdown for the label, however often the panel is drawn.
        menu.StopSequence(dailyPackCountdown);
        if (panel.Find("Banner/Text")?.GetComponent<Label>() is { } banner)
        {
            dailyPackCountdown = menu.StartSequence(DailyPackMenuTimeText(banner));
        }
    }

    /// <summary>
    /// Counts down to the next UTC midnight on <paramref name="label"/> once a second of real time, from one reading
    /// of the clock; at midnight the panel is drawn again, which opens the new day's set and counts to the next.
    /// </summary>
    public IEnumerator DailyPackMenuTimeText(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var clock = menu.UtcNow;
        var restart = DailyPackRules.NextReset(clock);
        while (true)
        {
            label.Text = DailyPackCountdownText(restart - clock);
            yield return Wait.RealSeconds(1f);
            clock = clock.AddSeconds(1);
            if (clock >= restart)
            {
                SetDailyPackPanel();
                yield break;
            }
        }
    }

    /// <summary>The banner's text for the time left to the reset: "Daily Pack", a line break and "Time Left: 05H 07M" in a smaller size.</summary>
    public static string DailyPackCountdownText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "Daily Pack\n<size=36>Time Left: {0:D2}H {1:D2}M</size>", left.Hours, left.Minutes);

    /// <summary>Opens the daily-pack panel.</summary>
    public void OpenDailyPackPanel()
    {
        dailyPackPanel?.SetActive(true);
        SetDailyPackPanel();
    }

    /// <summary>Starts the store purchase of a bought daily pack.</summary>
    public void BuyDailyPack(string packId) => menu.BuyInStore(packId);

    /// <summary>The free pack's advertisement: once watched to its end, the server grants the pack against the ad's token.</summary>
    public void WatchAdForDailyPack()
    {
        var place = new AdPlace(AdPlaces.DailyPack, Reward2Logic);
        if (!place.Show(World))
        {
            menu.ShowMessage("No advertisement is ready yet. Try again in a moment.");
        }
    }

    /// <summary>The free pack's reward: the server checks the advertisement's token and grants the pack once a day.</summary>
    public void Reward2Logic(AdReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (Services.Backend is not { } backend)
        {
            return;
        }

        var parameters = new JsonObject { ["adToken"] = reward.Token };
        backend.ExecuteFunction("IWatchedAdForDailyPack", parameters, recordEvent: true, _ =>
        {
            if (!menu.IsDestroyed)
            {
                DailyPackFeedback(DailyPackRules.AdPack);
            }
        }, menu.ShowServerError);
    }

    /// <summary>Records a taken pack, reloads what the player holds and draws the panel again.</summary>
    public void DailyPackFeedback(string packId)
    {
        ArgumentNullException.ThrowIfNull(packId);
        if (!menu.dailyPackResult.packList.Contains(packId))
        {
            menu.dailyPackResult.packList.Add(packId);
        }

        // Taken now: the set opens again at the coming UTC midnight, as the server's record says.
        menu.dailyPackResult.timestamp = DailyPackRules.FormatTimestamp(menu.UtcNow);
        menu.RefreshAfterPurchase();
        SetDailyPackPanel();
    }

    /// <summary>
    /// What a pack or a container holds, as its tiles show it: each item id and drop-table id counted (repeats add
    /// up), then each virtual currency whose code is not already a key.
    /// </summary>
    public static List<KeyValuePair<string, int>> ContentsMap(CatalogContents? contents)
    {
        var map = new List<KeyValuePair<string, int>>();
        if (contents is null)
        {
            return map;
        }

        foreach (string id in contents.ItemIds.Concat(contents.DropTableIds))
        {
            int at = map.FindIndex(e => e.Key == id);
            if (at < 0)
            {
                map.Add(new(id, 1));
            }
            else
            {
                map[at] = new(id, map[at].Value + 1);
            }
        }

        foreach (var (code, amount) in contents.VirtualCurrencies)
        {
            if (map.All(e => e.Key != code))
            {
                map.Add(new(code, amount));
            }
        }

        return map;
    }

    /// <summary>The icon of a content tile by the first rule that fits its id, or null when none does.</summary>
    public string? ContentIcon(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id.Contains("diamond", StringComparison.Ordinal))
        {
            return menu.diamondKey;
        }

        if (id.Contains("golden", StringComparison.Ordinal))
        {
            return menu.goldenKey;
        }

        if (id.Contains("material", StringComparison.Ordinal))
        {
            return randomMaterialIcon;
        }

        return id switch
        {
            CurrencyCodes.Gems => menu.gemIcon,
            CurrencyCodes.Gold => menu.goldIcon,
            CurrencyCodes.Energy => menu.energyIcon,
            _ => null,
        };
    }

    /// <summary>Fills <paramref name="parent"/> with one tile per entry of the contents; faded tiles for what is taken or locked.</summary>
    public void DrawContentTiles(SceneObject parent, CatalogContents? contents, bool faded)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (contentTileTemplate is not { } template)
        {
            return;
        }

        var half = new Color(1f, 1f, 1f, 0.5f);
        foreach (var (id, count) in ContentsMap(contents))
        {
            var tile = World.Instantiate(template, parent.Transform, active: true);
            tile.Name = id;
            if (faded && tile.GetComponent<Image>() is { } back)
            {
                back.Color = half;
            }

            PlayerData.SetText(tile.Find("Qty")?.GetComponent<Label>(), count.ToString(CultureInfo.InvariantCulture));
            if (ContentIcon(id) is { } icon && tile.Find("Icon")?.GetComponent<Image>() is { } image)
            {
                image.SpriteKey = icon;
                if (faded)
                {
                    image.Color = half;
                }
            }
        }
    }

    private void DrawDailyPacks(SceneObject content)
    {
        if (dailyPackRowTemplate is not { } template)
        {
            return;
        }

        foreach (var pack in menu.catalog.Where(c => DailyPackRules.IsDailyPack(c.Tags)))
        {
            var row = World.Instantiate(template, content.Transform, active: true);
            row.Name = pack.ItemId;
            PlayerData.SetText(row.Find("PackName")?.GetComponent<Label>(), pack.DisplayName);
            bool claimed = menu.dailyPackResult.packList.Contains(pack.ItemId);
            var button = row.GetComponent<Button>();
            if (button is not null)
            {
                button.Interactable = !claimed;
                button.OnClick.RemoveAllListeners();
            }

            var price = row.Find("PriceText")?.GetComponent<Label>();
            var watchAd = row.Find("WatchAd");
            if (DailyPackRules.IsAdPack(pack.ItemId))
            {
                dailyPackIndicator?.SetActive(!claimed);
                watchAd?.SetActive(!claimed);
                price?.SceneObject.SetActive(claimed);
                PlayerData.SetText(price, claimed ? "Claimed" : "");
                if (!claimed)
                {
                    button?.OnClick.AddListener(WatchAdForDailyPack);
                }
            }
            else
            {
                watchAd?.SetActive(false);
                PlayerData.SetText(price, claimed ? "Claimed" : menu.Store?.RequestPriceString(pack.ItemId) ?? "none");
                string id = pack.ItemId;
                button?.OnClick.AddListener(() => BuyDailyPack(id));
            }

            if (row.Find("Contents") is { } tiles)
            {
                DrawContentTiles(tiles, pack.Bundle, claimed);
            }
        }
    }
}
