/*
 * Turns clips into Raylib sounds and keeps track of what each source is playing. The first audible
 * Play of a clip encodes it as WAV in memory, loads it and caches the sound on the clip; each Play
 * then starts an alias of that sound and adds it to the source's voice list. Update polls those
 * lists to restart loops and free finished aliases, so it has to run regularly. Play, Stop and
 * Update reach the recorder before any device check.
 */
using Raylib_cs;

namespace Halvora.Engine;

/// <summary>
/// Plays clips through Raylib's audio device. Without a device it stays silent (HasDevice false) and only
/// keeps the record of calls, so the app never fails for lack of sound. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// An alias shares its clip's sample data but has its own playback state and volume, so one
    /// clip can sound several times at once.
    /// </summary>
    private sealed class Voice
    {
        public required Sound Sound;
        public required AudioClip Clip;
        public bool Loop;
        public bool OneShot;
    }

    private readonly Dictionary<AudioSource, List<Voice>> _voices = new();
    /// <summary>
    /// Base sounds loaded here; they must outlive the aliases made from them.
    /// </summary>
    private readonly List<Sound> _clipSounds = new();
    private readonly RecordingAudioBackend _record = new();

    public RaylibAudioBackend()
    {
        // A missing native library surfaces as an exception from the first Raylib call and is
        // treated like a missing device.
        try
        {
            Raylib.InitAudioDevice();
            HasDevice = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            HasDevice = false;
        }
        if (!HasDevice) Log.Warn("no audio device: sound is off");
    }

    public bool HasDevice { get; }
    /// <summary>What was asked of the backend (also when silent).</summary>
    public RecordingAudioBackend Record => _record;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        _record.Play(source, clip, volume, loop, oneShot);
        if (!HasDevice) return;
        var baseSound = SoundOf(clip);
        if (baseSound == null) return;
        if (!_voices.TryGetValue(source, out var list)) _voices[source] = list = new();
        // ToList takes a snapshot because the loop removes from the same list; one-shots keep
        // playing.
        if (!oneShot)
            foreach (var old in list.Where(v => !v.OneShot).ToList())
            {
                Raylib.StopSound(old.Sound);
                Raylib.UnloadSoundAlias(old.Sound);
                list.Remove(old);
            }
        var alias = Raylib.LoadSoundAlias(baseSound.Value);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        list.Add(new Voice { Sound = alias, Clip = clip, Loop = loop, OneShot = oneShot });
    }

    public void Stop(AudioSource source)
    {
        _record.Stop(source);
        if (!_voices.Remove(source, out var list)) return;
        foreach (var v in list)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var list)) return;
        // One-shots keep the volume they started with.
        foreach (var v in list) if (!v.OneShot) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Update(float unscaledDeltaTime)
    {
        // Counts frames without a device too, so recorded events still carry frame numbers.
        _record.Update(unscaledDeltaTime);
        if (!HasDevice) return;
        // Walks a copy, since Stop and Remove change the dictionary.
        foreach (var (src, list) in _voices.ToArray())
        {
            if (src.IsDestroyed) { Stop(src); continue; }
            // Goes backwards so RemoveAt does not shift voices still to be visited.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var v = list[i];
                if (Raylib.IsSoundPlaying(v.Sound)) continue;
                if (v.Loop) { Raylib.PlaySound(v.Sound); continue; }
                Raylib.UnloadSoundAlias(v.Sound);
                list.RemoveAt(i);
            }
            if (list.Count == 0) _voices.Remove(src);
        }
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.BackendData is Sound s) return s;
        var wav = ToWav(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave)) { Log.Warn($"could not load {clip}"); return null; }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can be freed at once.
        Raylib.UnloadWave(wave);
        clip.BackendData = sound;
        _clipSounds.Add(sound);
        return sound;
    }

    /// <summary>16-bit mono PCM WAV bytes of a clip.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes per sample: 3 samples give dataLen 6, a RIFF size of 42 and 50 bytes in all.
        int dataLen = clip.Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        // The cast truncates toward zero, so 0.5 becomes 16383; the clamp catches samples outside
        // -1..1.
        foreach (var f in clip.Samples) w.Write((short)Math.Clamp((int)(f * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (!HasDevice) return;
        // Aliases go first because they use the base sounds' data, and the device closes last.
        foreach (var src in _voices.Keys.ToArray()) Stop(src);
        foreach (var s in _clipSounds) Raylib.UnloadSound(s);
        _clipSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
