namespace Halvora.Engine;

/// <summary>Mono float PCM (-1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => Samples.Length / (double)SampleRate;
    /// <summary>Slot for the backend's sound handle.</summary>
    public object? BackendData { get; set; }
    public override string ToString() => $"AudioClip({Name} {Length:0.###}s)";
}

/// <summary>Plays clips for sources. Called on the main thread.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a voice. A source has one main voice (a new Play replaces it) and any number of one-shots.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);
    /// <summary>Stops every voice of the source.</summary>
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Once per frame (restarts loops, frees finished voices).</summary>
    void Update(float unscaledDeltaTime);
    /// <summary>False when no device exists and the backend is silent.</summary>
    bool HasDevice { get; }
}

public sealed record AudioEvent(string Kind, string SourcePath, string? ClipName, float Volume, bool Loop, long Frame);

/// <summary>Silent backend that records every call (headless runs and tests). Keeps the last 2000 events.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();
    private readonly object _gate = new();
    public long Frame { get; private set; }
    public bool HasDevice => false;

    public IReadOnlyList<AudioEvent> Events { get { lock (_gate) return _events.ToList(); } }
    public void Clear() { lock (_gate) _events.Clear(); }

    public IEnumerable<string> PlayedClips => Events.Where(e => e.Kind is "play" or "oneshot").Select(e => e.ClipName!);

    private void Add(AudioEvent e)
    {
        lock (_gate)
        {
            _events.Add(e);
            if (_events.Count > 2000) _events.RemoveRange(0, _events.Count - 2000);
        }
    }

    public void Play(AudioSource s, AudioClip clip, float volume, bool loop, bool oneShot) =>
        Add(new AudioEvent(oneShot ? "oneshot" : "play", s.Node?.Path ?? "", clip.Name, volume, loop, Frame));
    public void Stop(AudioSource s) => Add(new AudioEvent("stop", s.Node?.Path ?? "", s.Clip?.Name, 0, false, Frame));
    public void SetVolume(AudioSource s, float v) { }
    public void Update(float dt) => Frame++;
    public void Dispose() { }
}

/// <summary>
/// Plays a clip on the loop's audio backend. IsPlaying turns false when a non-looping clip has played its
/// length in real (unscaled) time, or on Stop. Mute keeps time running but sends volume 0.
/// </summary>
public sealed class AudioSource : Component
{
    private double _playStarted = -1;
    private float _volume = 1;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    /// <summary>Repeats the clip (hides Component.Loop; use Node.Loop for the frame loop).</summary>
    public new bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); Push(); } }
    public bool Mute { get => _mute; set { _mute = value; Push(); } }

    public bool IsPlaying
    {
        get
        {
            if (_playStarted < 0 || Clip == null) return false;
            if (Loop) return true;
            var loop = base.Loop;
            if (loop == null) return false;
            if (loop.Time.UnscaledTime - _playStarted >= Clip.Length) { _playStarted = -1; return false; }
            return true;
        }
    }

    private IAudioBackend? Backend => base.Loop?.Audio;
    private float EffectiveVolume => _mute ? 0 : _volume;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        var b = Backend;
        if (b == null) return;
        b.Play(this, Clip, EffectiveVolume, Loop, false);
        _playStarted = base.Loop!.Time.UnscaledTime;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        Backend?.Play(this, clip, _mute ? 0 : _volume * volumeScale, false, true);
    }

    public void Stop()
    {
        _playStarted = -1;
        Backend?.Stop(this);
    }

    private void Push() => Backend?.SetVolume(this, EffectiveVolume);

    protected override void OnDisable()
    {
        if (_playStarted >= 0) { _playStarted = -1; Backend?.Stop(this); }
    }

    protected override void OnCloned(Component original) => _playStarted = -1;
}

public enum Wave { Sine, Square, Triangle, Saw }

/// <summary>Makes small clips in code: tones with envelopes, noise bursts, chirps, arpeggios; mixes and joins them.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>A tone with an attack/release envelope (seconds) and peak volume.</summary>
    public static float[] Tone(float freq, float seconds, float volume = 0.5f, Wave wave = Wave.Sine, float attack = 0.005f, float release = 0.05f) =>
        Chirp(freq, freq, seconds, volume, wave, attack, release);

    /// <summary>A tone gliding from f0 to f1 (Hz).</summary>
    public static float[] Chirp(float f0, float f1, float seconds, float volume = 0.5f, Wave wave = Wave.Sine, float attack = 0.005f, float release = 0.05f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double f = f0 + (f1 - f0) * t;
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * p),
                Wave.Square => p < 0.5 ? 1 : -1,
                Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                _ => 2 * p - 1,
            };
            s[i] = (float)(v * volume * Envelope(i, n, attack, release));
        }
        return s;
    }

    /// <summary>White noise through a simple low-pass (0..1, lower = darker), with an exponential decay.</summary>
    public static float[] Noise(float seconds, float volume = 0.3f, float lowpass = 0.5f, float decay = 8f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        var rng = new Random(seed);
        float y = 0;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y += Math.Clamp(lowpass, 0.01f, 1f) * (x - y);
            s[i] = y * volume * MathF.Exp(-decay * i / (float)Rate) * (float)Envelope(i, n, 0.002f, 0.01f);
        }
        return s;
    }

    /// <summary>Notes one after another (each <paramref name="noteSeconds"/>, overlapping tails).</summary>
    public static float[] Arpeggio(float[] freqs, float noteSeconds, float volume = 0.4f, Wave wave = Wave.Triangle)
    {
        var parts = new List<(float[] s, float at)>();
        for (int i = 0; i < freqs.Length; i++)
            parts.Add((Tone(freqs[i], noteSeconds * 1.6f, volume, wave, 0.005f, noteSeconds), i * noteSeconds));
        return MixAt(parts.ToArray());
    }

    public static float[] Silence(float seconds) => new float[Math.Max(0, (int)(seconds * Rate))];

    /// <summary>Adds clips together (all starting at 0).</summary>
    public static float[] Mix(params float[][] clips) => MixAt(clips.Select(c => (c, 0f)).ToArray());

    /// <summary>Adds clips starting at given seconds.</summary>
    public static float[] MixAt(params (float[] samples, float at)[] parts)
    {
        int n = 0;
        foreach (var (s, at) in parts) n = Math.Max(n, (int)(at * Rate) + s.Length);
        var o = new float[n];
        foreach (var (s, at) in parts)
        {
            int off = (int)(at * Rate);
            for (int i = 0; i < s.Length; i++) o[off + i] += s[i];
        }
        for (int i = 0; i < n; i++) o[i] = Math.Clamp(o[i], -1f, 1f);
        return o;
    }

    public static float[] Concat(params float[][] clips) => clips.SelectMany(c => c).ToArray();

    public static float[] Gain(float[] s, float k) => s.Select(v => Math.Clamp(v * k, -1f, 1f)).ToArray();

    public static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    /// <summary>Note frequency: 0 = A4 (440 Hz), semitones up/down.</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    private static double Envelope(int i, int n, float attack, float release)
    {
        double t = i / (double)Rate, left = (n - i) / (double)Rate;
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double r = release > 0 ? Math.Min(1, left / release) : 1;
        return a * r;
    }
}
