using Busway.Engine.Objects;

namespace Busway.Engine.Hosting;

/// <summary>The build's scene list: names in build order, each with the builder that sets the scene up.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action<Scene> Build)> _scenes = new();

    public void Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is registered twice", nameof(name));
        _scenes.Add((name, build));
    }

    public int Count => _scenes.Count;
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++) if (_scenes[i].Name == name) return i;
        return -1;
    }

    public (string Name, Action<Scene> Build) this[int index] => _scenes[index];
}

/// <summary>
/// Loads scenes by name and reloads the current one. A request takes effect after the operation that made it has
/// returned, at the start of the next frame, so everything the operation stores after the request is seen by the
/// new scene. Once a change is asked for, later requests before it happens are ignored: the first decision of a
/// frame stands, so a loader that starts in the same frame cannot overtake the button that was pressed.
/// </summary>
public sealed class SceneLoader
{
    private readonly SceneRegistry _registry;
    private int? _pending;

    internal SceneLoader(SceneRegistry registry) => _registry = registry;

    public Scene? Current { get; internal set; }
    public string ActiveSceneName => Current?.Name ?? "";
    public int ActiveSceneIndex => Current?.BuildIndex ?? -1;
    public SceneRegistry Registry => _registry;
    public bool HasPendingLoad => _pending.HasValue;

    public void LoadScene(string name)
    {
        int index = _registry.IndexOf(name);
        if (index < 0) throw new ArgumentException($"no scene named '{name}' is in the build", nameof(name));
        _pending ??= index;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        _pending ??= buildIndex;
    }

    /// <summary>Reloads the current scene by its place in the build list.</summary>
    public void ReloadCurrent()
    {
        if (Current != null) _pending ??= Current.BuildIndex;
    }

    internal int? TakePending()
    {
        var p = _pending;
        _pending = null;
        return p;
    }
}
