/*
 * Plays music and effects through the audio service in a headless loop of a quarter second per
 * frame, and reads the sources, the stored volumes and the voices recorded by the platform. The
 * service is created when a test first reads f.Audio, so values it should find at its start must
 * be stored before that. Fades last one second each way, which makes four frames out and four in;
 * the step counts below follow from this. Tests of the clip tables remove the bundle file, so that
 * a later play by name can be served from memory alone.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Audio;

public sealed class AudioHelperTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, with empty preferences, so volumes start from the default of 0.5.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row gives the storage key, the value written and the value kept. Finite values are
    /// clamped, 1.7 to 1 and -0.2 to 0, but positive infinity becomes 0 and not 1: values that are
    /// not finite mean silence.
    /// </summary>
    public static TheoryData<string, float, float> VolumeWrites => new()
    {
        { AudioHelper.MusicVolumeStorageKey, 0.3f, 0.3f },
        { AudioHelper.MusicVolumeStorageKey, 1.7f, 1f },
        { AudioHelper.MusicVolumeStorageKey, -0.2f, 0f },
        { AudioHelper.MusicVolumeStorageKey, float.NaN, 0f },
        { AudioHelper.SoundVolumeStorageKey, float.PositiveInfinity, 0f },
        { AudioHelper.SoundVolumeStorageKey, float.NegativeInfinity, 0f },
        { AudioHelper.SoundVolumeStorageKey, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(VolumeWrites))]
    public void A_volume_write_is_clamped_applied_to_its_source_and_stored(string key, float written, float kept)
    {
        var audio = f.Audio;
        Assert.Equal(0.5f, audio.MusicVolume);
        Assert.Equal(0.5f, audio.SoundVolume);
        var source = key == AudioHelper.MusicVolumeStorageKey ? audio.MusicSource : audio.SoundSource;
        // The source has the default volume before the write, so a kept value that differs from
        // 0.5 must come from the write.
        Assert.Equal(0.5f, source.Volume);

        if (key == AudioHelper.MusicVolumeStorageKey) audio.MusicVolume = written;
        else audio.SoundVolume = written;

        Assert.Equal(kept, source.Volume);
        // The fallback of -1 lies outside the range, so a write that never reached the store would
        // show even where 0 is expected.
        Assert.Equal(kept, Preferences.GetFloat(key, -1f));
        Assert.Equal(kept, key == AudioHelper.MusicVolumeStorageKey ? audio.MusicVolume : audio.SoundVolume);
    }

    [Fact]
    public void Stored_volumes_reach_the_sources_when_the_service_starts_and_a_stored_bad_value_reads_as_silence()
    {
        // Both values are stored before f.Audio is first read, since that read creates the service
        // and sets the volumes of its sources.
        Preferences.SetFloat(AudioHelper.MusicVolumeStorageKey, 0.25f);
        Preferences.SetFloat(AudioHelper.SoundVolumeStorageKey, float.NaN);
        var audio = f.Audio;
        Assert.Equal(0.25f, audio.MusicSource.Volume);
        Assert.Equal(0f, audio.SoundSource.Volume);
        Assert.Equal(0f, audio.SoundVolume);
    }

    /// <summary>
    /// The last two columns are the music and effect volumes expected after 0.9 is set. A name in
    /// another case or an unknown one leaves both at 0.5.
    /// </summary>
    [Theory]
    [InlineData("Music", 0.9f, 0.5f)]
    [InlineData("Effect", 0.5f, 0.9f)]
    [InlineData("music", 0.5f, 0.5f)]
    [InlineData("EFFECT", 0.5f, 0.5f)]
    [InlineData("Voice", 0.5f, 0.5f)]
    public void Bus_volumes_are_set_only_under_the_exact_bus_names(string bus, float music, float effect)
    {
        var audio = f.Audio;
        audio.SetBusVol(bus, 0.9f);
        Assert.Equal((music, effect), (audio.MusicVolume, audio.SoundVolume));
        Assert.Equal((music, effect), (audio.MusicSource.Volume, audio.SoundSource.Volume));
        // The volume is stored under the bus name itself, and a refused name leaves no key behind.
        Assert.Equal(bus is "Music" or "Effect", Preferences.HasKey(bus));
    }

    [Fact]
    public void The_first_track_starts_at_once_looping_and_plays_on_in_the_frame_loop()
    {
        var audio = f.Audio;
        var track = AudioFixture.Clip("a", 1.0);
        audio.PlayMusic(track);
        Assert.Same(track, audio.MusicSource.Clip);
        Assert.True(audio.MusicSource.Loop);
        Assert.True(audio.MusicSource.IsPlaying);
        // The first track has nothing to fade out and starts at the full stored volume, without a
        // fade in.
        Assert.Equal(0.5f, audio.MusicSource.Volume);

        f.Steps(6); // 1.5 s of a 1 s loop
        Assert.True(audio.MusicSource.IsPlaying);
        // 1.5 s played of a 1 s loop puts the position at 0.5 s.
        Assert.Equal(0.5f, audio.MusicSource.Time, 3);
        Assert.Equal(0.5f, audio.MusicSource.Volume);
    }

    /// <summary>Volume of the music source after each frame, starting with the moment the switch was asked for.</summary>
    private List<float> Volumes(int frames)
    {
        // The first entry is taken before a frame runs, so Volumes(3) returns four values.
        var seen = new List<float> { f.Audio.MusicSource.Volume };
        for (int i = 0; i < frames; i++)
        {
            f.Steps(1);
            seen.Add(f.Audio.MusicSource.Volume);
        }
        return seen;
    }

    [Fact]
    public void A_switch_fades_the_old_track_out_over_a_second_then_the_new_one_in_to_the_volume_stored_by_then()
    {
        var audio = f.Audio;
        var first = AudioFixture.Clip("first", 3.0);
        var second = AudioFixture.Clip("second", 3.0);
        audio.MusicVolume = 0.8f;
        audio.PlayMusic(first);
        f.Steps(1);

        audio.PlayMusic(second);
        var fadeOut = Volumes(3);
        // From 0.8 down to 0 in one second is 0.2 per frame of 0.25 s. After three frames 0.2 is
        // left, so the old clip is still in place.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f }, fadeOut.Select(v => MathF.Round(v, 3)));
        Assert.Same(first, audio.MusicSource.Clip);

        Preferences.SetFloat(AudioHelper.MusicVolumeStorageKey, 0.4f); // changed elsewhere while the old track fades
        // The fourth frame brings the volume to 0, and the clip is swapped in that same frame.
        f.Steps(1);
        Assert.Same(second, audio.MusicSource.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.True(audio.MusicSource.Loop); // kept from the first track
        var fadeIn = Volumes(4);
        // The target is the volume stored by the time of the swap, 0.4 and not 0.8, which gives
        // 0.1 per frame.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f }, fadeIn.Select(v => MathF.Round(v, 3)));
        f.Steps(4);
        // Four more frames change nothing: the fade stops exactly at the stored volume, and its
        // routine has ended.
        Assert.Equal(0.4f, audio.MusicSource.Volume);
        Assert.Equal(0, f.Runtime.Routines.Count);
    }

    [Fact]
    public void A_switch_stalls_while_the_time_scale_is_zero_and_goes_on_after()
    {
        var audio = f.Audio;
        var first = AudioFixture.Clip("first", 3.0);
        var second = AudioFixture.Clip("second", 3.0);
        audio.PlayMusic(first);
        f.Steps(1);
        audio.PlayMusic(second);
        f.Steps(1);

        // The time scale is static, so the finally block restores it even when an assert fails;
        // otherwise later tests would run with stopped time.
        Time.TimeScale = 0;
        try
        {
            f.Steps(1); // the step of the frame before the stop was already added
            float reached = audio.MusicSource.Volume;
            // At the normal time scale 40 frames would be ten seconds, far more than the whole
            // switch takes.
            f.Steps(40);
            Assert.Equal(reached, audio.MusicSource.Volume);
            Assert.Same(first, audio.MusicSource.Clip);
            Assert.True(audio.MusicSource.IsPlaying); // the old track plays on, it is only its fade that waits
        }
        finally { Time.TimeScale = 1; }
        // The fade goes on from the volume it had reached, and three frames are enough to finish
        // it and swap the clip.
        f.Steps(3);
        Assert.Same(second, audio.MusicSource.Clip);
    }

    [Fact]
    public void A_switch_during_a_switch_fades_out_from_the_volume_reached_and_the_same_track_is_switched_too()
    {
        var audio = f.Audio;
        var first = AudioFixture.Clip("first", 3.0);
        var second = AudioFixture.Clip("second", 3.0);
        var third = AudioFixture.Clip("third", 3.0);
        audio.PlayMusic(first);
        f.Steps(1);
        audio.PlayMusic(second);
        f.Steps(2); // 0.5, 0.375, 0.25
        Assert.Equal(0.25f, audio.MusicSource.Volume, 3);

        audio.PlayMusic(third);
        // The switch to "third" takes the place of the one under way, so a single routine runs and
        // "second" is never put on the source.
        Assert.Equal(1, f.Runtime.Routines.Count);
        // The new fade starts at the 0.25 reached and again takes a full second, so each frame
        // takes off 0.0625.
        Assert.Equal(new[] { 0.25f, 0.1875f, 0.125f, 0.0625f, 0f }, Volumes(4).Select(v => MathF.Round(v, 4)));
        Assert.Same(third, audio.MusicSource.Clip);
        f.Steps(8);

        audio.PlayMusic(third); // switching to the track that plays still fades it out and in again
        f.Steps(2);
        // Two frames into the fade out, the volume must be below the stored 0.5, which shows that
        // the request was not ignored.
        Assert.True(audio.MusicSource.Volume < 0.5f);
        f.Steps(8);
        Assert.Equal(0.5f, audio.MusicSource.Volume);
    }

    [Fact]
    public void An_absent_or_destroyed_track_leaves_the_music_as_it_is()
    {
        var audio = f.Audio;
        var first = AudioFixture.Clip("first", 3.0);
        audio.PlayMusic(first);
        var gone = AudioFixture.Clip("gone", 1.0);
        EngineObject.DestroyImmediate(gone);

        audio.PlayMusic((AudioClip?)null);
        audio.PlayMusic(gone);
        audio.PlayMusic("nothing", "no_such_bundle");
        // Eight frames are two seconds, long enough for a switch started by one of these calls to
        // have replaced the clip.
        f.Steps(8);
        Assert.Same(first, audio.MusicSource.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.Equal(0.5f, audio.MusicSource.Volume);
        // A clip name or bundle that cannot be found is passed over without a warning, unlike a
        // clip that does not decode.
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void An_effect_plays_once_on_top_at_the_stored_effect_volume_on_the_default_or_a_given_source()
    {
        var audio = f.Audio;
        audio.SoundVolume = 0.7f;
        var click = AudioFixture.Clip("click", 0.5);
        audio.PlaySound(click);
        Assert.Equal(["click"], f.Played);
        // The effect is a one-shot on top of the source and does not become its clip.
        Assert.Null(audio.SoundSource.Clip);

        var own = new SceneObject("Door").AddComponent<AudioSource>();
        own.Volume = 0.1f;
        own.Clip = AudioFixture.Clip("creak", 3);
        own.Play();
        audio.PlaySound(click, own);
        // Playing on a given source overwrites that source's own volume, here 0.1, with the stored
        // effect volume, and it stays so afterwards.
        Assert.Equal(0.7f, own.Volume);
        Assert.Equal(["click", "creak", "click"], f.Played);
        Assert.True(f.Playing("click"));
        f.Steps(2); // half a second: the one-shot has ended, the source's own clip plays on
        Assert.False(f.Playing("click"));
        Assert.True(own.IsPlaying);
    }

    [Fact]
    public void A_named_effect_is_loaded_once_and_then_played_from_the_table()
    {
        var file = f.Folder.Root + "/streaming/AssetBundles/Android/sfx";
        f.Bundle("sfx", ("click", AudioFixture.Wav(0.25)));
        var audio = f.Audio;
        audio.PlaySound("click", "sfx");
        Assert.Equal(["click"], f.Played);

        // With the bundle gone, only the table can serve the second play.
        AssetBundle.UnloadAllAssetBundles(false);
        // The helper keeps its own record of open bundles, so it is cleared along with the
        // engine's. Unloading with false leaves the clip in the table usable.
        GameAssetBundleHelper.loadedAssetBundles.Clear();
        File.Delete(file);
        audio.PlaySound("click", "sfx");
        Assert.Equal(["click", "click"], f.Played);

        var own = new SceneObject("Chest").AddComponent<AudioSource>();
        audio.SoundVolume = 0.2f;
        // The table also serves a play on another source: the bundle file is gone, yet a third
        // voice is made.
        audio.PlaySound("click", "sfx", own);
        Assert.Equal(0.2f, own.Volume);
        Assert.Equal(3, f.Played.Count);
    }

    [Fact]
    public void A_missing_clip_is_looked_up_again_on_the_next_play()
    {
        var audio = f.Audio;
        audio.PlaySound("click", "sfx");
        Assert.Empty(f.Played);
        f.Bundle("sfx", ("click", AudioFixture.Wav(0.25)));
        // The bundle records are emptied so that the next lookup starts from the file just
        // written.
        GameAssetBundleHelper.loadedAssetBundles.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
        audio.PlaySound("click", "sfx");
        // The earlier failure was not kept in the table, or the second play would have been silent
        // as well.
        Assert.Equal(["click"], f.Played);
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// Half a second is 500 samples, or 1000 data bytes after a 44-byte header. Cut at 300, the
    /// file holds 256 of the 1000 bytes its header promises; cut at 36, it ends right before the
    /// data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenClips => new()
    {
        { "cut short", AudioFixture.Wav(0.5)[..300] },
        { "not a wave file", "this is not sound"u8.ToArray() },
        { "no data chunk", AudioFixture.Wav(0.5)[..36] },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_clip_that_does_not_decode_plays_nothing_is_warned_about_once_and_the_game_runs_on(string fault, byte[] bytes)
    {
        // "click" is sound and shares the bundle with the broken clip, so the end of the test can
        // show that the bundle still works.
        f.Bundle("sfx", ("boom", bytes), ("click", AudioFixture.Wav(0.25)));
        f.Bundle("music", ("theme", bytes));
        var audio = f.Audio;
        // Repeated three times because a warning belongs to the clip, not to the attempt: six
        // failing plays must give two warnings.
        for (int i = 0; i < 3; i++)
        {
            audio.PlaySound("boom", "sfx");
            audio.PlayMusic("theme", "music");
            f.Steps(1);
        }
        Assert.Empty(f.Played);
        Assert.Null(audio.MusicSource.Clip);
        var warnings = f.Warnings.ToList();
        Assert.True(warnings.Count == 2, fault + ": " + string.Join(" | ", warnings));
        Assert.Contains(warnings, w => w.Contains("\"boom\"") && w.Contains("\"sfx\""));
        Assert.Contains(warnings, w => w.Contains("\"theme\"") && w.Contains("\"music\""));

        audio.PlaySound("click", "sfx");
        Assert.Equal(["click"], f.Played);
    }

    [Fact]
    public void Clips_load_in_the_background_into_the_table_of_their_kind_and_a_held_name_keeps_its_clip()
    {
        f.Bundle("sfx", ("click", AudioFixture.Wav(0.25)), ("step", AudioFixture.Wav(0.25)));
        var audio = f.Audio;
        var got = new List<(string, AudioClip)>();
        audio.LoadAudioAsync("click", "sfx", "Effect", c => got.Add(("effect", c)));
        // The kind must match exactly. With "effect" or "Voice" nothing is loaded into a table and
        // the callback is not called.
        audio.LoadAudioAsync("step", "sfx", "effect", c => got.Add(("lower case", c)));
        audio.LoadAudioAsync("step", "sfx", "Voice", c => got.Add(("voice", c)));
        f.Folder.StepUntilSettled();
        var clip = Assert.Single(got).Item2;
        Assert.Equal("click", clip.Name);
        Assert.Empty(f.Played); // loaded, not played

        // A held name: no load, the held clip at once.
        got.Clear();
        audio.LoadAudioAsync("click", "missing_bundle", "Effect", c => got.Add(("again", c)));
        // No frame has run since the call, and the bundle named does not exist, so the clip can
        // only be the one held in the table.
        Assert.Same(clip, Assert.Single(got).Item2);

        // The table serves plays by name; "step" was never entered, so it loads from its bundle.
        GameAssetBundleHelper.loadedAssetBundles.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
        File.Delete(f.Folder.Root + "/streaming/AssetBundles/Android/sfx");
        audio.PlaySound("click", "sfx");
        // With its bundle gone and no table entry, "step" makes no voice.
        audio.PlaySound("step", "sfx");
        Assert.Equal(["click"], f.Played);
    }

    [Fact]
    public void Two_loads_of_one_name_under_way_both_hand_on_the_clip_entered_first()
    {
        f.Bundle("bgm", ("theme", AudioFixture.Wav(1)));
        var audio = f.Audio;
        var got = new List<AudioClip>();
        audio.LoadAudioAsync("theme", "bgm", "Music", got.Add);
        // Started before a frame has run, so the table does not hold the name yet and both loads
        // are under way together.
        audio.LoadAudioAsync("theme", "bgm", "Music", got.Add);
        f.Folder.StepUntilSettled();
        Assert.Equal(2, got.Count);
        // The load that finishes second hands on the clip already in the table, so both callers
        // share one object.
        Assert.Same(got[0], got[1]);

        audio.PlayMusic("theme", "bgm");
        // A play by name uses that same clip, so the asynchronous load and PlayMusic work on one
        // music table.
        Assert.Same(got[0], audio.MusicSource.Clip);
    }

    [Fact]
    public void After_Destroy_the_named_operations_refuse()
    {
        var audio = f.Audio;
        audio.Destroy();
        // Looking up a name is refused with an exception once the service is destroyed, so callers
        // must not play by name after that.
        Assert.Throws<InvalidOperationException>(() => audio.PlaySound("click", "sfx"));
        Assert.Throws<InvalidOperationException>(() => audio.PlayMusic("theme", "bgm"));
        audio.PlaySound(AudioFixture.Clip("click", 0.25)); // clips given directly still play
        Assert.Equal(["click"], f.Played);
    }
}
