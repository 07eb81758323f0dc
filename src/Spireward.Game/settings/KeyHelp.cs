using System.Numerics;
using System.Text;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Settings;

/// <summary>
/// The key help: an overlay over everything that lists every action with its current keys and gamepad button, and
/// the fixed keys of the menus. The help action (F1 or "?", the gamepad's Back) opens and closes it in every scene;
/// Escape or B closes it too.
/// </summary>
public sealed class KeyHelp : Component
{
    public const string ObjectName = "KeyHelp";
    public const int SortingOrder = 1100;

    private SceneObject? panel;
    private Label? list;

    /// <summary>True while the overlay is shown.</summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>Makes the overlay once, kept across scenes, when the first scene loads.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.SceneLoaded += _ =>
        {
            if (world.Find(ObjectName) is null)
            {
                var root = Build();
                world.Add(root);
                world.KeepAcrossScenes(root);
            }
        };
    }

    /// <summary>The lines the overlay shows for the bindings as they are now.</summary>
    public static string Lines(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var text = new StringBuilder();
        foreach (var action in bindings.Actions)
        {
            text.Append("<color=#A8B3D6>").Append(action.Label).Append("</color>  ").Append(Controls.Describe(action)).Append('\n');
        }

        text.Append("<color=#A8B3D6>Back, close</color>  Escape / B\n");
        text.Append("<color=#A8B3D6>Menus</color>  Tab, arrows / D-pad move; Enter / A\n");
        text.Append("<color=#A8B3D6>Fullscreen</color>  F11");
        return text.ToString();
    }

    public void Toggle()
    {
        if (panel is null)
        {
            return;
        }

        if (!IsOpen && list is not null)
        {
            list.Text = Lines(World.Input.Bindings);
        }

        panel.SetActive(!IsOpen);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetActionDown(Controls.Help) || (IsOpen && (input.GetKeyDown(Key.Escape) || input.GetPadDown(PadButton.B))))
        {
            Toggle();
        }
    }

    private static SceneObject Build()
    {
        var root = UiKit.ScreenCanvas(ObjectName, SortingOrder);
        var help = root.AddComponent<KeyHelp>();
        var panel = UiKit.Modal(root, "Panel", new Vector2(980f, 1320f), out var card);
        UiKit.TextAt(card, "Title", 0f, 40f, 980f, 90f, "KEYS", MenuStyle.Title, MenuStyle.Accent);
        help.list = UiKit.TextAt(card, "List", 50f, 150f, 880f, 980f, "", MenuStyle.Body, MenuStyle.Text, bold: false, alignment: TextAlignment.Left);
        var close = UiKit.Action(card, "CloseButton", "CLOSE", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 100f), new Vector2(400f, 120f));
        close.OnClick.AddListener(help.Toggle);
        help.panel = panel;
        return root;
    }
}
