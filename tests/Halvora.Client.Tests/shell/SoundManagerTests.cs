/*
 * Builds the shared sound manager inside a headless loop and checks its clips, its play and stop
 * operations, and how the stored sound preference affects it. The constructor puts the preferences
 * into the loop's services, builds the manager, runs one frame and clears the audio record. Tests
 * then call the manager and read the names of the played clips or the state of the sources.
 * StoreLogin writes the login record that holds the sound setting.
 */
using Halvora.Client.Tests.Session;
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>
/// Tests of one xunit collection do not run side by side, which matters because
/// SoundManager.Instance is static.
/// </summary>
[Collection(SessionGlobals.Name)]
public class SoundManagerTests : IDisposable
{
    private readonly HeadlessLoop t = new();
    private readonly SoundManager sounds;
    private readonly string dataDir = Directory.CreateTempSubdirectory("halvora-sound-").FullName;
    private readonly ZqPreference preferences;

    public SoundManagerTests()
    {
        preferences = new ZqPreference(dataDir, new SecretFileCipher(Path.Combine(dataDir, "key")));
        t.Loop.Services.Set(preferences);
        sounds = SharedUi.BuildSoundManager(t.Scene);
        // The manager stops its sources on its first frame, so that frame must pass before a test
        // starts a sound.
        t.Advance(HeadlessLoop.Frame);
        t.Audio.Clear();
    }

    public void Dispose()
    {
        // The loop holds the preferences, so it ends before their folder is deleted.
        t.Dispose();
        Directory.Delete(dataDir, true);
    }

    /// <summary>
    /// Reads the public fields of type AudioSource by reflection, so a new source is checked
    /// without being listed here. The expected count of 15 must then be raised with it.
    /// </summary>
    private AudioSource[] AllSources() => typeof(SoundManager).GetFields()
        .Where(f => f.FieldType == typeof(AudioSource)).Select(f => (AudioSource)f.GetValue(sounds)!).ToArray();

