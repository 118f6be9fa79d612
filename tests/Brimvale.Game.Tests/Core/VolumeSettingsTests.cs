/*
 * Follows a volume from the store to the sound that is played. The table test writes raw values of
 * several types and reads them through GameSettings, the clamping test goes the other way and
 * reloads the store, and the last test puts a spy behind Audio to record the volume the backend is
 * given. Audio.Backend is static, so Dispose has to clear it along with the runtime and the data
 * directory.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Core;

/// <summary>The stored music and effect volumes and what the sound manager makes of them.</summary>
public class VolumeSettingsTests : IDisposable
{
    private readonly TempDataDir _data;

    public VolumeSettingsTests()
    {
        Runtime.Reset();
        _data = new TempDataDir();
    }

    public void Dispose()
    {
        Audio.Backend = null;
        Runtime.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// A null means that nothing is stored. 0 is a valid volume and must not be taken for a missing
    /// one. An integer is accepted if it lies in 0 to 1, so 1 is kept and 7 gives the default, as
    /// text does.
    /// </summary>
    public static TheoryData<string, object?, float> StoredValues => new()
    {
        { StoredKeys.MusicVolume, null, GameSettings.DefaultMusicVolume },
        { StoredKeys.MusicVolume, 0.25f, 0.25f },
        { StoredKeys.MusicVolume, 0f, 0f },
        { StoredKeys.MusicVolume, 1, 1f },
        { StoredKeys.MusicVolume, 1.5f, GameSettings.DefaultMusicVolume },
        { StoredKeys.MusicVolume, -0.1f, GameSettings.DefaultMusicVolume },
        { StoredKeys.MusicVolume, "loud", GameSettings.DefaultMusicVolume },
        { StoredKeys.SfxVolume, null, GameSettings.DefaultSfxVolume },
        { StoredKeys.SfxVolume, 0.4f, 0.4f },
        { StoredKeys.SfxVolume, 7, GameSettings.DefaultSfxVolume },
        { StoredKeys.SfxVolume, "", GameSettings.DefaultSfxVolume },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void AStoredVolumeIsReadBackAndABadOneFallsBackToTheDefault(string key, object? stored, float expected)
    {
        // Each value is written with the setter of its own type, so the store can hold something
        // other than a float. Null matches no case and leaves the key absent.
        switch (stored)
        {
            case float f: Prefs.SetFloat(key, f); break;
            case int i: Prefs.SetInt(key, i); break;
            case string s: Prefs.SetString(key, s); break;
        }
        float read = key == StoredKeys.MusicVolume ? GameSettings.MusicVolume : GameSettings.SfxVolume;
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// 2 and -1 are clamped to the nearest end. NaN has no nearest end and becomes the default.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, GameSettings.DefaultSfxVolume)]
    public void WritingAVolumeClampsItAndSurvivesAReload(float written, float expected)
    {
        GameSettings.SfxVolume = written;
        Prefs.Save();
        Prefs.Load();
        Assert.Equal(expected, GameSettings.SfxVolume);
        // The fallback -1 is not a possible volume, so this also proves that the key exists and
        // that the corrected value, not the written one, was stored.
        Assert.Equal(expected, Prefs.GetFloat(StoredKeys.SfxVolume, -1f));
    }

    private sealed class VolumeSpy : IAudioBackend
    {
        public readonly List<float> Volumes = new();
        public void Play(AudioClip clip, float volume) => Volumes.Add(volume);
    }

    [Fact]
    public void EffectsPlayAtTheStoredVolumeAndFollowAChangeAtOnce()
    {
        GameSettings.SfxVolume = 0.5f;
        var spy = new VolumeSpy();
        Audio.Backend = spy;
        var o = new SceneObject("Sound");
        var sound = new SoundManager { AudioSource = o.AddBehaviour<AudioSource>() };
        // The samples do not matter, because the spy only records the volume.
        sound.TapSound = new AudioClip("tap", new float[10], 44100);
        o.AddBehaviour(sound);

        sound.Tap();
        // Setting the volume on the manager must affect the next effect and also reach the store,
        // which the last assertion reads.
        sound.SfxVolume = 0.2f;
        sound.Tap();

        Assert.Equal(new[] { 0.5f, 0.2f }, spy.Volumes);
        Assert.Equal(0.2f, Prefs.GetFloat(StoredKeys.SfxVolume));
    }
}
