using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The sound effects of the app, made in code at start: short, soft and in one key (C major), peaks kept
/// well below full scale so they sit quietly under each other.
/// </summary>
public static class SoundClips
{
    // semitones from A4
    private const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2, C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12,
        B5 = 14, C6 = 15, E6 = 19, G6 = 22, B6 = 26, E7 = 31;

    private static float N(int semis) => Synth.Note(semis);

    /// <summary>Every clip by the name of the source that plays it.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All() => new Dictionary<string, AudioClip>
    {
        ["Click_Source"] = Click(),
        ["Error_Source"] = Error(),
        ["Alert_Source"] = Alert(),
        ["Dice_Source"] = DiceRattle(),
        ["Token_Source"] = TokenHop(),
        ["Win_Source"] = Win(),
        ["Lose_Source"] = Lose(),
        ["Extra_Time_Source"] = WarningTick(),
        ["JoinLoop_Source"] = JoinLoop(),
        ["Join_Source"] = Join(),
        ["Slap_Source"] = Slap(),
        ["Spinner_Source"] = Spinner(),
        ["HomeEffect_Source"] = Home(),
        ["HitEffect_Source"] = Hit(),
        ["UpdateEffect_Score"] = Score(),
    };

    /// <summary>A crisp, short button click.</summary>
    public static AudioClip Click() => Synth.Clip("click", Synth.Mix(
        Synth.Tone(2200, 0.025f, 0.18f, Wave.Sine, 0.001f, 0.02f),
        Synth.Noise(0.02f, 0.12f, 0.9f, 120f, seed: 11)));

    /// <summary>Two low, buzzing notes going down.</summary>
    public static AudioClip Error() => Synth.Clip("error", Synth.MixAt(
        (Synth.Tone(N(E4 - 12), 0.12f, 0.1f, Wave.Square, 0.005f, 0.04f), 0f),
        (Synth.Tone(N(C4 - 12), 0.2f, 0.1f, Wave.Square, 0.005f, 0.08f), 0.13f)));

    /// <summary>A soft rising two-note chime for pop-ups and messages.</summary>
    public static AudioClip Alert() => Synth.Clip("alert", Synth.MixAt(
        (Synth.Tone(N(E5), 0.25f, 0.22f, Wave.Sine, 0.004f, 0.2f), 0f),
        (Synth.Tone(N(B5), 0.35f, 0.2f, Wave.Sine, 0.004f, 0.3f), 0.09f)));

    /// <summary>A dice shaken in a cup: woody knocks at uneven intervals that fade out.</summary>
    public static AudioClip DiceRattle()
    {
        var parts = new List<(float[], float)>();
        float[] at = [0f, 0.045f, 0.08f, 0.13f, 0.165f, 0.21f, 0.26f, 0.33f, 0.41f];
        for (int i = 0; i < at.Length; i++)
        {
            float level = 0.32f * (1f - i / (float)at.Length * 0.7f);
            parts.Add((Synth.Noise(0.035f, level, 0.55f, 90f, seed: 20 + i), at[i]));
            parts.Add((Synth.Tone(420 + 90 * (i % 3), 0.03f, level * 0.35f, Wave.Triangle, 0.001f, 0.025f), at[i]));
        }
        return Synth.Clip("dice", Synth.MixAt(parts.ToArray()));
    }

    /// <summary>A light upward hop with a soft landing.</summary>
    public static AudioClip TokenHop() => Synth.Clip("token", Synth.MixAt(
        (Synth.Chirp(480, 900, 0.07f, 0.2f, Wave.Sine, 0.003f, 0.04f), 0f),
        (Synth.Noise(0.03f, 0.08f, 0.25f, 60f, seed: 5), 0.06f)));

    /// <summary>A bright rising arpeggio ending on a held chord.</summary>
    public static AudioClip Win()
    {
        var run = Synth.Arpeggio([N(C5), N(E5), N(G5), N(C6)], 0.11f, 0.2f, Wave.Triangle);
        var chord = Synth.Mix(
            Synth.Tone(N(C5), 0.9f, 0.1f, Wave.Triangle, 0.01f, 0.6f),
            Synth.Tone(N(E5), 0.9f, 0.08f, Wave.Triangle, 0.01f, 0.6f),
            Synth.Tone(N(G5), 0.9f, 0.08f, Wave.Triangle, 0.01f, 0.6f),
            Synth.Tone(N(C6), 0.9f, 0.07f, Wave.Sine, 0.01f, 0.6f));
        return Synth.Clip("win", Synth.MixAt((run, 0f), (chord, 0.44f)));
    }

