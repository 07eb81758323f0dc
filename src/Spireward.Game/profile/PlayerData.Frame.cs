using System.Text.Json.Nodes;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>
/// Helpers every menu page shares: the busy indicator over the menu while a server call is pending, a readable
/// sentence for a failed call, the energy bar's button and the system browser.
/// </summary>
public sealed partial class PlayerData
{
    /// <summary>The full-screen blocker with the busy needle.</summary>
    public SceneObject? UILockPanel;

    /// <summary>The message panel: on its card "BG", a sentence ("Text") and an OK button ("OkButton") that closes it.</summary>
    public SceneObject? messagePanel;

    // The campaign page opens its refill panel from here.
    public partial void RefillEnergyPanel();

    /// <summary>Shows the busy indicator, which blocks the menu until <see cref="HideLock"/>.</summary>
    public void ShowLock() => UILockPanel?.SetActive(true);

    public void HideLock() => UILockPanel?.SetActive(false);

    /// <summary>
    /// Runs a server call behind the busy indicator: <paramref name="call"/> gets the two callbacks to hand to the
    /// back-end client; the indicator goes when either runs, and a failure is logged and shown as a sentence.
    /// </summary>
    public void CallWithLock<T>(Action<Action<T>, Action<BackendError>> call, Action<T> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ShowLock();
        call(result =>
        {
            if (!IsDestroyed)
            {
                HideLock();
                onSuccess(result);
            }
        }, ShowServerError);
    }

    /// <summary>
    /// Runs server function <paramref name="name"/> behind the busy indicator, for a function that answers "true" when
    /// it has made its change: then <paramref name="onTrue"/> mirrors the change; any other answer is logged.
    /// </summary>
    public void CallFunctionWithLock(BackendClient backend, string name, Dictionary<string, string> parameters, Action onTrue)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(onTrue);
        CallWithLock<JsonNode?>(
            (done, failed) => backend.ExecuteFunction(name, parameters, recordEvent: true, done, failed),
            result =>
            {
                if (!ServerResult.IsTrue(result))
                {
                    World.Log.Warning(name + " answered " + ServerResult.AsText(result));
                    return;
                }

                onTrue();
            });
    }

    /// <summary>Logs a failed server call with its report and shows the player a sentence about it.</summary>
    public void ShowServerError(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        World.Log.Error(error.GenerateErrorReport());
        if (!IsDestroyed)
        {
            HideLock();
            ShowMessage(ServerErrorText.Sentence(error));
        }
    }

    /// <summary>Shows a sentence on the message panel until the player closes it.</summary>
    public void ShowMessage(string sentence)
    {
        ArgumentNullException.ThrowIfNull(sentence);
        if (messagePanel is not { } panel)
        {
            World.Log.Info(sentence);
            return;
        }

        SetText(panel.Find("BG/Text")?.GetComponent<Label>(), sentence);
        panel.SetActive(true);
    }

    /// <summary>Opens a web page in the system browser; only http and https addresses are opened.</summary>
    public void OpenWebPage(string url)
    {
        if (!SystemBrowser.Open(url, out string? problem))
        {
            World.Log.Error(problem);
        }
    }

    internal static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
