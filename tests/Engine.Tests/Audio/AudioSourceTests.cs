/*
 * Drives audio sources on a headless runtime and checks playback position, volume, one-shots and
 * the release of voices. Sound never has to be decoded: clips carry a stated length and no data,
 * and each step moves a playing voice on by a quarter second. A source has one voice for its clip
 * and a list of voices for one-shots, and the tests look at both to see what is playing, held or
 * gone. The runtime is made in the constructor, before any scene object, and its log is kept for
 * the tests that expect warnings.
 */
namespace Vorn.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the log nor the runtime
    /// carries anything over from one test to the next.
    /// </summary>
    private readonly MemoryLogSink log = new();
    private readonly GameRuntime rt;

    // Quarter-second frames are exact in binary, so positions compare exactly.
    public AudioSourceTests() => rt = GameRuntime.CreateHeadless(frameTime: 0.25).LoggingTo(log);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The length is given and the data left empty, so timing in these tests follows from the
    /// stated seconds alone.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, seconds, [], "wav");

    private static AudioSource Source(AudioClip? clip = null)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private void Steps(int n) { for (int i = 0; i < n; i++) rt.Step(); }

    [Fact]
    public void Time_advances_per_frame_and_playback_stops_at_the_clip_end()
    {
        var s = Source(Clip(1f));
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        rt.Step();
        Assert.Equal(0.25f, s.Time);
        Steps(2);
        Assert.Equal(0.75f, s.Time);
        Assert.True(s.IsPlaying);
        // The fourth step reaches 4 * 0.25 = 1 s, the clip's length: reaching the end counts as
        // finished, and the position goes back to 0 instead of staying at 1.
        rt.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Steps(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Looping_clip_wraps_and_keeps_playing()
    {
        var s = Source(Clip(1f));
        s.Loop = true;
        s.Play();
        // Five steps make 1.25 s; the wrap takes off one clip length and leaves 0.25.
        Steps(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time);
        s.Loop = false; // applies to the playing voice
        // From 0.25 three more steps reach exactly 1 s, where the voice now ends because it no
        // longer loops.
        Steps(3);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Playback_runs_on_real_time_even_when_game_time_is_frozen()
    {
        var s = Source(Clip(2f));
        // Game time stands still from here on, yet two steps must still move the voice by 0.5 s.
        Time.TimeScale = 0;
        s.Play();
        Steps(2);
        Assert.Equal(0.5f, s.Time);
    }

    [Fact]
    public void Pause_holds_the_position_and_seek_moves_it()
    {
        var s = Source(Clip(2f));
        s.Play();
        rt.Step();
        s.Pause();
        Steps(3);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.25f, s.Time);
        s.Time = 1.5f; // seeking while paused stays paused
        rt.Step();
        Assert.Equal(1.5f, s.Time);
        s.UnPause();
        rt.Step();
        Assert.True(s.IsPlaying);
        Assert.Equal(1.75f, s.Time);

        s.Time = 0.5f; // seeking while playing
        rt.Step();
        Assert.Equal(0.75f, s.Time);

        s.Stop();
        Assert.Equal(0f, s.Time);
        s.Time = 1f; // while stopped: where the next play starts
        Assert.Equal(1f, s.Time);
        s.Play();
        rt.Step();
        Assert.Equal(1.25f, s.Time);
        s.Play(); // playing again restarts
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// Both ends of the range are exceeded by a hair. NaN needs its own row because it compares
    /// false with everything, so a plain test for below 0 or above the length would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(2.01f)]
    [InlineData(float.NaN)]
    public void Seek_must_stay_within_the_clip(float seconds)
    {
        var s = Source(Clip(2f));
        s.Play();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.Time = seconds);
        Assert.Contains("time must be a finite number from 0 to the clip's length (2 s)", e.Message);
    }

    [Fact]
    public void One_shots_play_on_top_without_touching_the_clip_and_are_released_when_done()
    {
        var music = Clip(10f, "music");
        var s = Source(music);
        s.Volume = 0.5f;
        s.Play();
        var shot = Clip(0.5f, "shot");
        // The two scales tell apart what is clamped. At source volume 0.5 a scale of 4 gives 2,
        // cut to 1; at 0.2 it gives 0.8, which shows that the scale is kept whole and only the
        // product is limited.
        s.PlayOneShot(shot, 0.5f);
        s.PlayOneShot(shot, 4f);

        Assert.Same(music, s.Clip);
        Assert.Equal(2, s.OneShotVoices.Count);
        Assert.Equal(new[] { 0.25f, 1f }, s.OneShotVoices.Select(v => v.Volume)); // source volume times scale, at most 1
        s.Volume = 0.2f;
        Assert.Equal(new[] { 0.1f, 0.8f }, s.OneShotVoices.Select(v => v.Volume));
        Assert.Equal(0.2f, s.ClipVoice!.Volume);

        // Two steps use up the 0.5 s shots, while the 10 s clip goes on.
        Steps(2);
        Assert.All(s.OneShotVoices, v => Assert.False(v.IsPlaying));
        Assert.True(s.IsPlaying);
        s.PlayOneShot(shot); // finished voices are released before a new one is made
        Assert.Single(s.OneShotVoices);
        Assert.True(s.OneShotVoices[0].IsPlaying);

        // Stop drops the one-shot that is still playing as well as the clip's voice.
        s.Stop();
        Assert.Empty(s.OneShotVoices);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shot_alone_does_not_make_the_source_playing()
    {
        var s = Source();
        s.PlayOneShot(Clip(1f));
        Assert.False(s.IsPlaying);
        Assert.Null(s.Clip);
        // Pause works on one-shots although the source does not count as playing. Eight steps are
        // 2 s, enough to finish the 1 s clip if it were not held.
        s.Pause();
        Steps(8);
        Assert.False(s.OneShotVoices[0].IsPlaying);
        s.PlayOneShot(Clip(1f)); // a held one-shot is not finished, so it is kept
        Assert.Equal(2, s.OneShotVoices.Count);
        s.UnPause();
        rt.Step();
        Assert.All(s.OneShotVoices, v => Assert.True(v.IsPlaying));
        Assert.Throws<ArgumentNullException>(() => s.PlayOneShot(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.PlayOneShot(Clip(1f), -1));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Volume_outside_0_to_1_is_rejected(float volume)
    {
        var s = Source(Clip(1f));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.Volume = volume);
        Assert.Contains("volume must be a finite number from 0 to 1", e.Message);
        // A rejected value leaves the volume as it was; the two assignments after this check that
        // both limits are themselves allowed.
        Assert.Equal(1f, s.Volume);
        s.Volume = 0;
        s.Volume = 1;
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_releases_the_voices()
    {
        var s = Source(Clip(5f));
        s.Play();
        s.PlayOneShot(Clip(5f));
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Null(s.ClipVoice);
        Assert.Empty(s.OneShotVoices);

        s.Enabled = true;
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.Null(s.ClipVoice);

        s.SceneObject.SetActive(true);
        s.Play();
        // The voice is fetched before the object is destroyed, because the source lets go of it
        // and the test could not ask it afterwards whether it stopped.
        var voice = s.ClipVoice!;
        EngineObject.DestroyImmediate(s.SceneObject);
        Assert.False(voice.IsPlaying);
        Assert.Null(s.ClipVoice);
    }

    [Fact]
    public void Source_that_does_not_run_or_has_no_clip_warns_and_stays_silent()
    {
        var s = Source(Clip(1f));
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(Clip(1f));
        Assert.False(s.IsPlaying);
        Assert.Empty(s.OneShotVoices);
        // One warning is due for each call, Play and PlayOneShot; neither throws.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("cannot") && m.Contains("disabled")));

        var empty = Source();
        empty.Play();
        Assert.False(empty.IsPlaying);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("has no clip"));
    }

    [Fact]
    public void Play_on_start_plays_each_time_the_source_starts_running()
    {
        var obj = new SceneObject("speaker");
        // The object is inactive while the source is added and set up, so the clip and the flag
        // are in place before the source first runs. Added to an active object, it would start
        // running before either was set.
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        s.PlayOnStart = true;
        Assert.False(s.IsPlaying);
        obj.SetActive(true);
        Assert.True(s.IsPlaying);
        rt.Step();
        // One step has moved the position to 0.25, so the 0 checked below proves that enabling
        // starts the clip afresh and does not resume it.
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var s = Source(Clip(1f, "a"));
        s.Play();
        var old = s.ClipVoice!;
        // Assigning a clip ends the old voice but starts nothing; the new clip is silent until
        // Play makes a voice for it.
        s.Clip = Clip(1f, "b");
        Assert.False(old.IsPlaying);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.NotSame(old, s.ClipVoice);
    }
}
