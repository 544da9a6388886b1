using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The loading screen. It lives on the persistent canvas, so one page serves every load and hides itself
/// when the next scene has loaded.
/// </summary>
public sealed class LoadingPage : Component
{
    private static LoadingPage? instance { get => GameRun.Current.LoadingPage; set => GameRun.Current.LoadingPage = value; }

    public static LoadingPage? Instance => instance;

    /// <summary>Drops the instance of an earlier run (a test, a second runtime in the process).</summary>
    internal static void ForgetInstance() => instance = null;

    /// <summary>Name of the scene to load next; empty until something asks for one.</summary>
    public static string Levelname { get => GameRun.Current.Levelname; set => GameRun.Current.Levelname = value; }

    public UIImage? _ProgressBarSlider;
    public UIText? _Loadingnumbertext;
    public bool Onlyonce;

    private SceneLoadOperation? _async;
    private bool subscribed;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        Onlyonce = false;
        if (!subscribed)
        {
            Runtime.Scenes.SceneLoaded += OnSceneLoaded;
            subscribed = true;
        }
        Time.TimeScale = 1f;
    }

    public void Open() => GameObject.SetActive(true);

    /// <summary>Starts loading <see cref="Levelname"/>; a second call while the page stays open does nothing.</summary>
    public void Gotolevel()
    {
        if (Onlyonce) return;
        Onlyonce = true;
        if (_ProgressBarSlider.Alive()) _ProgressBarSlider.FillAmount = 0f;
        if (string.IsNullOrEmpty(Levelname)) return;
        _async = Runtime.Scenes.LoadSceneAsync(Levelname);
    }

    protected override void OnUpdate()
    {
        if (_async == null) return;
        float fill = Maths.Clamp01(_async.Progress + 0.1f);
        if (_ProgressBarSlider.Alive())
        {
            _ProgressBarSlider.FillAmount = fill;
            fill = _ProgressBarSlider.FillAmount;
        }
        // the small margin keeps 0.55 from reading as 54 after float rounding
        int percent = (int)MathF.Floor(fill * 100f + 1e-3f);
        if (_Loadingnumbertext.Alive()) _Loadingnumbertext.Text = "Loading " + percent + " %";
    }

    private void OnSceneLoaded(Scene scene)
    {
        _async = null;
        Close();
    }

    public void Close()
    {
        if (IsDestroyed) return;
        GameObject.SetActive(false);
        if (subscribed)
        {
            Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
        if (instance == this) instance = null;
    }
}
