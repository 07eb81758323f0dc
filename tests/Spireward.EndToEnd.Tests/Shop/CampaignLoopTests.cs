using System.Globalization;
using System.Numerics;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Hero;
using Spireward.Game.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// A scripted player goes round the game's loop through its buttons only, against the real back-end: campaign,
/// PLAY, a run, the end panel, back on the campaign page; twice; then the shop's free golden chest by an advertisement
/// and a gold pack. At each step the pages show what
/// the server holds.
/// </summary>
public sealed class CampaignLoopTests
{
    [Fact]
    public async Task ThePlayerGoesFromTheCampaignIntoARunAndBackTwiceThenShops()
    {
        await using var live = await LiveMenu.SignIn();
        for (int round = 1; round <= 2; round++)
        {
            // 25 energy, more than the recharge cap, then exactly the 5 a run costs.
            int energy = round == 1 ? 25 : 5;
            await live.SetBalance("EG", energy);
            var menu = live.Menu;
            Assert.True(menu.mainCanvas!.Find("Pages/CampaignPage")!.ActiveSelf, "the menu did not open on the campaign page");
            await live.AssertPagesMatchServer();
            var progress = (await live.Record()).ReadOnlyData["ChapterData"].Value;
            Assert.Equal($"Top Floor: {menu.chapterDataRecord.Level}/20", menu.topFloorText!.Text);
            Assert.Contains($"\"Level\":{menu.chapterDataRecord.Level}", progress, StringComparison.Ordinal);

            menu.playButton!.OnClick.Invoke();
            Assert.False(menu.playButton.Interactable, "PLAY could be pressed twice");
            var level = RunStarter.Controller(live.Game.World);
            Assert.True(await live.Game.Until(() => level.character is not null && level.currentLevelHandle is { IsDone: true }, 30), "the run did not start");
            Assert.Equal((1, 1, 36), (level.sessionData.chapter, level.sessionData.floor, level.sessionData.clientKey.Length));
            Assert.True(await live.ServerAgrees(r => r.Currencies["EG"] == energy - 5), "the server did not take the run's energy");

            // Floor 1's draft, then through its open gate onto floor 2, where the hero falls.
            Assert.True(await WorldSteps.Until(live.Game.World, () => level.sessionData.floor == 2, 30, () => PlayFloorOne(live, level)), "the exit of floor 1 was not reached");
            Stand(live);
            var panel = live.Game.World.Find("Canvas")!.Find("EndOfChapterPanel")!;
            Assert.True(await live.Game.Until(() => level.character is not null && level.currentLevelHandle is { IsDone: true }), "floor 2 did not load");
            Assert.True(await WorldSteps.Until(live.Game.World, () => panel.Find("Taptocontinue")!.ActiveSelf, 30, () => Fall(live, level)), "the run did not end with the server's answer");
            Assert.Equal("2", panel.Find("FloorText")!.GetComponent<Label>()!.Text);

            // The server replays the run and credits what the replay earned, then the panel's note goes.
            var note = panel.Find("ReportWaiting")!;
            Assert.True(await WorldSteps.Until(live.Game.World, () => !note.ActiveSelf, 60), "the replay did not credit the run: " + note.GetComponent<Label>()!.Text);

            panel.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(await live.Game.Until(() => live.Game.Menu is { IsReady: true } && !level.loadingMainMenu), "the menu did not come back");
            live.AdoptMenu();
            Assert.True(live.Menu.mainCanvas!.Find("Pages/CampaignPage")!.ActiveSelf, "the end panel's tap did not land on the campaign page");
            // Floor 1 was cleared, floor 2 was not: the climb counts floor 1.
            Assert.Equal((1, 1), (live.Menu.chapterDataRecord.Chapter, live.Menu.chapterDataRecord.Level));
            Assert.Equal("Top Floor: 1/20", live.Menu.topFloorText!.Text);
            Assert.Equal(energy - 5, live.Menu.userCurrencies["EG"]);
            await live.AssertPagesMatchServer();
        }

        // Out of energy now: PLAY offers the refill instead of a run.
        var last = live.Menu;
        last.playButton!.OnClick.Invoke();
        Assert.True(last.refillEnergyPanel!.ActiveSelf);
        last.refillEnergyPanel.SetActive(false);

        // The shop: the free golden chest of the day, paid by an advertisement, opened on the server.
        await live.AdvertisementReady();
        Assert.Equal("WatchAd", LiveMenu.Offer(last.goldenChest!));
        int equipment = last.userInventory.Count(i => i.ItemClass == "equipment");
        last.goldenChest!.OnClick.Invoke();
        await live.WatchAdvertisement();
        Assert.Single(await live.TapThroughFeedback());
        Assert.Equal(equipment + 1, last.userInventory.Count(i => i.ItemClass == "equipment"));
        Assert.Equal("Price 150", LiveMenu.Offer(last.goldenChest));
        Assert.False(last.goldenChestIndicator!.ActiveSelf);
        await live.AssertPagesMatchServer();

        // A gold pack.
        int gold = last.userCurrencies["GD"];
        int gems = last.userCurrencies["GM"];
        last.goldPacks!.Find("gold_small")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal((gold + 1000).ToString(CultureInfo.InvariantCulture), last.goldText!.Text);
        Assert.True(await live.ServerAgrees(r => r.Currencies["GD"] == gold + 1000 && r.Currencies["GM"] == gems - 50), "the server did not sell the gold pack");
        await live.AssertPagesMatchServer();
    }

