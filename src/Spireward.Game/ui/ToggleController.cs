/*
 * Lays out a row of tabs by hand. Start reads the canvas size, collects the child toggles with
 * their rectangles and subscribes to them; a change then runs through ValueChanged, which resizes
 * that one tab and has Place set the positions again. The two lists are filled together, so an
 * index means the same tab in both. canvasSize must be set before ValueChanged runs, since the
 * widths derive from it.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>
/// The bottom tab bar: its child toggles sit in one packed row from the left edge, the selected
/// tab twice as wide as the others with its icon raised and its name shown.
/// </summary>
public sealed class ToggleController : Component
{
    public const float TabHeight = 150f;

    public List<Toggle> toggles = [];
    public List<RectTransform> transforms = [];
    public Vector2 canvasSize;

    protected override void Start()
    {
        canvasSize = SceneObject.GetComponentInParent<Canvas>()?.Size ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        toggles.Clear();
        transforms.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<Toggle>() is not { } toggle)
            {
                continue;
            }

            toggles.Add(toggle);
            toggle.OnValueChanged.AddListener(_ => ValueChanged(toggle));
            var rect = toggle.SceneObject.GetComponent<RectTransform>()!;
            rect.SetSize(new Vector2(canvasSize.X / 6f, TabHeight));
            transforms.Add(rect);
        }

        if (toggles.Count < 3)
        {
            World.Log.Error($"ToggleController on '{Name}' needs at least three tab toggles to select the third; it has {toggles.Count}.");
            return;
        }

        // Lays the row out once from the third tab's present IsOn, which is read here and not set.
        ValueChanged(toggles[2]);
    }

    public void ValueChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        bool on = toggle.IsOn;
        var rect = toggle.SceneObject.GetComponent<RectTransform>()!;
        // With five tabs on a canvas 1080 wide, four at 180 and one at 360 fill the row exactly.
        rect.SetSize(new Vector2(on ? canvasSize.X / 3f : canvasSize.X / 6f, TabHeight));
        if (toggle.SceneObject.Find("Icon")?.GetComponent<RectTransform>() is { } icon)
        {
            icon.AnchoredPosition = new Vector2(0f, on ? 40f : 0f);
        }

        toggle.SceneObject.Find("MenuName")?.SetActive(on);
        Place();
    }

    public void Place()
    {
        if (transforms.Count == 0)
        {
            return;
        }

        float x = transforms[0].Rect.Width / 2f;
        transforms[0].AnchoredPosition = new Vector2(x, -75f);
        for (int i = 0; i + 1 < transforms.Count; i++)
        {
            // Neighbouring centres lie half of each width apart: widths 180, 180 and 360 give x =
            // 90, 270 and 540.
            x += (transforms[i].Rect.Width + transforms[i + 1].Rect.Width) / 2f;
            transforms[i + 1].AnchoredPosition = new Vector2(x, -75f);
        }
    }
}
