namespace Robustness.Tests.Support;

/// <summary>How many inputs each check feeds: the ./test.sh size times HALVORA_FUZZ_SCALE (bench/run.sh --full sets 10).</summary>
public static class FuzzScale
{
    public static int Factor { get; } =
        int.TryParse(System.Environment.GetEnvironmentVariable("HALVORA_FUZZ_SCALE"), out var f) && f > 0 ? f : 1;

    public static int Of(int baseCount) => baseCount * Factor;

    /// <summary>A fixed seed per check, so every failure can be replayed; HALVORA_FUZZ_SEED shifts them all.</summary>
    public static int Seed(int checkSeed) =>
        checkSeed + (int.TryParse(System.Environment.GetEnvironmentVariable("HALVORA_FUZZ_SEED"), out var s) ? s : 0);
}
