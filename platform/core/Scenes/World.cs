namespace Platform;

/// <summary>
/// Everything that runs: the root objects of the loaded scene (and those that survive loads), their
/// behaviours, routines, input, the draw list and end-of-frame continuations. A host steps it one
/// frame at a time, in this order: input, fixed steps, per-frame hooks, routines and timed
/// invocations, tweens, layout and drawing, end-of-frame continuations.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly LiftedNodes _lifted = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly List<Action> _endOfFrameRunning = new();
    private double _fixedAccumulator;
    private SceneLoad? _pendingLoad;
    private bool _behavioursDirty;
    private volatile bool _quitRequested;

    public World(IClock clock)
    {
        Clock = clock;
        Routines = new RoutineRunner(this);
        Input = new Input(this);
        Time = new WorldTime(clock);
        Current = this;
    }

    /// <summary>The world of the running host: the last made. <see cref="Platform.Time"/>, <see cref="Platform.Screen"/> and <see cref="Platform.Canvas"/> read its own.</summary>
    public static World? Current { get; private set; }

    /// <summary>This world's frame time, frame count, time scale and frame rate.</summary>
    public WorldTime Time { get; }

    /// <summary>The size of the screen this world is shown on.</summary>
    public ScreenSize Screen { get; } = new();

    /// <summary>The size of the canvas this world's scene is laid out on.</summary>
    public CanvasSize Canvas { get; } = new();

    public IClock Clock { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The tween sequences playing in this world, stepped right after the routines.</summary>
    public TweenRunner Tweens { get; } = new();

    public Input Input { get; }

    public DrawList DrawList { get; } = new();

    /// <summary>The mixer that audio sources of this world play through; set by the host.</summary>
    public Mixer? Mixer { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The name of the loaded scene.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and attached.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Scaled game time, in double precision for the timers.</summary>
    public double GameTime { get; private set; }

    public double RealTime => Clock.Now;

    /// <summary>Whether the app has been asked to quit (a script's quit, the window closing, a signal).</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the app to quit; a signal handler may call it from its own thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    // Objects -----------------------------------------------------------------------------------

    /// <summary>Adds a detached object tree as a root; its behaviours are created now.</summary>
    public void Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Parent != null)
        {
            throw new InvalidOperationException(root.Name + " has a parent; only roots are added");
        }

        if (root.World == this)
        {
            return;
        }

        InsertRoot(root);
        Attach(root);
    }

    internal void AddRoot(SceneObject root)
    {
        if (!_roots.Contains(root))
        {
            InsertRoot(root);
        }
    }

    /// <summary>Keeps the roots ordered by layer, in order of adding within a layer.</summary>
    private void InsertRoot(SceneObject root)
    {
        var at = _roots.Count;
        while (at > 0 && _roots[at - 1].Layer > root.Layer)
        {
            at--;
        }

        _roots.Insert(at, root);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void Attach(SceneObject node)
    {
        node.World = this;
        foreach (var component in node.Components)
        {
            if (component is Behaviour behaviour)
            {
                Register(behaviour);
            }
        }

        foreach (var child in node.Children)
        {
            Attach(child);
        }
    }

    internal void ComponentAdded(Component component)
    {
        if (component is Behaviour behaviour)
        {
            Register(behaviour);
        }
    }

    private void Register(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        if (behaviour.Owner.IsShownInHierarchy)
        {
            Wake(behaviour);
        }
    }

    private void Wake(Behaviour behaviour)
    {
        if (!behaviour.Created)
        {
            behaviour.Created = true;
            Call(behaviour, Hook.Create);
        }

        if (behaviour.Enabled && !behaviour.ShownCalled && behaviour.IsLive)
        {
            behaviour.ShownCalled = true;
            Call(behaviour, Hook.Shown);
        }
    }

    internal void Show(Behaviour behaviour) => Wake(behaviour);

    /// <summary>A disabled behaviour keeps its routines; a hidden object's behaviours lose theirs.</summary>
    internal void Hide(Behaviour behaviour, bool objectHidden = false)
    {
        if (objectHidden)
        {
            Routines.StopAll(behaviour);
        }

        if (behaviour.ShownCalled)
        {
            behaviour.ShownCalled = false;
            Call(behaviour, Hook.Hidden);
        }
    }

    internal void HierarchyShownChanged(SceneObject node, bool shown)
    {
        if (shown)
        {
            WakeTree(node);
        }
        else
        {
            HideTree(node);
        }
    }

    private void WakeTree(SceneObject node)
    {
        if (!node.IsShownInHierarchy)
        {
            return;
        }

        for (var i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is Behaviour behaviour && !behaviour.IsDestroyed)
            {
                Wake(behaviour);
            }
        }

        for (var i = 0; i < node.Children.Count; i++)
        {
            WakeTree(node.Children[i]);
        }
    }

    private void HideTree(SceneObject node)
    {
        for (var i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is Behaviour behaviour)
            {
                Hide(behaviour, objectHidden: true);
            }
        }

        for (var i = 0; i < node.Children.Count; i++)
        {
            HideTree(node.Children[i]);
        }
    }

    /// <summary>Destroys an object and everything below it.</summary>
    public void Destroy(SceneObject node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        HideTree(node);
        DestroyTree(node);
        if (node.Parent == null)
        {
            _roots.Remove(node);
        }

        node.DetachFromParent();
        _behavioursDirty = true;
    }

    private void DestroyTree(SceneObject node)
    {
        for (var i = 0; i < node.Children.Count; i++)
        {
            DestroyTree(node.Children[i]);
        }

        foreach (var component in node.Components)
        {
            if (component is Behaviour behaviour)
            {
                Routines.StopAll(behaviour);
                Routines.CancelInvocations(behaviour, null);
                if (behaviour.Created)
                {
                    Call(behaviour, Hook.Destroyed);
                }
            }
        }

        node.MarkDestroyed();
    }

    /// <summary>Finds a shown or hidden object by its full path or by a slash-separated tail of it.</summary>
    public List<SceneObject> FindByPathTail(string tail)
    {
        var found = new List<SceneObject>();
        var suffix = "/" + tail.Trim('/');
        foreach (var root in _roots)
        {
            root.Walk(node =>
            {
                var path = node.Path;
                if (path == tail.Trim('/') || path.EndsWith(suffix, StringComparison.Ordinal))
                {
                    found.Add(node);
                }
            });
        }

        return found;
    }

    // Scenes ------------------------------------------------------------------------------------

    /// <summary>Replaces the loaded scene (all roots that do not survive loads) with a registered one.</summary>
    public bool LoadScene(string name)
    {
        var scene = SceneRegistry.Find(name);
        if (scene == null)
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it is not registered");
            return false;
        }

        var state = scene.Prepare?.Invoke(_ => { });
        Activate(scene, state);
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        var scene = SceneRegistry.Find(buildIndex);
        if (scene == null)
        {
            Log.Error("Scene with build index " + buildIndex + " couldn't be loaded because it is not registered");
            return false;
        }

        return LoadScene(scene.Name);
    }

    /// <summary>
    /// Prepares a scene in the background (its content, off the main thread) and replaces the loaded
    /// scene at the start of the first frame after the preparation is done.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var scene = SceneRegistry.Find(name);
        var load = new SceneLoad(name);
        if (scene == null)
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it is not registered");
            return load;
        }

        load.Begin(scene);
        _pendingLoad = load;
        return load;
    }

    private void Activate(SceneDefinition scene, object? prepared) => PutInPlace(scene, Build(scene, prepared));

    /// <summary>Builds a scene's objects, not yet in the world.</summary>
    private SceneContext Build(SceneDefinition scene, object? prepared)
    {
        var context = new SceneContext(this, prepared);
        scene.Build(context);
        return context;
    }

    /// <summary>Replaces the loaded scene, but what survives scene loads, with a built one.</summary>
    private void PutInPlace(SceneDefinition scene, SceneContext built)
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (!_roots[i].SurvivesSceneLoads)
            {
                Destroy(_roots[i]);
            }
        }

        SceneName = scene.Name;
        foreach (var root in built.Roots)
        {
            Add(root);
        }

        SceneLoaded?.Invoke(scene.Name);
    }

    // The frame -----------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> real seconds.</summary>
    public void Step(float unscaledSeconds)
    {
        Time.BeginFrame(unscaledSeconds);
        GameTime += Time.FrameTime;

        // A scene prepared in the background is built one frame and put in place the next: a big
        // scene's building and its objects' first hooks would together make one long frame.
        if (_pendingLoad is { } load && load.PreparationDone)
        {
            if (load.Failure is { } failure)
            {
                _pendingLoad = null;
                Log.Error("Scene '" + load.Name + "' failed to load: " + failure.Message);
                load.MarkDone();
            }
            else if (load.Built == null)
            {
                load.Built = Build(load.Scene!, load.Prepared);
            }
            else
            {
                _pendingLoad = null;
                PutInPlace(load.Scene!, load.Built);
                load.MarkDone();
            }
        }

        Input.Dispatch();

        // Behaviours new since the last frame get their before-first-frame hook ahead of any step.
        ForEachLive(Hook.FirstFrame);

        _fixedAccumulator += Time.FrameTime;
        var steps = 0;
        while (_fixedAccumulator >= Platform.Time.FixedStep && steps < 8)
        {
            _fixedAccumulator -= Platform.Time.FixedStep;
            steps++;
            ForEachLive(Hook.FixedStep);
        }

        if (steps == 8)
        {
            _fixedAccumulator = 0;
        }

        ForEachLive(Hook.FirstFrame);
        ForEachLive(Hook.Frame);

        Routines.Run();
        Tweens.Run();

        DrawList.Clear();
        Layout.Draw(_roots, DrawList, _lifted);

        RunEndOfFrame();

        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(b => b.IsDestroyed);
            _behavioursDirty = false;
        }
    }

    /// <summary>Queues a continuation for this frame's end-of-frame point (or the next one's, if that has passed).</summary>
    public void AtEndOfFrame(Action continuation) => _endOfFrame.Add(continuation);

    private void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        // Continuations queued while these run wait for the next frame's end.
        _endOfFrameRunning.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var continuation in _endOfFrameRunning)
        {
            try
            {
                continuation();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        _endOfFrameRunning.Clear();
    }

    // App notifications ---------------------------------------------------------------------------

    public void NotifyFocus(bool focused) => ForEachCreated(focused ? Hook.FocusGained : Hook.FocusLost);

    public void NotifyPause(bool paused) => ForEachCreated(paused ? Hook.Paused : Hook.Resumed);

    public void NotifyQuit() => ForEachCreated(Hook.Quit);

    private void ForEachLive(Hook hook)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (!behaviour.IsLive)
            {
                continue;
            }

            if (hook == Hook.FirstFrame)
            {
                if (behaviour.FirstFrameDone)
                {
                    continue;
                }

                behaviour.FirstFrameDone = true;
            }
            else if (hook == Hook.Frame && (!behaviour.FirstFrameDone || !behaviour.WantsFrame))
            {
                continue;
            }

            Call(behaviour, hook);
        }
    }

    private void ForEachCreated(Hook hook)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (behaviour.Created && !behaviour.IsDestroyed && behaviour.Enabled)
            {
                Call(behaviour, hook);
            }
        }
    }

    private static void Call(Behaviour behaviour, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: behaviour.OnCreate(); break;
                case Hook.Shown: behaviour.OnShown(); break;
                case Hook.Hidden: behaviour.OnHidden(); break;
                case Hook.FirstFrame: behaviour.OnFirstFrame(); break;
                case Hook.Frame: behaviour.OnFrame(); break;
                case Hook.FixedStep: behaviour.OnFixedStep(); break;
                case Hook.Destroyed: behaviour.OnDestroyed(); break;
                case Hook.FocusGained: behaviour.OnFocus(true); break;
                case Hook.FocusLost: behaviour.OnFocus(false); break;
                case Hook.Paused: behaviour.OnPause(true); break;
                case Hook.Resumed: behaviour.OnPause(false); break;
                case Hook.Quit: behaviour.OnQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error(behaviour.Owner.Path + " (" + behaviour.GetType().Name + ") failed in its " + hook + " hook: " + e);
        }
    }

    private enum Hook
    {
        Create,
        Shown,
        Hidden,
        FirstFrame,
        Frame,
        FixedStep,
        Destroyed,
        FocusGained,
        FocusLost,
        Paused,
        Resumed,
        Quit,
    }
}
