using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using DraftPanel = Spireward.Game.Abilities.Abilities;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Abilities;

/// <summary>The draft's panel "ModifierSelectPanel" with the gold chest's widgets, the ability icons and the chest "Gold_Chest".</summary>
public static class AbilityContent
{
    /// <summary>Where floor 1's chest stands: to the left of the way to the gate, clear of the rocks.</summary>
    public static readonly Vector3 ChestPosition = new(-3.2f, 0f, -6.5f);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AbilityIcons.Register(world);
        world.Assets.RegisterPrefab(GoldChest.AssetKey, BuildChest);
    }

    /// <summary>The draft panel under the in-run "Canvas": closed, its background off, every group hidden.</summary>
    public static SceneObject BuildModifierSelectPanel(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = UiKit.Fill(canvas, DraftPanel.ObjectName).SceneObject;
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.07f, 0.82f);
        dim.Enabled = false;
        var draft = panel.AddComponent<DraftPanel>();
        draft.abilitiesSprite = AbilityIcons.Keys();

        draft.layout3 = Slots(panel, "Layout3", 3);
        draft.layout2 = Slots(panel, "Layout2", 2);

        // The chosen ability, shown over the play once the draft closes.
        // In the strip under the arena, left of the skill button, so it never hides the enemies or the hero.
        var feedback = UiKit.Box(panel, "Feedback", 0.5f, 0f, new Vector2(-110f, 140f), new Vector2(760f, 150f)).SceneObject;
        UiKit.Panelled(feedback, MenuStyle.PanelDark);
        var text = UiKit.Text(UiKit.Fill(feedback, "Text").SceneObject, "", 44f, MenuStyle.Accent);
        text.RichText = true;
        feedback.SetActive(false);
        draft.feedbackObj = feedback;

        // The gold chest's widgets.
        var coinPanel = UiKit.Box(panel, "GoldCoinPanel", 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(820f, 1000f)).SceneObject;
        UiKit.Panelled(coinPanel, MenuStyle.Panel, 1.2f);
        UiKit.Text(UiKit.Box(coinPanel, "Title", 0.5f, 1f, new Vector2(0f, -90f), new Vector2(760f, 100f)).SceneObject, "GOLD CHEST", MenuStyle.Title, MenuStyle.Accent);
        coinPanel.SetActive(false);
        draft.GoldCoinPanel = coinPanel;

        var goldIcon = UiKit.Box(panel, "GoldIcon", 0.5f, 0.5f, new Vector2(0f, 170f), new Vector2(340f, 340f)).SceneObject;
        UiKit.Picture(UiKit.Box(goldIcon, "Coin", 0.5f, 0.5f, new Vector2(0f, 30f), new Vector2(280f, 280f)).SceneObject, DefaultSprites.Gold);
        var qtyBack = UiKit.Box(goldIcon, "TextBG", 0.5f, 0f, new Vector2(0f, -40f), new Vector2(360f, 110f)).SceneObject;
        UiKit.Panelled(qtyBack, MenuStyle.PanelDark);
        UiKit.Text(UiKit.Fill(qtyBack, "Qty").SceneObject, "x0", 76f, MenuStyle.Accent);
        // A flash over the amount when the spin settles on it, as over a settled draft card.
        var coinFlash = UiKit.Fill(goldIcon, "SettleFlash").SceneObject.AddComponent<Image>();
        coinFlash.Color = new Color(1f, 1f, 1f, 0f);
        coinFlash.RaycastTarget = false;
        coinFlash.Enabled = false;
        goldIcon.SetActive(false);
        draft.GoldIcon = goldIcon;

        var claim = UiKit.Action(panel, "ClaimButton", "CLAIM", MenuStyle.Green, 0.5f, 0.5f, new Vector2(0f, -370f), new Vector2(600f, 140f));
        claim.SceneObject.SetActive(false);
        draft.ClaimButton = claim.SceneObject;
        var watch = UiKit.Action(panel, "WatchAdButton", "", MenuStyle.Accent, 0.5f, 0.5f, new Vector2(0f, -200f), new Vector2(600f, 140f));
        UiKit.Text(UiKit.Fill(watch.SceneObject, "Label").SceneObject, "WATCH AD  x2", 50f, MenuStyle.Background);
        watch.SceneObject.SetActive(false);
        draft.WatchAdButton = watch.SceneObject;
        return panel;
    }

    private static SceneObject Slots(SceneObject panel, string name, int count)
    {
        var group = UiKit.Box(panel, name, 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(1040f, 760f)).SceneObject;
        UiKit.Text(UiKit.Box(group, "Title", 0.5f, 1f, new Vector2(0f, -50f), new Vector2(1000f, 100f)).SceneObject, count == 2 ? "A GIFT FROM THE MAID" : "CHOOSE AN ABILITY", MenuStyle.Title, MenuStyle.Accent);
        const float Width = 320f;
        const float Gap = 20f;
        float left = -((count * Width) + ((count - 1) * Gap)) / 2f;
        for (int i = 0; i < count; i++)
        {
            var slot = UiKit.Box(group, "Slot" + (i + 1), 0.5f, 0.5f, new Vector2(left + (Width / 2f) + (i * (Width + Gap)), -60f), new Vector2(Width, 500f)).SceneObject;
            var card = UiKit.Panelled(slot, MenuStyle.Panel, 1f);
            slot.AddComponent<Button>().TargetGraphic = card;
            UiKit.Picture(UiKit.Box(slot, "AbilityImage", 0.5f, 1f, new Vector2(0f, -115f), new Vector2(170f, 170f)).SceneObject, AbilityIcons.Key(0));
            var nameBack = UiKit.Box(slot, "TextBG", 0.5f, 0f, new Vector2(0f, 150f), new Vector2(Width - 24f, 260f)).SceneObject;
            UiKit.Panelled(nameBack, MenuStyle.PanelDark, 0.8f);
            UiKit.Text(UiKit.Box(nameBack, "AbilityNameText", 0.5f, 1f, new Vector2(0f, -45f), new Vector2(Width - 40f, 70f)).SceneObject, "", 40f);

            // What the ability does, readable before the pick.
            UiKit.Text(UiKit.Box(nameBack, "AbilityDescriptionText", 0.5f, 0f, new Vector2(0f, 90f), new Vector2(Width - 44f, 170f)).SceneObject, "", 28f, MenuStyle.SubText, bold: false);

            // A flash over the card when the spin settles on it: from then on it can be picked.
            var flash = UiKit.Fill(slot, "SettleFlash").SceneObject.AddComponent<Image>();
            flash.Color = new Color(1f, 1f, 1f, 0f);
            flash.RaycastTarget = false;
            flash.Enabled = false;
        }

        group.SetActive(false);
        return group;
    }

    private static SceneObject BuildChest()
    {
        var chest = new SceneObject(GoldChest.AssetKey);
        chest.Transform.Position = ChestPosition;
        var wood = Color.FromBytes(150, 90, 40);
        var gold = Color.FromBytes(255, 205, 60);
        Shapes.Child(chest, "Box", MeshShape.Box, new Vector3(1.4f, 0.8f, 1f), wood, new Vector3(0f, 0.4f, 0f));
        Shapes.Child(chest, "Band", MeshShape.Box, new Vector3(1.46f, 0.14f, 1.06f), gold, new Vector3(0f, 0.55f, 0f));
        Shapes.Child(chest, "Glow", MeshShape.Cylinder, new Vector3(2.4f, 0.03f, 2.4f), gold.WithAlpha(0.35f), new Vector3(0f, 0.02f, 0f));

        // The lid turns about its back edge: the hinge sits there and the shapes reach forward from it.
        var lid = new SceneObject("Lid", chest);
        // The box is 0.8 high and 1 deep, so this is its top back edge. "Top", 1.04 deep and
        // centred 0.52 forward, starts at the hinge and overhangs the front by 0.04.
        lid.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.5f);
        Shapes.Child(lid, "Top", MeshShape.Box, new Vector3(1.44f, 0.3f, 1.04f), wood, new Vector3(0f, 0.15f, -0.52f));
        Shapes.Child(lid, "Lock", MeshShape.Box, new Vector3(0.24f, 0.3f, 0.1f), gold, new Vector3(0f, 0.05f, -1.06f));

        // Reaches 0.2 beyond the box on all four sides, from the ground up to 1.6. It must sit on
        // the same object as GoldChest, which switches it off through GetComponent at the first
        // touch.
        var volume = chest.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1.8f, 1.6f, 1.4f);
        volume.Center = new Vector3(0f, 0.8f, 0f);
        chest.AddComponent<GoldChest>();
        return chest;
    }
}
