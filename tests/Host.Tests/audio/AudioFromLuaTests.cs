/*
 * Drives the audio service from a Lua script and checks the outcome from C#: the music source, the
 * stored effect volume and a value set by a Lua callback. The bundle and the main script are
 * written before the Lua host starts, because the script then loads its clips by name within a
 * single DoString call.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using Vorn.Host.Tests.Lua;
using vorn.framework;

namespace Vorn.Host.Tests.Audio;

public sealed class AudioFromLuaTests
{
    [Fact]
    public void A_script_plays_music_and_effects_by_name_sets_a_volume_and_loads_a_clip_with_a_callback()
    {
        using var lua = new LuaHost(frameTime: 0.25);
        using var folder = new AssetFolder(lua.Fixture);
        // Stored volumes are static state, so they are cleared before the service reads them and
        // again at the end.
        Preferences.DeleteAll();
        try
        {
            folder.Bundle("audio", [AssetFolder.Asset("title_theme", "AudioClip", "t.wav"), AssetFolder.Asset("click", "AudioClip", "c.wav")],
                ("t.wav", AudioFixture.Wav(2)), ("c.wav", AudioFixture.Wav(0.25)));
            lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
            lua.Start();
            lua.Env.DoString("""
                local audio = host.vorn.framework.AudioHelper.Instance
                audio:PlayMusic("title_theme", "audio")
                audio:PlaySound("click", "audio")
                audio.SoundVolume = 0.25
                audio:LoadAudioAsync("click", "audio", "Effect", function(clip) loaded = clip.Length end)
                """);
            var audio = AudioHelper.Instance;
            Assert.Equal("title_theme", audio.MusicSource.Clip?.Name);
            Assert.True(audio.MusicSource.IsPlaying);
            Assert.Equal(0.25f, Preferences.GetFloat(AudioHelper.SoundVolumeStorageKey));
            Assert.Equal(0.25, Convert.ToDouble(lua.Global<object>("loaded")), 3); // the table already held it: called at once
            // Four frames of 0.25 s make one second, half of the two-second theme.
            lua.Steps(4);
            Assert.True(audio.MusicSource.IsPlaying);
            Assert.Empty(lua.Errors);
        }
        finally
        {
            // IsInit is asked first because reading Instance would create the service if the test
            // had failed before using it.
            if (AudioHelper.IsInit()) AudioHelper.Instance.Dispose();
            Preferences.DeleteAll();
        }
    }
}
