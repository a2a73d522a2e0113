namespace Halvora.DevServer.Store;

/// <summary>Rupee amounts are kept as whole paise; a fraction of a paisa rounds half away from zero.</summary>
public static class Paise
{
    public static long FromRupees(decimal rupees)
    {
        if (rupees < 0) throw new ArgumentOutOfRangeException(nameof(rupees), "an amount is never negative");
        return (long)decimal.Round(rupees * 100m, 0, MidpointRounding.AwayFromZero);
    }

    public static decimal ToRupees(long paise) => paise / 100m;
}
