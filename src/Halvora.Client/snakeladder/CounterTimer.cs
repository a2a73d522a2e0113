using System.Collections;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.SnakeLadder;

/// <summary>
/// The start countdown: counts from the given value down to 0 inside a shrinking ring, one number a second
/// (0 stays 0.7 s), turning red on 3, yellow on 2 and green on 1, with a slap on 2, 1 and 0; then it closes at once.
/// </summary>
public sealed class CounterTimer : TablePart, ISnakeLadderStartCountdown
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f, 1);
    public static readonly Color Green = new(0, 1, 0, 1);

    public Node? Count_Obj;
    public Label? counterText;
    public Image? counterImage;
    public float divideValue;
    public Node? Particle_Obj;

    /// <summary>A routine; the waiting room runs it inside its own hand-over.</summary>
    public IEnumerator PlayTimer(int time)
    {
        Count_Obj?.SetActive(true);
        Show(time);
        if (counterImage != null) counterImage.FillAmount = 1;
        // each number keeps to a schedule from the start, so frame rounding does not add up
        var start = Time.Time;
        var due = 0.1;
        yield return Until(start, due);
        for (int i = time; i >= 0; i--)
        {
            Show(i);
            // a start value of 0 leaves the ring empty
            divideValue = time > 0 ? i / (float)time : 0f;
            if (counterImage != null) counterImage.FillAmount = divideValue;
            switch (i)
            {
                case 3: Colour(Red); break;
                case 2: Colour(Yellow); Sounds.Slap_sound(); break;
                case 1: Colour(Green); Sounds.Slap_sound(); break;
                case 0: Sounds.Slap_sound(); break;
            }
            due += i == 0 ? 0.7 : 1.0;
            yield return Until(start, due);
        }
        if (time < 0) yield break;
        Count_Obj?.SetActive(false);
        Close();
    }

    private static Wait Until(double start, double due) => Wait.UntilTime(start + due);

    private void Show(int value)
    {
        if (counterText != null) counterText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Colour(Color c)
    {
        if (counterText != null) counterText.Color = c;
    }

    private void Close()
    {
        Particle_Obj?.SetActive(false);
        Sounds.Win_sound(false);
        Count_Obj?.SetActive(false);
        Node.SetActive(false);
    }
}