    // The draft's first ability is taken, a gold chest on the way is claimed, and the hero walks to the exit.
    private static void PlayFloorOne(LiveMenu live, LevelManager level)
    {
        var world = live.Game.World;
        if (world.Find(DraftPanel.ObjectName)?.GetComponent<DraftPanel>() is { } draft)
        {
            if (draft is { IsOpen: true, Spinning: false })
            {
                Stand(live);
                var group = draft.layout3!.ActiveSelf ? draft.layout3 : draft.layout2!;
                group.GetComponentsInChildren<Button>()[0].OnClick.Invoke();
                return;
            }

            if (world.FindComponent<GoldChest>() is { Offering: true } && draft.ClaimButton is { ActiveSelf: true } claim)
            {
                claim.GetComponent<Button>()!.OnClick.Invoke();
                return;
            }
        }

        if (world.Time.TimeScale > 0f)
        {
            WalkToExit(live, level);
        }
    }

    private static void WalkToExit(LiveMenu live, LevelManager level)
    {
        var exit = level.currentLevelHandle?.Result?.Find("NewFloorTrigger");
        if (exit is null || level.character is null)
        {
            Stand(live);
            return;
        }

        var to = exit.Transform.Position - level.character.Transform.Position;
        var flat = Vector2.Normalize(new Vector2(to.X, to.Z));
        live.Game.World.Input.SetAxis("Horizontal", flat.X);
        live.Game.World.Input.SetAxis("Vertical", flat.Y);
    }

    private static void Stand(LiveMenu live)
    {
        live.Game.World.Input.SetAxis("Horizontal", 0f);
        live.Game.World.Input.SetAxis("Vertical", 0f);
    }

    // A trap's blow too heavy to survive, again after a revive; the respawn on offer is declined.
    private static void Fall(LiveMenu live, LevelManager level)
    {
        if (live.Game.World.Find("Canvas")?.Find("RespawnPanel") is { ActiveSelf: true } respawn)
        {
            respawn.Find("BG/CancelButton")!.GetComponent<Button>()!.OnClick.Invoke();
        }
        else if (level.character?.GetComponent<ThirdPersonCharacter>() is { } hero && hero.stats.health > 0f)
        {
            hero.IGetDamage(1_000_000f, "trap");
        }
    }
}
