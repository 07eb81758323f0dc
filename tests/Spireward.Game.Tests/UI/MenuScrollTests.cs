using System.Numerics;
using Spireward.Engine.UI;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.UI;

/// <summary>
/// The shop's list under the mouse wheel, notch by notch, as a player scrolls it with the pointer held still: the
/// pointer comes to rest over the gaps between the list's sections, where only the page's background is hit.
/// </summary>
public sealed class MenuScrollTests
{
    [Fact]
    public void Every_wheel_notch_over_the_shop_moves_its_list_until_an_end()
    {
        var menu = new MenuWorld();
        menu.World.Screen.Resize(540, 960);
        menu.AnswerAll();
        menu.Canvas.Find("MenuToggles/Shop")!.GetComponent<Toggle>()!.IsOn = true;
        menu.World.Run(2);
        var content = menu.Canvas.Find("Pages")?.GetComponentInChildren<ScrollView>()?.Content
            ?? menu.World.Find("ShopItems")!.GetComponent<RectTransform>()!;
        menu.World.Input.SetPointer(new Vector2(270f, 520f), false);
        menu.World.Run(2);

        var steps = new List<float>();
        foreach (float notch in new[] { -1f, -1f, -1f, -1f, -1f, -1f, 1f, 1f, 1f })
        {
            float before = content.AnchoredPosition.Y;
            menu.World.Input.AddWheel(notch);
            menu.World.Run(1);
            steps.Add(content.AnchoredPosition.Y - before);
        }

        Assert.All(steps[..6], s => Assert.Equal(90f, s, 1));
        Assert.All(steps[6..], s => Assert.Equal(-90f, s, 1));

        // A panel over the list takes the wheel from it, gap or not.
        menu.Data.settingsPanel!.SetActive(true);
        float still = content.AnchoredPosition.Y;
        menu.World.Input.AddWheel(-1f);
        menu.World.Run(1);
        Assert.Equal(still, content.AnchoredPosition.Y);
    }
}