    [Fact]
    public void Every_source_holds_a_short_quiet_clip_of_its_own()
    {
        var sources = AllSources();
        Assert.Equal(15, sources.Length);
        Assert.Equal(15, sources.Select(s => s.Clip!.Name).Distinct().Count());
        foreach (var s in sources)
        {
            var clip = s.Clip!;
            // The loudest sample in either direction, which must be audible but well below full
            // scale.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(clip.Length, 0.02, 4.1);
            Assert.InRange(peak, 0.05f, 0.6f);
            // starts and ends near silence: no clicks at the edges
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, clip.Name);
        }
        Assert.True(sounds.JoinLoop_Source!.Loop);
        // Compared to two decimals; this clip is why the limit above has to admit four seconds.
        Assert.Equal(4.0, sounds.JoinLoop_Source.Clip!.Length, 2);
    }

    [Fact]
    public void Each_operation_plays_its_source()
    {
        // Sixteen operations share fifteen sources, because PopUpShow_Sound and Message_Sound both
        // use Alert_Source.
        var ops = new (Action play, AudioSource source)[]
        {
            (sounds.Click_Sound, sounds.Click_Source!), (sounds.ErrorShow_Sound, sounds.Error_Source!),
            (sounds.PopUpShow_Sound, sounds.Alert_Source!), (sounds.Message_Sound, sounds.Alert_Source!),
            (sounds.DiceRolled, sounds.Dice_Source!), (sounds.Play_AS_TokenJump, sounds.Token_Source!),
            (() => sounds.Win_sound(true), sounds.Win_Source!), (() => sounds.Loose_sound(true), sounds.Lose_Source!),
            (sounds.Extra_Timer_Sound, sounds.Extra_Time_Source!), (() => sounds.JoinLoop_Sound(true), sounds.JoinLoop_Source!),
            (sounds.Join_Sound, sounds.Join_Source!), (sounds.Slap_sound, sounds.Slap_Source!),
            (() => sounds.Spinner_sound(true), sounds.Spinner_Source!), (sounds.HomeEffectSound, sounds.HomeEffect_Source!),
            (sounds.HitEffectSound, sounds.HitEffect_Source!), (sounds.UpdateScore, sounds.UpdateEffect_Score!),
        };
        foreach (var (play, source) in ops)
        {
            // Cleared before each operation, so the list must hold that one clip and nothing else.
            // Message_Sound finds its source already playing from the step before and must still
            // be recorded as a new start.
            t.Audio.Clear();
            play();
            Assert.Equal([source.Clip!.Name], t.Audio.PlayedClips);
            Assert.True(source.IsPlaying);
        }
        // The same operations stop their source when given false.
        sounds.Win_sound(false);
        sounds.JoinLoop_Sound(false);
        Assert.False(sounds.Win_Source!.IsPlaying || sounds.JoinLoop_Source!.IsPlaying);
    }

    [Fact]
    public void StopAllSound_keeps_join_slap_and_spinner_playing()
    {
        var sources = AllSources();
        foreach (var s in sources) s.Play();
        sounds.StopAllSound();
        // Sorted by node name, so the order of the fields does not matter to the comparison.
        var still = sources.Where(s => s.IsPlaying).Select(s => s.Node.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Join_Source", "Slap_Source", "Spinner_Source"], still);
    }

    [Fact]
    public void The_first_frame_stops_everything_and_a_duplicate_goes_away()
    {
        // The loop from the constructor is past its first frame, so this test needs one of its
        // own.
        using var fresh = new HeadlessLoop();
        var manager = SharedUi.BuildSoundManager(fresh.Scene);
        manager.JoinLoop_Source!.Play();
        fresh.Advance(HeadlessLoop.Frame);
        Assert.False(manager.JoinLoop_Source.IsPlaying);

        var duplicate = SharedUi.BuildSoundManager(fresh.Scene, "Another");
        fresh.Advance(HeadlessLoop.Frame);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(manager, SoundManager.Instance);
        // A scene change normally drops the nodes of the old scene; the manager has to outlive it.
        fresh.Loop.Scenes.LoadSceneNow("Other");
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void Absent_sources_and_clips_do_nothing()
    {
        // Added without BuildSoundManager, so its source fields are unset. Further down the other
        // half is tried: a source that exists but has no clip.
        var bare = new Node("Bare", t.Scene).Add(new SoundManager());
        t.Advance(HeadlessLoop.Frame);
        bare.Click_Sound();
        bare.Win_sound(true);
        bare.StopAllSound();
        bare.StopSound(null);
        sounds.Click_Source!.Clip = null;
        sounds.Click_Sound();
        Assert.Empty(t.Audio.PlayedClips);
    }

    /// <summary>
    /// True gives {"playerId":"p","sound":true}, while null stores blanks, a login text without any
    /// record in it.
    /// </summary>
    private void StoreLogin(bool? sound) => preferences.saveLoggedInData(sound is { } on ? $$"""{"playerId":"p","sound":{{(on ? "true" : "false")}}}""" : "   ");

    [Fact]
    public void The_sound_preference_gates_PlaySound_only()
    {
        StoreLogin(false);
        sounds.Click_Sound();
        Assert.Single(t.Audio.PlayedClips); // the play operations never ask
        t.Audio.Clear();

        sounds.PlaySound(sounds.Dice_Source, null, false);
        Assert.Empty(t.Audio.PlayedClips);

        StoreLogin(null);
        sounds.PlaySound(sounds.Dice_Source, null, false);
        Assert.Empty(t.Audio.PlayedClips);

        // Text that cannot be parsed must count as sound off and must not throw. The record is not
        // cleared between these steps, since it has to stay empty until sound is switched on.
        preferences.saveLoggedInData("{broken");
        sounds.PlaySound(sounds.Dice_Source, null, false);
        Assert.Empty(t.Audio.PlayedClips);

        StoreLogin(true);
        sounds.PlaySound(sounds.Dice_Source, null, false);
        Assert.Equal(["dice"], t.Audio.PlayedClips);
    }

    [Fact]
    public void A_message_takes_the_lock_for_ten_seconds_and_plays_nothing()
    {
        StoreLogin(true);
        sounds.SayMessage("hello");
        Assert.True(sounds.play_Sound);
        Assert.Empty(t.Audio.PlayedClips);
        // The checks stand on both sides of the limit, at 9.9 and at 10.1 seconds.
        t.Advance(9.9);
        Assert.True(sounds.play_Sound);
        t.Advance(0.2);
        Assert.False(sounds.play_Sound);

        // The first message has released the lock by now, so false below shows that a muted
        // message does not take it.
        StoreLogin(false);
        sounds.SayMessage("muted");
        Assert.False(sounds.play_Sound);
    }
}
