/*
 * Circles a row of cards past a centre marker and glides the panel until the target card lies
 * there. Start records the cards and their spacing once, so cards listed later are not seen. Each
 * Update wraps far cards, picks the nearest unless GoToButton fixed one, and glides unless a drag
 * is on.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>
/// A carousel of cards that wrap around endlessly and glide to the card nearest the centre marker
/// when not dragged (or to the card chosen with <see cref="GoToButton"/>).
/// </summary>
public sealed class ScrollViewSnap : Component
{
    public RectTransform? ScrollPanel;
    public RectTransform? CenterOfCard;
    public List<SceneObject> AllButtons = [];
    public RectTransform[] buttonRTs = [];
    public RectTransform? centerRT;
    public float[] distances = [];
    public bool isDragging;
    public int buttonDistance;
    public int minButtonNum;
    public bool targetNearestButton = true;
    public float distReposition;
    public float curX;
    public float curY;
    public Vector2 newPos;

    protected override void Start()
    {
        int count = AllButtons.Count;
        distances = new float[count];
        buttonRTs = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            buttonRTs[i] = AllButtons[i].GetComponent<RectTransform>()!;
        }

        centerRT = CenterOfCard;
        if (count >= 2)
        {
            // Taken from the first two cards and cut to a whole number, so the cards need even,
            // whole spacing.
            buttonDistance = (int)MathF.Abs(buttonRTs[1].AnchoredPosition.X - buttonRTs[0].AnchoredPosition.X);
        }
    }

    protected override void Update()
    {
        if (centerRT is null || ScrollPanel is null || buttonRTs.Length == 0)
        {
            return;
        }

        float centre = centerRT.CanvasPosition.X;
        for (int i = 0; i < buttonRTs.Length; i++)
        {
            var card = buttonRTs[i];
            distReposition = centre - card.CanvasPosition.X;
            distances[i] = MathF.Abs(distReposition);
            if (distReposition > 1000f)
            {
                curX = card.AnchoredPosition.X;
                curY = card.AnchoredPosition.Y;
                // Jumps by the whole row: with 5 cards 400 apart, one 1100 left of the centre
                // lands 900 right of it. Its entry in distances stays at 1100 until the next
                // update.
                newPos = new Vector2(curX + (buttonDistance * buttonRTs.Length), curY);
                card.AnchoredPosition = newPos;
            }
            else if (distReposition < -1000f)
            {
                curX = card.AnchoredPosition.X;
                curY = card.AnchoredPosition.Y;
                newPos = new Vector2(curX - (buttonDistance * buttonRTs.Length), curY);
                card.AnchoredPosition = newPos;
            }
        }

        if (targetNearestButton)
        {
            float smallest = float.MaxValue;
            for (int i = 0; i < distances.Length; i++)
            {
                // On a tie the later card wins.
                if (distances[i] <= smallest)
                {
                    smallest = distances[i];
                    minButtonNum = i;
                }
            }
        }

        if (!isDragging)
        {
            LerpToButton(-buttonRTs[minButtonNum].AnchoredPosition.X);
        }
    }

    public void StartDrag()
    {
        targetNearestButton = true;
        isDragging = true;
    }

    public void EndDrag()
    {
        isDragging = false;
    }

    /// <summary>
    /// The index must lie within the card list. The choice holds until the next StartDrag.
    /// </summary>
    public void GoToButton(int index)
    {
        minButtonNum = index;
        targetNearestButton = false;
    }

    private void LerpToButton(float position)
    {
        var panel = ScrollPanel!;
        // Covers a share of the remaining gap, so it slows as it nears: at 0.02 seconds a frame,
        // 10%, or 40 of 400 units.
        float x = Maths.Lerp(panel.AnchoredPosition.X, position, World.Time.DeltaTime * 5f);
        panel.AnchoredPosition = new Vector2(x, panel.AnchoredPosition.Y);
    }
}
