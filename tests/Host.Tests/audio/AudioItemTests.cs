/*
 * Checks that an AudioItem ends its source's playback once the clip length has passed in game
 * time, or at once on Stop. The tests build their objects in code, advance frames through the
 * fixture's Steps and read IsPlaying afterwards.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Audio;

public sealed class AudioItemTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1f, 7, 8)]
    [InlineData(0.5f, 15, 16)]
    public void An_item_stops_its_looping_source_once_the_clip_length_has_passed_in_game_time(float timeScale, int stillPlaying, int stopped)
    {
        var obj = new SceneObject("Fanfare");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioFixture.Clip("fanfare", 2.0);
        // A looping source would not end by itself, so the stop seen below has to come from the
        // item. The clip length of 2.0 lasts 8 steps at scale 1 and 16 at scale 0.5.
        source.Loop = true;
        var item = obj.AddComponent<AudioItem>();
        Time.TimeScale = timeScale;
        try
        {
            item.Play();
            f.Steps(stillPlaying);
            Assert.True(source.IsPlaying);
            f.Steps(stopped - stillPlaying);
            Assert.False(source.IsPlaying);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void Stop_ends_the_sound_at_once_and_an_item_without_a_source_does_nothing()
    {
        var obj = new SceneObject("Bell");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioFixture.Clip("bell", 2.0);
        var item = obj.AddComponent<AudioItem>();
        item.Play();
        f.Steps(1);
        item.Stop();
        Assert.False(source.IsPlaying);

        // No AudioSource here: the calls pass simply by not throwing.
        var bare = new SceneObject("Bare").AddComponent<AudioItem>();
        bare.Play();
        f.Steps(2);
        bare.Stop();
    }
}
