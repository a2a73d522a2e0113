/*
 * Plays a countdown on a label and a ring, then closes itself. Show_CounterTimer_ makes the node
 * visible and starts Count, which writes a number, a colour and a fill amount each second and ends
 * by calling Close. The routine handle in running is kept so that a new call can stop a countdown
 * still under way.
 */
using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>The start countdown: a big number counting down to zero inside a shrinking ring.</summary>
public sealed class CounterTimer : TablePart, ILudoStartCountdown
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f, 1);
    public static readonly Color Green = new(0, 1, 0, 1);

    public Node? Count_Obj;
    public Node? Pot_Obj;
    public Label? counterText;
    public Image? counterImage;
    public float divideValue;
    public Node? Particle_Obj;

    private Routine? running;

    public void Show_CounterTimer_(int time, string potPrize)
    {
        Node.SetActive(true);
        Count_Obj?.SetActive(true);
        Pot_Obj?.SetActive(false);
        // Without this stop, two countdowns would write the same label and ring in turn.
        StopRoutine(running);
        running = StartRoutine(Count(time));
    }

    private IEnumerator Count(int time)
    {
        if (counterText != null) counterText.Text = time.ToString(CultureInfo.InvariantCulture);
        if (counterImage != null) counterImage.FillAmount = 1;
        var pace = new Cadence(Time);
        yield return pace.Next(0.1);
        for (int i = time; i >= 0; i--)
        {
            if (i <= 4) Sounds.Slap_sound();
            if (counterText != null)
            {
                counterText.Text = i.ToString(CultureInfo.InvariantCulture);
                // Colours are set only at 3, 2 and 1, so 0 keeps the green of 1.
                if (i == 3) counterText.Color = Red;
                else if (i == 2) counterText.Color = Yellow;
                else if (i == 1) counterText.Color = Green;
            }
            // a start value of 0 shows an empty ring
            divideValue = time == 0 ? 0 : i / (float)time;
            // From a start of 10, i = 4 fills 0.4 of the ring; the float cast avoids whole-number
            // division.
            if (counterImage != null) counterImage.FillAmount = divideValue;
            yield return pace.Next(i == 0 ? 0.7 : 1.0);
        }
        Count_Obj?.SetActive(false);
        Pot_Obj?.SetActive(false);
        yield return pace.Next(1.0);
        Close();
    }

    private void Close()
    {
        Particle_Obj?.SetActive(false);
        Sounds.Win_sound(false);
        Count_Obj?.SetActive(false);
        Pot_Obj?.SetActive(false);
        Node.SetActive(false);
    }
}
