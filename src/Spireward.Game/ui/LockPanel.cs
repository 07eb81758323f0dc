using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>The busy needle: a radial fill that winds up clockwise, then unwinds counter-clockwise, over and over.</summary>
public sealed class LockPanel : Component
{
    /// <summary>
    /// Share of the circle per second: a full wind takes 1 / 0.5 = 2 seconds, as does the
    /// unwinding.
    /// </summary>
    public const float Speed = 0.5f;

    public const string ReconnectingText = "Reconnecting…";

    public Image? needle;
    public bool top = true;

    /// <summary>The overlay's line, which says so while the game's client is reconnecting; its usual text otherwise.</summary>
    public Label? line;
    public string text = "";
    public Func<bool>? reconnecting;

    protected override void Update()
    {
        if (line is not null)
        {
            var shown = reconnecting?.Invoke() == true ? ReconnectingText : text;
            if (line.Text != shown)
            {
                line.Text = shown;
            }
        }

        if (needle is null)
        {
            return;
        }

        if (needle.FillAmount <= 0f)
        {
            top = true;
        }

        if (needle.FillAmount >= 1f)
        {
            top = false;
            Empty();
        }
        else if (!top)
        {
            Empty();
        }
        else
        {
            Fill();
        }
    }

    private void Empty()
    {
        needle!.FillAmount -= Speed * World.Time.DeltaTime;
        needle.FillClockwise = false;
    }

    private void Fill()
    {
        needle!.FillAmount += Speed * World.Time.DeltaTime;
        needle.FillClockwise = true;
    }
}
