using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content.Menu;
using Spireward.Game.Platform;
using Spireward.Game.UI;

namespace Spireward.Game.Settings;

/// <summary>
/// Escape or B in the main menu with no panel open: back to the campaign page from any other, and on the campaign
/// page a question before the game quits. The game never quits from the menu without asking.
/// </summary>
public sealed class MenuBack : Component
{
    public const string ObjectName = "MenuBack";
    public const string QuestionText = "Quit Spireward?";

    private SceneObject? dialog;
    private Action? onBack;

    /// <summary>The quit question, once built.</summary>
    public SceneObject? Dialog => dialog;

    /// <summary>Puts the back handling into the main menu as it loads, and tells the focus which buttons close a panel.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The respawn offer's NO THANKS ends the run and an advertisement's close forfeits its reward: the back key
        // never presses those by itself.
        world.Interface.Focus.IsCloseButton = s => Array.IndexOf(InterfaceFocus.CloseButtonNames, s.SceneObject.Name) >= 0
            && s.SceneObject.Transform.Parent is not null && !Under(s.SceneObject, "RespawnPanel") && !Under(s.SceneObject, AdOverlay.ObjectName);
        SceneAddOn.Add<MenuBack>(world, ObjectName, MainMenuScene.Name);
    }

    /// <summary>What the back key does when no panel is open.</summary>
    public void Back()
    {
        // A panel without a way out by the back key (the unfinished run's question) waits for its own answer.
        var canvas = World.Find("MainCanvas");
        if (canvas?.Transform.Children.Any(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.EndsWith("Panel", StringComparison.Ordinal)) == true)
        {
            return;
        }

        var tabs = canvas?.Find(MenuTabBar.Name);
        var home = tabs is null || tabs.Transform.Children.Count <= MenuPages.DefaultPage ? null : tabs.Transform.Children[MenuPages.DefaultPage].SceneObject.GetComponent<Toggle>();
        if (home is { IsOn: false })
        {
            home.IsOn = true;
            return;
        }

        OpenDialog();
    }

    protected override void Start()
    {
        onBack = Back;
        World.Interface.Focus.Enabled = true;
        World.Interface.Focus.NothingToClose += onBack;
    }

    protected override void OnDestroy()
    {
        if (onBack is not null)
        {
            World.Interface.Focus.NothingToClose -= onBack;
        }
    }

    private void OpenDialog()
    {
        if (dialog is null)
        {
            if (World.Find("MainCanvas") is not { } canvas)
            {
                return;
            }

            dialog = UiKit.Modal(canvas, "QuitPanel", new Vector2(860f, 480f), out var card);
            UiKit.TextAt(card, "Text", 40f, 70f, 780f, 120f, QuestionText, MenuStyle.Title, MenuStyle.Text);
            var quit = UiKit.Action(card, "QuitButton", "QUIT", MenuStyle.Red, 0.5f, 0f, new Vector2(-200f, 110f), new Vector2(340f, 130f));
            quit.OnClick.AddListener(World.RequestQuit);
            var cancel = UiKit.Action(card, "CancelButton", "CANCEL", MenuStyle.Accent, 0.5f, 0f, new Vector2(200f, 110f), new Vector2(340f, 130f));
            var panel = dialog;
            cancel.OnClick.AddListener(() => panel.SetActive(false));
        }

        dialog.SetActive(true);
        if (dialog.Find("BG/CancelButton")?.GetComponent<Button>() is { } stay)
        {
            World.Interface.Focus.Focus(stay);
        }
    }

    private static bool Under(SceneObject obj, string name)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
