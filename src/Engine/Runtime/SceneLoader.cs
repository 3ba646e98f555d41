namespace Kavro.Engine;

/// <summary>
/// The loaded scenes of one runtime and the loads waiting for a frame: a scene is built by its
/// catalogue builder, then its objects are woken; loading a single scene unloads the others first.
/// Objects kept across loads live in a scene of their own that is never unloaded.
/// </summary>
internal sealed class SceneLoader
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneLoadOperation> _loads = [];
    private Scene? _constructing;

    public SceneLoader(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene(runtime, "KeptAcrossLoads", -1) { IsLoaded = true };
        ActiveScene = NewUntitled();
        _scenes.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>The scene that objects created now join: the one a builder is constructing, else the active one.</summary>
    public Scene SceneForNewObjects => _constructing ?? ActiveScene;

    public bool HasPendingLoads => _loads.Count > 0;

    /// <summary>Whether a load queued to replace the loaded scenes has not activated yet.</summary>
    public bool HasPendingChange
    {
        get
        {
            foreach (var op in _loads)
            {
                if (op.Mode == SceneLoadMode.Single)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The loaded scenes, then the scene of objects kept across loads.</summary>
    public int LiveSceneCount => _scenes.Count + 1;

    public Scene LiveScene(int index) => index < _scenes.Count ? _scenes[index] : PersistentScene;

    private Scene NewUntitled() => new(_runtime, "Untitled", -1) { IsLoaded = true };

    public int IndexOrThrow(string name)
    {
        var index = _runtime.Scenes.IndexOf(name);
        return index >= 0 ? index : throw new ArgumentException($"Scene '{name}' is not in the catalogue", nameof(name));
    }

    public void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _runtime.Scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        }
    }

    /// <summary>Queues a load for the start of the next frame; an asynchronous one takes several frames.</summary>
    public SceneLoadOperation Queue(int buildIndex, SceneLoadMode mode, bool asynchronous)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex, mode);
        if (!asynchronous)
        {
            op.FramesLoaded = int.MaxValue;
        }

        _loads.Add(op);
        return op;
    }

    /// <summary>Advances the queued loads; those that are ready (and allowed to activate) are built now.</summary>
    public void ProcessLoads()
    {
        if (_loads.Count == 0)
        {
            return;
        }

        var frames = _runtime.AsyncLoadFrames;
        foreach (var op in _loads.ToArray())
        {
            if (op.FramesLoaded != int.MaxValue)
            {
                op.FramesLoaded++;
                op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoaded / frames);
                if (op.FramesLoaded < frames || !op.AllowSceneActivation)
                {
                    continue;
                }
            }

            _loads.Remove(op);
            Activate(op.BuildIndex, op.Mode);
            op.Complete();
        }
    }

    /// <summary>Builds the scene now and wakes its objects; a single load unloads every other scene first.</summary>
    public Scene Activate(int buildIndex, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in _scenes.ToArray())
            {
                Unload(old);
                _runtime.TellSceneReplaced(old);
            }

            _scenes.Clear();
        }

        var scene = new Scene(_runtime, _runtime.Scenes.NameOf(buildIndex), buildIndex);
        _scenes.Add(scene);
        if (mode == SceneLoadMode.Single)
        {
            ActiveScene = scene;
        }

        scene.IsConstructing = true;
        var previous = _constructing;
        _constructing = scene;
        try
        {
            _runtime.Scenes.BuilderOf(buildIndex)(scene);
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex);
        }
        finally
        {
            _constructing = previous;
            scene.IsConstructing = false;
        }

        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            _runtime.Lifecycle.Awaken(root);
        }

        return scene;
    }

    public void Unload(Scene scene)
    {
        if (!_scenes.Contains(scene))
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            root.DestroyNowInternal();
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.Count > 0 ? _scenes[^1] : NewUntitled();
            if (!_scenes.Contains(ActiveScene))
            {
                _scenes.Add(ActiveScene);
            }
        }
    }

    public void SetActiveScene(Scene scene)
    {
        if (_scenes.Contains(scene))
        {
            ActiveScene = scene;
        }
    }

    /// <summary>Moves the object's root, with everything below it, into the scene of objects kept across loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Unloads every scene and destroys the objects kept across loads (the runtime is going away).</summary>
    public void UnloadAll()
    {
        foreach (var scene in _scenes.ToArray())
        {
            Unload(scene);
        }

        foreach (var root in PersistentScene.Roots.ToArray())
        {
            root.DestroyNowInternal();
        }
    }
}
