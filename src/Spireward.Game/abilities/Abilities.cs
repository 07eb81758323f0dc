using System.Collections;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Abilities;

/// <summary>
/// The ability draft on "ModifierSelectPanel": pauses the world, spins its slots' icons for 2 s of real time,
/// settles on different abilities and gives the tapped one to the hero for the rest of the run. The same
/// panel holds the gold chest's widgets, which the draft does not use.
/// </summary>
public sealed class Abilities : Component
{
    public const string ObjectName = "ModifierSelectPanel";
    public const float SpinSeconds = 2f;

    /// <summary>How long the chosen ability's name stays on screen, in game time.</summary>
    public const float FeedbackSeconds = 2.5f;

    /// <summary>Shows the chosen ability; child "Text".</summary>
    public SceneObject? feedbackObj;

    /// <summary>One icon sprite key per catalogue entry, in catalogue order.</summary>
    public List<string> abilitiesSprite = [];

    public SceneObject? layout2;

    public SceneObject? layout3;

    public SceneObject? GoldCoinPanel;

    public SceneObject? GoldIcon;

    public SceneObject? WatchAdButton;

    public SceneObject? ClaimButton;

    /// <summary>The abilities the open draft settled on (or will settle on), one per slot.</summary>
    public List<int> selectedAbilityIdxs = [0, 0, 0];

    private readonly List<Button> slots = [];
    private Sequence? shuffle;
    private Sequence? feedbackHide;

    /// <summary>True from Initialize until the spin has settled.</summary>
    public bool Spinning { get; private set; }

    /// <summary>True while a draft is open (spinning or waiting for a tap).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The panel's own image: the dimming background.</summary>
    public Image? Background => GetComponent<Image>();

    /// <summary>Opens the draft: layout "2" offers two abilities of the rest-floor pool, anything else three of the whole catalogue.</summary>
    public void Initialize(string layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        feedbackObj?.SetActive(false);
        StopSequence(feedbackHide);
        World.Time.TimeScale = 0f;
        World.Time.FixedDeltaTime = 2f;
        if (Background is { } background)
        {
            background.Enabled = true;
        }

        layout2?.SetActive(false);
        layout3?.SetActive(false);
        (layout == "2" ? layout2 : layout3)?.SetActive(true);

        slots.Clear();
        var group = layout == "2" ? layout2 : layout3;
        group?.GetComponentsInChildren(slots);
        IsOpen = true;
        StopSequence(shuffle);
        shuffle = StartSequence(Shuffle(slots, layout));
    }

