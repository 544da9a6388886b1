namespace Sluice.Engine;

/// <summary>Builds the objects of a scene into a scene that is not live yet, a chunk per step; each step
/// yields the progress of the build between 0 and 1.</summary>
public interface ISceneSource
{
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene built by code in one step.</summary>
public sealed class CodeSceneSource(Action<Scene> build) : ISceneSource
{
    public IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

/// <summary>A scene load in progress. Progress runs to 0.9 while the scene is built and reaches 1 when it has replaced the old one.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        SceneName = name;
    }

    public int BuildIndex { get; }
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The build list of scenes (by index and by name) and scene loading. A load builds the new scene over
/// the following frames, at the end of each frame; when it is built, the old scene's objects are destroyed,
/// the new scene goes live (its objects are created and enabled) and <see cref="SceneLoaded"/> is raised.
/// Objects in the persistent scene and static members are untouched by loads.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, ISceneSource Source)> buildList = new();
    private readonly Queue<SceneLoadOperation> queue = new();
    private SceneLoadOperation? current;
    private IEnumerator<float>? currentBuild;
    private Scene? staging;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene(runtime, "Untitled", -1, true);
        PersistentScene = new Scene(runtime, "Persistent", -1, true);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public int SceneCount => buildList.Count;
    public bool IsLoading => current != null || queue.Count > 0;

    /// <summary>
    /// Wall-clock milliseconds a frame may spend building a pending load: build steps follow each other in the
    /// frame until one ends past it, so where drawing a frame costs much (a software renderer) a load is not
    /// spread over many costly frames, and where it costs little the frame still keeps its pace. Null builds one
    /// step a frame, so a load takes the same frames every time (headless hosts and the level checks).
    /// </summary>
    public double? StepBudgetMilliseconds { get; set; }

    /// <summary>Raised after a loaded scene went live, before its components start.</summary>
    public event Action<Scene>? SceneLoaded;

    public int Register(string name, ISceneSource source)
    {
        if (buildList.Any(b => b.Name == name)) throw new ArgumentException($"A scene named '{name}' is already registered.");
        buildList.Add((name, source));
        return buildList.Count - 1;
    }

    public int IndexOf(string name) => buildList.FindIndex(b => b.Name == name);
    public string NameOf(int index) => index >= 0 && index < buildList.Count ? buildList[index].Name : "";

    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Log.Error($"There is no scene with build index {buildIndex}");
            return null;
        }
        var op = new SceneLoadOperation(buildIndex, buildList[buildIndex].Name);
        queue.Enqueue(op);
        return op;
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"There is no scene named '{name}' in the build list");
            return null;
        }
        return LoadSceneAsync(index);
    }

    /// <summary>Loads a scene; like the asynchronous load, it replaces the active scene at the end of a coming frame.</summary>
    public void LoadScene(int buildIndex) => LoadSceneAsync(buildIndex);
    public void LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Loads a scene completely at once (start-up and tests).</summary>
    public Scene? LoadSceneNow(int buildIndex)
    {
        var op = LoadSceneAsync(buildIndex);
        if (op == null) return null;
        while (!op.IsDone) Step();
        return op.Scene;
    }

    public Scene? LoadSceneNow(string name)
    {
        int index = IndexOf(name);
        if (index < 0) { Log.Error($"There is no scene named '{name}' in the build list"); return null; }
        return LoadSceneNow(index);
    }

    /// <summary>The build of the pending load for this frame (see <see cref="StepBudgetMilliseconds"/>); called at the
    /// end of every frame.</summary>
    internal void Advance()
    {
        if (StepBudgetMilliseconds is not { } budget)
        {
            Step();
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        do Step();
        while (current != null && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budget);
    }

    /// <summary>One build step of the pending load.</summary>
    private void Step()
    {
        if (current == null)
        {
            if (queue.Count == 0) return;
            current = queue.Dequeue();
            staging = new Scene(runtime, current.SceneName, current.BuildIndex, false);
            try
            {
                currentBuild = buildList[current.BuildIndex].Source.Build(staging).GetEnumerator();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }

        bool more;
        try
        {
            more = currentBuild!.MoveNext();
            if (more) current.Progress = Math.Clamp(currentBuild.Current, 0f, 1f) * 0.9f;
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        if (!more) Activate();
    }

    private void Fail(Exception e)
    {
        Log.Error($"Loading scene '{current?.SceneName}' failed: {e.Message}");
        runtime.RecordError(e);
        if (staging != null)
            foreach (var r in staging.Roots.ToArray()) runtime.Lifecycle.DestroyNow(r);
        var op = current!;
        current = null; currentBuild = null; staging = null;
        op.IsDone = true;
        op.Progress = 1f;
        op.RaiseCompleted();
    }

    private void Activate()
    {
        var op = current!;
        var next = staging!;
        current = null; currentBuild = null; staging = null;

        var old = ActiveScene;
        foreach (var r in old.Roots.ToArray()) runtime.Lifecycle.DestroyNow(r);
        old.Retire();
        runtime.NotifySceneUnloaded(old);

        ActiveScene = next;
        runtime.NotifySceneActivated();
        next.GoLive();
        op.Scene = next;
        op.Progress = 1f;
        op.IsDone = true;
        try { SceneLoaded?.Invoke(next); }
        catch (Exception e) { runtime.Lifecycle.ReportError(null, e); }
        op.RaiseCompleted();
    }
}
