using System.Collections;
using System.Collections.Concurrent;
using Vondari.Engine.Audio;
using Vondari.Engine.Capture;
using Vondari.Engine.Core;
using Vondari.Engine.Hosting;
using Vondari.Engine.Input;
using Vondari.Engine.Logging;
using Vondari.Engine.Physics;
using Vondari.Engine.Platform;
using Vondari.Engine.Routines;
using Vondari.Engine.Scenes;
using Vondari.Engine.Storage;
using Vondari.Engine.Timing;

namespace Vondari.Engine;

/// <summary>
/// Everything a world is made from; the host supplies the clock and the device.
/// <paramref name="InlineBackgroundWork"/>: run <see cref="World.RunInBackground{T}"/> work inline;
/// null means exactly when the clock is a <see cref="ManualClock"/>.
/// </summary>
public sealed record WorldOptions(
    IClock Clock,
    EnginePaths Paths,
    DeviceProfile Device,
    EngineLog Log,
    int DeviceWidth = 1920,
    int DeviceHeight = 1080,
    bool? InlineBackgroundWork = null);

/// <summary>
/// The running engine: scene objects and their components, the frame loop, routines, repeating
/// calls, scenes, preferences and paths. Touched only from the main thread, except
/// <see cref="RunOnMainThread"/>.
/// </summary>
public sealed class World
{
    private readonly RepeatingCalls repeating;
    private readonly RoutineScheduler routines;
    private readonly List<object> pendingDestroy = new();
    private readonly Dictionary<string, SceneFile> scenes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private Preferences? preferences;
    private readonly bool inlineBackgroundWork;
    private string? pendingScene;

    public World(WorldOptions options)
    {
        Clock = options.Clock;
        Paths = options.Paths;
        Device = options.Device;
        Log = options.Log;
        Screen = new ScreenState(options.DeviceWidth, options.DeviceHeight);
        Lifecycle = new Lifecycle(Log);
        repeating = new RepeatingCalls(Log);
        routines = new RoutineScheduler(Log);
        Physics = new PhysicsWorld(Log);
        FixedStepped += Physics.Step;
        inlineBackgroundWork = options.InlineBackgroundWork ?? options.Clock is ManualClock;
        Audio = new AudioSystem(Clock);
        FrameReader = new BlankFrameReader(this);
    }

    /// <summary>Sound out and in; silent and without a microphone until the host gives devices.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Reads back drawn frames; the host that draws replaces the blank reader.</summary>
    public IFrameReader FrameReader { get; set; }

    public IClock Clock { get; }

    public FrameTime Time { get; } = new();

    public EnginePaths Paths { get; }

    public DeviceProfile Device { get; }

    public RuntimePlatform Platform => Device.Platform;

    public EngineLog Log { get; }

    public ScreenState Screen { get; }

    public ObjectTree Objects { get; } = new();

    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>Raw input queued by the host; each frame takes what has arrived.</summary>
    public InputState Input { get; } = new();

    /// <summary>Colliders, ray casts and trigger contacts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Key-value preferences, opened from the persistent data directory on first use.</summary>
    public Preferences Preferences => preferences ??= new Preferences(Paths.PreferencesFile, Log);

    /// <summary>Frames per second the host aims for; zero or less means the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int VSyncCount { get; set; } = 1;

    public string ActiveSceneName { get; private set; } = "";

