/*
 * Sets up the skin shop on a reset runtime, with test doubles for the ad network and the audio
 * backend. ScriptedAds keeps its listeners and reports a video's end only when Finish is called,
 * while SoundSpy lists clip names. The ShopScene constructor wires catalogue, character, ads,
 * sound and screen in that order; a test then picks a Tile, advances frames with Step and checks
 * the fields or FileText. The runtime, data directory and audio backend are static state, so only
 * one scene can be in use at a time.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>An ad network whose rewarded video ends when the test says so.</summary>
internal sealed class ScriptedAds : IAdsSdk
{
    private readonly List<IAdsListener> _listeners = new();
    public bool Ready = true;
    /// <summary>
    /// Counts the Show calls. Finish doesn't look at it, so a test can compare it to see whether a
    /// video was really asked for.
    /// </summary>
    public int Shown;

    public void AddListener(IAdsListener listener) => _listeners.Add(listener);
    public void RemoveListener(IAdsListener listener) => _listeners.Remove(listener);
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string placementId) => Ready;
    public void Load(string placementId) { }
    public void Show(string placementId) => Shown++;
    public void BannerLoad(string placementId) { }
    public bool BannerIsLoaded => false;
    public void BannerShow(string placementId) { }
    public void BannerHide(bool destroy) { }

    public void Finish(bool watched)
    {
        // Goes through a copy, so a listener may remove itself during the callback without
        // breaking the loop.
        foreach (var l in _listeners.ToArray()) l.OnAdsDidFinish("rewardedVideo", watched ? ShowResult.Finished : ShowResult.Skipped);
    }
}

/// <summary>Records the clips played, by name.</summary>
internal sealed class SoundSpy : IAudioBackend
{
    public readonly List<string> Played = new();
    public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
}

/// <summary>
/// The skin shop as the game builds it, over a character with a skin holder, with scripted ads and sounds.
/// Every skin of <see cref="SkinFixture.Collection"/> gets a tiny template named after it.
/// </summary>
internal sealed class ShopScene : IDisposable
{
    public readonly TempDataDir Dir;
    public readonly CharacterCollection Skins;
    public readonly GameState State = new();
    public readonly ScriptedAds Ads = new();
    public readonly SoundSpy Sounds = new();
    public readonly CharacterView Character;
    public readonly SkinScreen Screen;
    public readonly UI Root;

    public ShopScene(Action<CharacterCollection>? author = null)
    {
        Runtime.Reset();
        // Must precede LoadStatus, so that skin progress is looked up in this empty directory and
        // not in an earlier test's.
        Dir = new TempDataDir();
        Skins = SkinFixture.Collection();
        foreach (var skin in Skins.Skins)
        {
            var t = SceneObject.CreateTemplate("skin " + skin.Name);
            skin.Prefab = t.AddBehaviour<GameSkin>();
        }
        // Runs after the templates are assigned and before the status is loaded: the callback can
        // replace a Prefab, and a skin it adds has to bring its own.
        author?.Invoke(Skins);
        Skins.LoadStatus();

        var character = new SceneObject("Character");
        Character = character.AddBehaviour<CharacterView>();
        var holder = new SceneObject("SkinRoot");
        holder.Transform.SetParent(character.Transform, false);
        Character.SkinRoot = holder.Transform;
        // Needs the loaded status, since the current skin decides which template is instantiated;
        // a current skin without a Prefab would break here.
        Character.SkinView = SceneObject.Instantiate(Skins.GetCurrentSkin()!.Prefab!, holder.Transform);
        State.Character = Character;

        var adObject = new SceneObject("Ads");
        // The network is set before the manager is attached, so it is already there when the
        // behaviour joins the scene.
        var ads = new AdManager { Sdk = Ads };
        adObject.AddBehaviour(ads);

        Audio.Backend = Sounds;
        var soundObject = new SceneObject("Sound");
        var source = soundObject.AddBehaviour<AudioSource>();
        var sound = new SoundManager
        {
            AudioSource = source,
            ErrorSound = new AudioClip("error", new float[1], 8000),
            SkinInstallSound = new AudioClip("install", new float[1], 8000),
        };
        soundObject.AddBehaviour(sound);

        var canvas = Ui.CreateCanvas("Canvas");
        Root = canvas.SceneObject.AddBehaviour<UI>();
        Screen = SkinScreenBuilder.Build(canvas.Transform, Skins);
        Root.SkinScreen = Screen;
        // Comes last, as it hands the screen the services built above.
        Screen.SetServices(Root, ads, State, sound, null, null);
    }

    /// <summary>
    /// Throws when no tile has that name; with duplicates the first wins.
    /// </summary>
    public SkinView Tile(string name) => Screen.SkinViews.First(t => t.Skin.Name == name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(1 / 60f);
    }

    /// <summary>The skin progress as it is on disk now.</summary>
    public string FileText => OnDisk.String(Dir, StoredKeys.SkinProgress) ?? "";

    public void Dispose()
    {
        // The backend is static, so left in place it would go on recording sounds in the next
        // test.
        Audio.Backend = null;
        Dir.Dispose();
    }
}