    /// <summary>True while the draft waits for a tap and offers <paramref name="abilityIdx"/> in one of its slots.</summary>
    public bool Offers(int abilityIdx)
    {
        if (!IsOpen || Spinning)
        {
            return false;
        }

        for (int j = 0; j < slots.Count && j < selectedAbilityIdxs.Count; j++)
        {
            if (selectedAbilityIdxs[j] == abilityIdx)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A settled slot was tapped: the hero takes its ability (a tap goes through <see cref="Run.RunChoices"/>).</summary>
    public void OnAbilityClick(int abilityIdx)
    {
        // An ability the draft did not offer is never taken, whoever asks.
        if (!Offers(abilityIdx))
        {
            return;
        }

        IsOpen = false;
        if (Background is { } background)
        {
            background.Enabled = false;
        }

        layout2?.SetActive(false);
        layout3?.SetActive(false);
        World.Time.TimeScale = 1f;
        World.Time.FixedDeltaTime = 0.02f;

        var ability = AbilityWrapper.allAbilities[abilityIdx];
        if (feedbackObj is not null)
        {
            feedbackObj.SetActive(true);
            if (feedbackObj.Find("Text")?.GetComponent<Label>() is { } text)
            {
                text.Text = ability.name + "\n<size=35>" + ability.description;
            }

            feedbackHide = StartSequence(HideFeedback());
        }

        if (LevelManager.Of(World)?.character?.GetComponent<ThirdPersonCharacter>() is { } hero)
        {
            AbilityWrapper.Take(hero, abilityIdx);
        }
        else
        {
            World.Log.Warning($"Abilities: no hero in the run to take \"{ability.name}\".");
        }
    }

    /// <summary>Draws the slots' abilities: two different ones of the rest pool, or three different offerable ones.</summary>
    public static void Draw(string layout, IReadOnlyList<Ability> taken, Rng random, List<int> selection)
    {
        ArgumentNullException.ThrowIfNull(taken);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(selection);
        selection.Clear();
        selection.AddRange([0, 0, 0]);
        var all = AbilityWrapper.allAbilities;
        if (layout == "2")
        {
            var pool = AbilityWrapper.RestFloorPool;
            do
            {
                selection[0] = pool[random.Range(0, pool.Count)];
                selection[1] = pool[random.Range(0, pool.Count)];
            }
            while (selection[0] == selection[1]);
            return;
        }

        do
        {
            selection[0] = random.Range(0, all.Count);
            selection[1] = random.Range(0, all.Count);
            selection[2] = random.Range(0, all.Count);
        }
        while (selection[0] == selection[1] || selection[1] == selection[2] || selection[0] == selection[2]
            || !AbilityWrapper.IsOfferable(all[selection[0]], taken)
            || !AbilityWrapper.IsOfferable(all[selection[1]], taken)
            || !AbilityWrapper.IsOfferable(all[selection[2]], taken));
    }

    private IEnumerator Shuffle(List<Button> buttons, string layout)
    {
        Spinning = true;
        var taken = LevelManager.Of(World)?.character?.GetComponent<ThirdPersonCharacter>()?.myAbilities ?? [];
        Draw(layout, taken, World.Random, selectedAbilityIdxs);

        int k = abilitiesSprite.Count;
        var images = new Image?[buttons.Count];
        var names = new Label?[buttons.Count];
        var descriptions = new Label?[buttons.Count];
        for (int j = 0; j < buttons.Count; j++)
        {
            images[j] = buttons[j].SceneObject.Find("AbilityImage")?.GetComponent<Image>();
            names[j] = buttons[j].SceneObject.Find("TextBG/AbilityNameText")?.GetComponent<Label>();
            descriptions[j] = buttons[j].SceneObject.Find("TextBG/AbilityDescriptionText")?.GetComponent<Label>();
            if (descriptions[j] is { } description)
            {
                description.Text = "";
            }
        }

        // The icons change every third frame for 2 s of real time.
        float t = SpinSeconds;
        int counter = 3;
        while (t > 0f)
        {
            if (counter > 2 && k > 0)
            {
                for (int j = 0; j < buttons.Count; j++)
                {
                    int a = World.Random.Range(0, k);
                    Show(images[j], names[j], a);
                }

                counter = 0;
            }

            counter++;
            t -= World.Time.UnscaledDeltaTime;
            yield return null;
        }

        for (int j = 0; j < buttons.Count; j++)
        {
            int chosen = selectedAbilityIdxs[j];
            Show(images[j], names[j], chosen);
            if (descriptions[j] is { } description)
            {
                description.Text = AbilityWrapper.allAbilities[chosen].description;
            }

            buttons[j].OnClick.RemoveAllListeners();
            buttons[j].OnClick.AddListener(() => Run.RunChoices.Choose(World, Run.InputEventKind.Draft, chosen));
        }

        Spinning = false;
        PlaySettleFlash(buttons);
    }

    /// <summary>How long the white flash over the cards lasts when the spin settles, in real time.</summary>
    public const float SettleFlashSeconds = 0.35f;

    // The settled moment is seen: each card flashes white and fades back, and only now can it be picked.
    private void PlaySettleFlash(List<Button> buttons)
    {
        foreach (var button in buttons)
        {
            if (button.SceneObject.Find("SettleFlash")?.GetComponent<Image>() is { } flash)
            {
                FlashSettled(flash);
            }
        }
    }

    /// <summary>Flashes <paramref name="flash"/> white and fades it out over <see cref="SettleFlashSeconds"/> of real time.</summary>
    internal void FlashSettled(Image flash) => StartSequence(FadeFlash(flash));

    private IEnumerator FadeFlash(Image flash)
    {
        flash.Enabled = true;
        for (float t = 0f; t < SettleFlashSeconds; t += World.Time.UnscaledDeltaTime)
        {
            flash.Color = new Color(1f, 1f, 1f, 0.7f * (1f - (t / SettleFlashSeconds)));
            yield return null;
        }

        flash.Enabled = false;
    }

    private void Show(Image? image, Label? name, int idx)
    {
        if (image is not null && idx < abilitiesSprite.Count)
        {
            image.SpriteKey = abilitiesSprite[idx];
        }

        if (name is not null)
        {
            name.Text = AbilityWrapper.allAbilities[idx].name;
        }
    }

    private IEnumerator HideFeedback()
    {
        yield return Wait.Seconds(FeedbackSeconds);
        feedbackObj?.SetActive(false);
    }
}
