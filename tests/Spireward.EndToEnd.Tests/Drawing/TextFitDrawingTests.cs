/*
 * Takes a menu world through its tabs and its hidden panels and hands each state to Check, which
 * draws it in a DesktopHost and adds what it finds to one shared list of faults. That list is
 * asserted only at the end, so one run reports every screen, while the direct checks on the reward
 * tiles and the level bar stop the test at once. Check has to draw before it measures, because the
 * layouts depend on the real font. Number and Covered serve it by telling which labels lie hidden
 * under something drawn later.
 */
using System.Numerics;
using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Shop;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>
/// Every page of the menu and every panel over it, laid out in the real window at 540 × 960 and 450 × 1000 and
/// measured with the real font: no text that is seen may run out of its box or into another text that is seen.
/// SPIREWARD_SCREENSHOTS names a folder that keeps a picture of each screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextFitDrawingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(450, 1000)]
    public void No_text_on_any_page_or_panel_overlaps_another_or_leaves_its_box(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-text-fit-").FullName;
        // Chapter 1's last achievement waits to be claimed: its row holds four rewards beside CLAIM.
        var (world, data) = ShopDrawingTests.Menu(work, [new Spireward.Contracts.ItemInstance("achievement_c1_f20", "a20", "container")]);
        var canvas = data.mainCanvas!;
        var faults = new List<string>();

        var tabs = canvas.Find("MenuToggles")!.Transform.Children.Select(t => t.SceneObject.GetComponent<Toggle>()!).ToList();
        foreach (var tab in tabs)
        {
            // The world runs on after the switch, so that Check draws the page as it stands once
            // the change has been processed.
            tab.IsOn = true;
            world.Run(2);
            Check(world, work, $"page-{tab.Name}", width, height, faults);
        }

        tabs[2].IsOn = true;
        // Made into a list before the loop starts, because the filter reads ActiveSelf, which the
        // loop changes.
        var panels = canvas.Transform.Children.Select(t => t.SceneObject)
            .Where(p => !p.ActiveSelf && p.Name.EndsWith("Panel", StringComparison.Ordinal) && p.Name != "UILockPanel")
            .ToList();
        // Keeps the loop from passing with little or nothing to check, should panels be renamed or
        // no longer match the filter.
        Assert.True(panels.Count >= 8, $"only {panels.Count} panels were found");
        foreach (var panel in panels)
        {
            if (panel == data.chapterAchievementPanel)
            {
                // This panel goes through its button's handler first, so that what the handler
                // does is part of the picture.
                data.OnChapterAchievementButtonClick();
            }

            panel.SetActive(true);
            world.Run(2);
            Check(world, work, "panel-" + panel.Name, width, height, faults);
            // Closed again so that the next panel is checked without this one over or under it.
            panel.SetActive(false);
        }

        // Two places where pictures, not texts, met: an achievement's four reward tiles and CLAIM, the hero's LV and its bar.
        data.OnChapterAchievementButtonClick();
        world.Run(2);
        foreach (var row in data.achievementsParent!.Transform.Children.Select(t => t.SceneObject).Where(r => r.Find("ClaimText") is { ActiveSelf: true }))
        {
            float claim = row.Find("ClaimText")!.GetComponent<RectTransform>()!.Rect.X;
            // The right edge of the rightmost tile counts, and merely touching fails: tiles ending
            // at 300 need CLAIM to start beyond 300.
            float tiles = row.Find("RewardsParent")!.Transform.Children.Select(t => t.SceneObject.GetComponent<RectTransform>()!.Rect.XMax).Max();
            Assert.True(tiles < claim, $"a reward tile ends at {tiles}, under CLAIM from {claim}");
        }

        data.chapterAchievementPanel!.SetActive(false);
        tabs.First(t => t.Name == "Heroes").IsOn = true;
        world.Run(2);
        var bar = canvas.Find("Pages")!.GetComponentsInChildren<RectTransform>().First(r => r.Name == "LevelBar");
        var caption = bar.SceneObject.Find("Caption")!.GetComponent<RectTransform>()!.Rect;
        // A gap of more than 4 units is required: with the bar starting at 100, the caption must
        // end before 96.
        Assert.True(caption.XMax < bar.Rect.X - 4f, $"LV ends at {caption.XMax}, on the bar from {bar.Rect.X}");

        // The pictures go before the faults are asserted, so a run that lists faults keeps them
        // only in the SPIREWARD_SCREENSHOTS folder.
        Directory.Delete(work, recursive: true);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Draws the screen once (so the real font measures), then looks at every label a player can see.
    private static void Check(World world, string work, string name, int width, int height, List<string> faults)
    {
        string picture = Path.Combine(work, name + ".png");
        Assert.Equal(0, new DesktopHost(world, new DesktopOptions { Width = width, Height = height, ScreenshotPath = picture, ScreenshotFrames = 2 }).Run());
        if (Environment.GetEnvironmentVariable("SPIREWARD_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(picture, Path.Combine(keep, $"text-{name}-{width}x{height}.png"), overwrite: true);
        }

        // A widget that cannot be pressed now is greyed, never see-through: what lies under it must not show.
        foreach (var selectable in world.Find("MainCanvas")!.GetComponentsInChildren<Selectable>())
        {
            // Only a graphic that is opaque in its own Color but not in its DrawColor is reported;
            // one whose own colour is translucent is left out.
            if (selectable is { IsActiveAndEnabled: true, Interactable: false, TargetGraphic: { IsActiveAndEnabled: true } graphic } && graphic.Color.A > 0.99f && graphic.DrawColor.A < 0.99f)
            {
                faults.Add($"{name} at {width}x{height}: the disabled {PathOf(selectable.SceneObject)} is drawn see-through");
            }
        }

        var measurer = world.Interface.TextMeasurer;
        // Shared by all canvases and kept in screen coordinates, so a label is also compared with
        // those of canvases visited earlier.
        var seen = new List<(Label Label, UiRect Text)>();
        var order = new Dictionary<SceneObject, int>();
        // Every canvas is numbered before any label is looked at, since Covered may have to
        // compare a label with an object of a later canvas.
        foreach (var canvas in world.Interface.CanvasesInDrawOrder)
        {
            Number(canvas.SceneObject, order);
        }

        foreach (var canvas in world.Interface.CanvasesInDrawOrder)
        {
            // Nested canvases are skipped because their labels are collected through the root;
            // visiting them again would report a label as overlapping itself.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot || canvas.RenderMode == CanvasRenderMode.WorldSpace || !world.Interface.TryGetFrame(canvas, out var frame))
            {
                continue;
            }

            foreach (var label in canvas.SceneObject.GetComponentsInChildren<Label>())
            {
                // Labels fainter than 0.2 alpha count as unseen. Covered comes last because it
                // needs the rect found just before it.
                if (!label.IsActiveAndEnabled || label.Text.Length == 0 || label.DrawColor.A < 0.2f || label.SceneObject.GetComponent<RectTransform>() is not { } rect
                    || Covered(world, label, frame.ToScreen(rect.Rect.Center), order))
                {
                    continue;
                }

                var layout = label.GetLayout(measurer);
                var box = rect.Rect;
                string where = $"{name} at {width}x{height}: \"{label.Text.Replace("\n", " ", StringComparison.Ordinal)}\" ({PathOf(label.SceneObject)})";
                // The slack is 2 units in width and 0.3 of the font size in height: at size 40, a
                // box 50 high accepts a layout up to 62.
                if (layout.Width > box.Width + 2f || layout.Height > box.Height + (0.3f * label.FontSize))
                {
                    faults.Add($"{where} is {layout.Width:0}x{layout.Height:0} in a box of {box.Width:0}x{box.Height:0}");
                }

                // The box may be wider than its text, so the text's own place is worked out from
                // the alignment. For a box from 100 to 300 and a layout 80 wide, left starts at
                // 100, right at 220 and centred at 160.
                float left = label.Alignment switch
                {
                    TextAlignment.Left => box.X,
                    TextAlignment.Right => box.XMax - layout.Width,
                    _ => box.Center.X - (layout.Width / 2f),
                };
                var text = new UiRect(left, box.Center.Y - (layout.Height / 2f), layout.Width, layout.Height);
                var screen = frame.ToScreen(text);
                var onScreen = new UiRect(screen.Left, screen.Top, screen.Width, screen.Height);
                foreach (var (other, otherText) in seen)
                {
                    var overlap = onScreen.Intersect(otherText);
                    // Both directions must exceed 2 pixels, so texts that only graze each other
                    // pass: an overlap of 30 by 2 is no fault.
                    if (overlap.Width > 2f && overlap.Height > 2f)
                    {
                        faults.Add($"{where} overlaps \"{other.Text.Replace("\n", " ", StringComparison.Ordinal)}\" ({PathOf(other.SceneObject)})");
                    }
                }

                // Added after the comparison, so a label never meets itself and each pair is
                // looked at once.
                seen.Add((label, onScreen));
            }
        }
    }

    // A label is hidden when what a click at its centre reaches is drawn after it and is not one of its holders.
    private static bool Covered(World world, Label label, Vector2 centre, Dictionary<SceneObject, int> order)
    {
        if (world.Interface.HitTest(centre) is not { } hit)
        {
            // Nothing there takes a click, so nothing is taken to cover the label.
            return false;
        }

        // The walk starts at the label itself and goes up to the root. A click on a button's
        // caption may reach the button, which is drawn behind the caption and does not hide it.
        for (var t = label.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, hit.SceneObject))
            {
                return false;
            }
        }

        // An object without a number counts as 0, so a hit that was never numbered cannot cover a
        // label.
        return order.GetValueOrDefault(hit.SceneObject) > order.GetValueOrDefault(label.SceneObject);
    }

    /// <summary>
    /// Numbers a tree depth first, a parent before its children, with the count so far as the next
    /// number. In a fresh dictionary, a root with children A and B, where A holds C, gives root 0,
    /// A 1, C 2 and B 3.
    /// </summary>
    private static void Number(SceneObject obj, Dictionary<SceneObject, int> order)
    {
        order[obj] = order.Count;
        foreach (var child in obj.Transform.Children)
        {
            Number(child.SceneObject, order);
        }
    }

    /// <summary>
    /// Builds the path by recursing up to the object without a parent, so C inside B inside A reads
    /// A/B/C in a fault.
    /// </summary>
    private static string PathOf(SceneObject obj) => obj.Transform.Parent is { } parent ? PathOf(parent.SceneObject) + "/" + obj.Name : obj.Name;
}
