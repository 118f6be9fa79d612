namespace Brimvale.Engine;

/// <summary>
/// Scenes are builders registered by name. Loading one happens at the end of the frame:
/// every root not marked <see cref="SceneObject.DontDestroyOnLoad"/> is destroyed, then the builder runs.
/// What the old scene hands to the new one goes through <see cref="Carry"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action> _builders = new();
    private string? _pending;

    public string ActiveSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }

    /// <summary>True while a load destroys the old scene.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>What survives a load for the next scene to reuse.</summary>
    public SceneCarry Carry { get; } = new();

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Queues a load for the end of the current frame (the last request wins).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        _pending = name;
    }

    /// <summary>Builds a scene at once, without destroying anything (start-up).</summary>
    public void LoadSceneNow(string name, Runtime runtime)
    {
        _pending = name;
        ApplyPendingLoad(runtime);
    }

    internal void ApplyPendingLoad(Runtime runtime)
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Carry.RunBeforeUnload();
        MeshBuffers.DropStale();
        IsUnloading = true;
        try { runtime.DestroyNonPersistentRoots(); }
        finally { IsUnloading = false; }
        ActiveSceneName = name;
        LoadCount++;
        try { _builders[name](); }
        finally { Carry.DropUntaken(); }
        SceneLoaded?.Invoke(name);
    }
}
