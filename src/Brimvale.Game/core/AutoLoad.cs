using System.Collections;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Loads a scene by name one frame after it starts (the boot scene opens the game with it).</summary>
public sealed class AutoLoad : Behaviour
{
    public string SceneName = "";

    protected override void Start() => Routines.Start(LoadNextFrame(), this);

    private IEnumerator LoadNextFrame()
    {
        yield return null;
        Runtime.Current.Scenes.LoadScene(SceneName);
    }
}