    public bool QuitRequested { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised once per fixed step after the behaviours' fixed updates (physics hooks in here).</summary>
    public event Action? FixedStepped;

    /// <summary>Raised at the end of every frame, before destroyed objects are removed (drawing hooks in here).</summary>
    public event Action? FrameEnded;

    public event Action? Quitting;

    /// <summary>Raised by <see cref="UnloadAsset"/>: a backend drops what it keeps for the object (a texture's GPU copy).</summary>
    public event Action<object>? AssetUnloaded;

    /// <summary>
    /// Frees what the engine holds for a loaded object (pictures, meshes, clips) now rather than
    /// when it is no longer referenced. Scene objects and templates are not assets and are refused.
    /// </summary>
    public void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject or Component or Scenes.ObjectTemplate) throw new ArgumentException("scene objects and templates are destroyed, not unloaded", nameof(asset));
        AssetUnloaded?.Invoke(asset);
    }

    internal Lifecycle Lifecycle { get; }

    public GameObject CreateObject(string name) => new(this, name);

    public GameObject? Find(string nameOrPath) => Objects.Find(nameOrPath);

    /// <summary>Deep copy of an object with its components and children; the copy is a root unless a parent is given.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        var copy = new GameObject(this, original.Name + "(Clone)");
        Objects.BeginBuilding(copy);
        CloneInto(original, copy);
        Objects.EndBuilding(copy);
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays: false);
        Lifecycle.ActiveChanged(copy, wasActive: false);
        return copy;
    }

    /// <summary>Builds a new object tree from a template, as a root or under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        SceneLoader.BuildOne(this, template.Root, parent);

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is not (GameObject or Component)) throw new ArgumentException("only objects and components can be destroyed");
        if (target is Transform) throw new ArgumentException("destroy the object, not its transform");
        pendingDestroy.Add(target);
    }

    public void DestroyImmediate(object target)
    {
        switch (target)
        {
            case GameObject { IsDestroyed: false } o:
                Lifecycle.DestroyTree(o);
                o.Transform.DetachFromParent();
                break;
            case Component { IsDestroyed: false } c and not Transform:
                Lifecycle.DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                routines.StopOwnedBy(c);
                break;
        }
    }

    /// <summary>Keeps an object's whole tree when another scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject) => gameObject.Transform.Root.GameObject.KeptAcrossScenes = true;

    /// <summary>Makes a scene available by its name without a file (generated or test scenes).</summary>
    public void AddScene(SceneFile scene) => scenes[scene.Name] = scene;

    /// <summary>Loads a scene at the start of the next frame; the objects of the current scene go, kept ones stay.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name) && !File.Exists(SceneFilePath(name)))
            throw new FileNotFoundException($"scene '{name}' is not in the package", SceneFilePath(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene now, as the host does for the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        var scene = FindScene(name);
        foreach (var root in Objects.Roots.ToArray())
            if (!root.KeptAcrossScenes) DestroyImmediate(root);
        SceneLoader.Build(this, scene);
        ActiveSceneName = name;
        SceneLoaded?.Invoke(name);
    }

    public Routine StartRoutine(IEnumerator body, Component? owner = null) =>
        routines.Start(body, owner, Time.Time);

    public void StopRoutine(Routine routine) => routines.Stop(routine);

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread; a routine yields the returned work to wait
    /// for its result. A world on a manual clock runs the work inline unless its options say
    /// otherwise, so frames stepped by hand see the same order on every run.
    /// </summary>
    public BackgroundWork<T> RunInBackground<T>(Func<T> work) => new(work, inlineBackgroundWork);

    /// <summary>Runs <paramref name="action"/> after <paramref name="firstDelay"/> seconds of game time, then every <paramref name="period"/>.</summary>
    public RepeatingCall InvokeRepeating(Action action, double firstDelay, double period) =>
        repeating.Add(action, Time.Time, firstDelay, period);

    /// <summary>
    /// Delivers a named message to every receiver on the active object called <paramref name="objectName"/>.
    /// Returns false, with a warning, when no object or no receiver took it.
    /// </summary>
    public bool SendMessage(string objectName, string method, string argument)
    {
        var target = Find(objectName);
        var taken = false;
        if (target != null)
            foreach (var receiver in target.GetComponents<IMessageReceiver>())
                taken |= receiver.ReceiveMessage(method, argument);
        if (!taken) Log.LogWarning($"message {method} for {objectName} had no receiver");
        return taken;
    }

    /// <summary>Queues an action for the main thread's next frame; safe from any thread.</summary>
    public void RunOnMainThread(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>One frame: scene switch, start calls, fixed steps, updates, routines, repeating calls.</summary>
    public void Frame()
    {
        if (pendingScene is { } next)
        {
            pendingScene = null;
            LoadSceneNow(next);
        }
        Time.BeginFrame(Clock.Elapsed.TotalSeconds);
        Input.BeginFrame();
        DrainMainThreadQueue();
        Lifecycle.RunStarts();
        while (Time.TryBeginFixedStep())
        {
            Lifecycle.RunFixedUpdate();
            FixedStepped?.Invoke();
        }
        Lifecycle.RunUpdate();
        routines.Resume(Time.Time);
        repeating.Run(Time.Time);
        Lifecycle.RunLateUpdate();
        FrameEnded?.Invoke();
        FlushDestroyed();
        Time.EndFrame();
    }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Asks the application to quit: behaviours hear of it, and the host stops after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Lifecycle.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
        Quitting?.Invoke();
    }

    /// <summary>Ends the world when the host closes: quit notifications if not yet sent, then every object goes.</summary>
    public void Shutdown()
    {
        Quit();
        foreach (var root in Objects.Roots.ToArray()) DestroyImmediate(root);
    }

    internal int LiveBehaviourCount => Lifecycle.LiveCount;

    private string SceneFilePath(string name) => Paths.ScenesPath + "/" + name + SceneFile.Extension;

    private SceneFile FindScene(string name)
    {
        if (scenes.TryGetValue(name, out var scene)) return scene;
        var path = SceneFilePath(name);
        if (!File.Exists(path)) throw new FileNotFoundException($"scene '{name}' is not in the package", path);
        return scenes[name] = SceneFile.Parse(File.ReadAllText(path));
    }

    private void CloneInto(GameObject original, GameObject copy)
    {
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        if (!original.ActiveSelf) copy.SetActive(false);
        var t = original.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        foreach (var c in original.Components)
            if (c is not Transform && !c.IsDestroyed) copy.AddComponentOnBuild(c.CloneFor(copy));
        foreach (var child in t.Children)
        {
            var childCopy = new GameObject(this, child.GameObject.Name, attachAsRoot: false);
            copy.Transform.AttachChildOnBuild(childCopy.Transform);
            CloneInto(child.GameObject, childCopy);
        }
    }

    private void DrainMainThreadQueue()
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.LogError($"main-thread call failed: {e}");
            }
        }
    }

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        foreach (var target in batch) DestroyImmediate(target);
    }
}
