/*
 * Runs the purchase feedback as a sequence on the menu scene and turns what the player would see
 * into lines of text. A test starts OpenPurchaseFeedbackPanel through StartSequence; TapThrough
 * then lets frames pass, has Describe word the visible step and taps, until the panel closes. The
 * expected lists fix both the order of the steps and the wording of Describe, so a change to that
 * wording has to be made in them too.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.Shop;

/// <summary>The purchase feedback on the real menu scene, tapped through step by step.</summary>
public sealed class PurchaseFeedbackTests
{
    /// <summary>
    /// Two items, so that a test can see whether another sequence's step slips in between them.
    /// </summary>
    private const string TwoItems = """[{"itemId":"dragon_bracer","rarity":"Legendary"},{"itemId":"wool_cape","rarity":"General"}]""";

    /// <summary>
    /// The first value only names the case in a failure. Items come before materials, and materials
    /// come as bracer, foot, helmet, legs whatever the order of the arguments; a count of 0, as for
    /// Chest, gives no step. A null and an empty container give no steps at all.
    /// </summary>
    public static TheoryData<string, ContainerResultForJson?, string[]> Containers() => new()
    {
        { "items only", new ContainerResultForJson(TwoItems), ["item Dragonscale Bracer BracerSprite[Icon_dragon_bracer] ItemFrames[Legendary]", "item Wool Cape CapeSprite[Icon_wool_cape] ItemFrames[General]"] },
        { "materials only", new ContainerResultForJson("[]", Helmet: 2, Bracer: 3, Chest: 0, Legs: 1, Foot: 4), ["item Bracer Material x3 UpgradeMaterialSprite[Icon_Material_bracer] ItemFrames[Common]", "item Foot Material x4 UpgradeMaterialSprite[Icon_Material_foot] ItemFrames[Common]", "item Helmet Material x2 UpgradeMaterialSprite[Icon_Material_helmet] ItemFrames[Common]", "item Legs Material x1 UpgradeMaterialSprite[Icon_Material_legs] ItemFrames[Common]"] },
        { "both", new ContainerResultForJson("""[{"itemId":"iron_foot","rarity":"Rare"}]""", Bracer: 3), ["item Iron Greaves ItemSprite[Icon_iron_foot] ItemFrames[Rare]", "item Bracer Material x3 UpgradeMaterialSprite[Icon_Material_bracer] ItemFrames[Common]"] },
        { "nothing", null, [] },
        { "an empty container", new ContainerResultForJson(), [] },
    };

    [Theory]
    [MemberData(nameof(Containers))]
    public void EachGrantedItemThenEachMaterialIsShownUntilTapped(string name, ContainerResultForJson? granted, string[] steps)
    {
        using var menu = Menu();
        // The lock is put up first so that the check below proves the sequence takes it down, even
        // when it had nothing to show.
        menu.Data.ShowLock();
        menu.Data.StartSequence(menu.Data.OpenPurchaseFeedbackPanel(granted, null, null, refresh: false));
        Assert.Equal(steps, TapThrough(menu));
        Assert.False(menu.Data.UILockPanel!.ActiveSelf, name);
        Assert.False(menu.Data.IsShowingFeedback);
    }

    [Fact]
    public void CurrenciesThenKeysAndHeroesOfABundleComeBeforeTheContainer()
    {
        using var menu = Menu();
        // XX is no currency the panel knows and yields no step.
        var currencies = new Dictionary<string, uint> { ["GM"] = 100, ["GD"] = 2000, ["XX"] = 5 };
        // The hero stands between the two keys to show that bundle entries keep this order and are
        // not grouped by kind.
        var bundle = new Dictionary<string, int> { ["key_golden"] = 2, ["hero_spear"] = 1, ["key_diamond"] = 1 };
        menu.Data.StartSequence(menu.Data.OpenPurchaseFeedbackPanel(new ContainerResultForJson("[]", Legs: 5), bundle, currencies, refresh: false));
        Assert.Equal(
            [
                "currency Gem x100 icon_gem", "currency Gold x2000 icon_gold",
                "currency Golden Key x2 ShopSprite[GoldenKey]", "hero Spear Knight", "currency Diamond Key x1 ShopSprite[DiamondKey]",
                "item Legs Material x5 UpgradeMaterialSprite[Icon_Material_legs] ItemFrames[Common]",
            ],
            TapThrough(menu));
    }

    [Fact]
    public void TwoSequencesStartedTogetherTakeTurnsOnThePanelAndEachTapMovesOneStep()
    {
        using var menu = Menu();
        var data = menu.Data;
        data.StartSequence(data.OpenPurchaseFeedbackPanel(new ContainerResultForJson("""[{"itemId":"iron_foot","rarity":"Rare"}]"""), null, null, refresh: false));
        // Started before any frame has run, so both want the panel at once. The second has to
        // wait: one step, then two, with three taps in all.
        data.StartSequence(data.OpenPurchaseFeedbackPanel(new ContainerResultForJson(TwoItems), null, null, refresh: false));
        Assert.Equal(["item Iron Greaves ItemSprite[Icon_iron_foot] ItemFrames[Rare]", "item Dragonscale Bracer BracerSprite[Icon_dragon_bracer] ItemFrames[Legendary]", "item Wool Cape CapeSprite[Icon_wool_cape] ItemFrames[General]"], TapThrough(menu));
    }

    private static MenuWorld Menu()
    {
        var menu = new MenuWorld();
        menu.AnswerAll();
        return menu;
    }

    // Lets the sequence draw a step, writes down what the panel shows, taps, and goes on until the panel closes.
    private static List<string> TapThrough(MenuWorld menu)
    {
        var panel = menu.Data.purchaseFeedbackPanel!;
        var steps = new List<string>();
        // The longest list here has six steps, so 20 rounds are ample; a panel that never closes
        // ends in the exception, which lists what was seen.
        for (int i = 0; i < 20; i++)
        {
            // The frames come before the look at the panel, since a tap or a new sequence needs
            // them to show its next step. With nothing to show, the panel is closed at the first
            // look and the list stays empty.
            menu.World.Run(3);
            if (!panel.ActiveSelf)
            {
                return steps;
            }

            steps.Add(Describe(panel));
            panel.GetComponent<Button>()!.OnClick.Invoke();
        }

        throw new InvalidOperationException("the panel did not close: " + string.Join(" | ", steps));
    }

    /// <summary>
    /// Takes the first visible frame in the order item, currency, hero. With none of them visible
    /// it returns a "none" line, which matches no expected step and so fails the test.
    /// </summary>
    private static string Describe(SceneObject panel)
    {
        string caption = panel.Find("BG/ItemText")!.GetComponent<Label>()!.Text;
        var item = panel.Find("BG/ItemFrame")!;
        var currency = panel.Find("BG/CurrencyFrame")!;
        if (item.ActiveSelf)
        {
            var amount = item.Find("AmountText")!;
            // The amount is hidden for a single item, whose line then has no count; materials show
            // theirs, as in "x3".
            string count = amount.ActiveSelf ? " " + amount.GetComponent<Label>()!.Text : "";
            return $"item {caption}{count} {item.Find("ItemIcon")!.GetComponent<Image>()!.SpriteKey} {item.GetComponent<Image>()!.SpriteKey}";
        }

        if (currency.ActiveSelf)
        {
            return $"currency {caption} {currency.Find("AmountText")!.GetComponent<Label>()!.Text} {currency.Find("CurrencyIcon")!.GetComponent<Image>()!.SpriteKey}";
        }

        return panel.Find("BG/HeroIcon")!.ActiveSelf ? "hero " + caption : "none " + caption;
    }
}