    /// <summary>A slow phrase falling to a low, fading note.</summary>
    public static AudioClip Lose() => Synth.Clip("lose", Synth.MixAt(
        (Synth.Tone(N(G4), 0.26f, 0.2f, Wave.Triangle, 0.01f, 0.12f), 0f),
        (Synth.Tone(N(F4), 0.26f, 0.2f, Wave.Triangle, 0.01f, 0.12f), 0.24f),
        (Synth.Tone(N(D4), 0.26f, 0.2f, Wave.Triangle, 0.01f, 0.12f), 0.48f),
        (Synth.Chirp(N(B4 - 12), N(G4 - 12), 0.7f, 0.2f, Wave.Triangle, 0.01f, 0.5f), 0.72f)));

    /// <summary>A clock-like warning tick-tock.</summary>
    public static AudioClip WarningTick() => Synth.Clip("warning", Synth.MixAt(
        (Synth.Tone(1320, 0.04f, 0.16f, Wave.Square, 0.001f, 0.03f), 0f),
        (Synth.Tone(990, 0.04f, 0.12f, Wave.Square, 0.001f, 0.03f), 0.16f)));

    /// <summary>A gentle two-bar tune that loops seamlessly while players gather.</summary>
    public static AudioClip JoinLoop()
    {
        const float beat = 0.25f;
        int[] melody = [C5, E5, G5, E5, D5, G5, A5, G5, E5, G5, C6, G5, D5, E5, C5, G4];
        var parts = new List<(float[], float)>();
        for (int i = 0; i < melody.Length; i++)
            parts.Add((Synth.Tone(N(melody[i]), beat * 0.9f, 0.1f, Wave.Triangle, 0.01f, 0.12f), i * beat));
        int[] bass = [C4 - 12, G4 - 24, A4 - 24, G4 - 24];
        for (int i = 0; i < bass.Length; i++)
            parts.Add((Synth.Tone(N(bass[i]), beat * 3.8f, 0.07f, Wave.Sine, 0.05f, 0.3f), i * beat * 4));
        var tune = Synth.MixAt(parts.ToArray());
        // exactly four bars long, so the loop point falls on the beat
        var exact = new float[(int)(melody.Length * beat * Synth.Rate)];
        Array.Copy(tune, exact, Math.Min(tune.Length, exact.Length));
        return Synth.Clip("join-loop", exact);
    }

    /// <summary>A happy double ding when a player joins.</summary>
    public static AudioClip Join() => Synth.Clip("join", Synth.MixAt(
        (Synth.Tone(N(G5), 0.18f, 0.2f, Wave.Sine, 0.003f, 0.14f), 0f),
        (Synth.Tone(N(D5 + 12), 0.3f, 0.2f, Wave.Sine, 0.003f, 0.25f), 0.1f)));

    /// <summary>A soft hand slap for the countdown.</summary>
    public static AudioClip Slap() => Synth.Clip("slap", Synth.Mix(
        Synth.Noise(0.09f, 0.35f, 0.6f, 45f, seed: 7),
        Synth.Tone(160, 0.07f, 0.18f, Wave.Sine, 0.001f, 0.05f)));

    /// <summary>A whirring spin that speeds up.</summary>
    public static AudioClip Spinner()
    {
        var whirr = Synth.Chirp(260, 1040, 1.2f, 0.14f, Wave.Triangle, 0.05f, 0.2f);
        for (int i = 0; i < whirr.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double rate = 8 + 16 * t; // the flutter quickens with the spin
            whirr[i] *= (float)(0.6 + 0.4 * Math.Sin(2 * Math.PI * rate * t));
        }
        return Synth.Clip("spinner", whirr);
    }

    /// <summary>A sparkling run up high when a token gets home.</summary>
    public static AudioClip Home() => Synth.Clip("home", Synth.Arpeggio([N(E6), N(G6), N(B6), N(E7)], 0.06f, 0.13f, Wave.Sine));

    /// <summary>A thump and a falling zap when a token is captured.</summary>
    public static AudioClip Hit() => Synth.Clip("hit", Synth.Mix(
        Synth.Noise(0.12f, 0.3f, 0.35f, 30f, seed: 3),
        Synth.Chirp(620, 140, 0.22f, 0.12f, Wave.Square, 0.002f, 0.08f)));

    /// <summary>A coin-like blip when a score changes.</summary>
    public static AudioClip Score() => Synth.Clip("score", Synth.MixAt(
        (Synth.Tone(N(B5), 0.06f, 0.12f, Wave.Square, 0.002f, 0.02f), 0f),
        (Synth.Tone(N(E6), 0.2f, 0.12f, Wave.Square, 0.002f, 0.15f), 0.06f)));
}
