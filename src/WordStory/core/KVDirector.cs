using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Core;

/// <summary>
/// Boots the framework before the first scene and runs its heartbeat after every frame's
/// updates: the bus's removal pass, one scheduler tick, the audio clean-up and the back key.
/// It also sets up the main camera of each new active scene, turns application pause, resume
/// and quit into bus events, loads scenes and runs routines that survive scene loads.
/// </summary>
public sealed class KVDirector
{
    public static readonly string Application_EnterBackground = "Application_EnterBackground";
    public static readonly string Application_EnterForeground = "Application_EnterForeground";
    /// <summary>Declared for game code; the framework never sends it.</summary>
    public static readonly string Application_Exite = "Application_Exite";

    public delegate void SceneIsReadyHandle();
    public delegate void EscapeButtonHandle();

    /// <summary>The director, set by <see cref="Initialize"/>.</summary>
    public static KVDirector SP { get; private set; } = null!;

    private static readonly List<SceneIsReadyHandle> s_sceneIsReady = new();
    private static readonly List<EscapeButtonHandle> s_escapeButton = new();

    /// <summary>Called, in subscription order, after each new active scene's camera is set up. Any thread may subscribe.</summary>
    public static event SceneIsReadyHandle SceneIsReadyMethod
    {
        add { if (value != null) lock (s_sceneIsReady) s_sceneIsReady.Add(value); }
        remove { lock (s_sceneIsReady) s_sceneIsReady.Remove(value); }
    }

    /// <summary>Called, in subscription order, when the back key goes down. Any thread may subscribe.</summary>
    public static event EscapeButtonHandle EscapeButtonMethod
    {
        add { if (value != null) lock (s_escapeButton) s_escapeButton.Add(value); }
        remove { lock (s_escapeButton) s_escapeButton.Remove(value); }
    }

    private KVDirectorGo m_Root;
    private Camera? m_MainCamera;
    private KVEngineConfig? m_EngineConfig;
    private float m_MatchWidthOrHeight;
    private float m_CameraSize;
    private float m_UIScale;
    private Scene? m_curScene;
    private KVInputModule? m_KVInputModule;
    private KVUICanvas? m_KVUICanvas;

    public KVEngineConfig? EngineConfig => m_EngineConfig;
    /// <summary>0: the UI scales with the screen width; 1: with the height.</summary>
    public float MatchWidthOrHeight => m_MatchWidthOrHeight;
    /// <summary>Reference pixels per screen pixel.</summary>
    public float UIScale => m_UIScale;
    /// <summary>Orthographic half-height of the main camera in world units.</summary>
    public float CameraSize => m_CameraSize;
    public Camera? MainCamera => m_MainCamera;
    public KVInputModule? KVInputModule => m_KVInputModule;
    public KVUICanvas? KVUICanvas => m_KVUICanvas;
    public Scene? CurScene => m_curScene;
    /// <summary>The persistent root object "KVDirectorGo".</summary>
    public SceneObject RootObject => m_Root.SceneObject;

    /// <summary>Asked first when the back key goes down; true when something on screen used it (a panel closed).</summary>
    public static Func<bool>? BackKeyTaken { get; set; }

    /// <summary>When set, maps the configured launch class name to the one created (tests of the framework alone).</summary>
    internal static Func<string?, string?>? LaunchClassFilter { get; set; }

    /// <summary>No director, no callbacks, no hooks (a fresh start, for tests).</summary>
    internal static void ResetState()
    {
        SP = null!;
        lock (s_sceneIsReady) s_sceneIsReady.Clear();
        lock (s_escapeButton) s_escapeButton.Clear();
        BackKeyTaken = null;
        LaunchClassFilter = null;
    }

    private KVDirector()
    {
        var go = new SceneObject("KVDirectorGo") { Hidden = true };
        m_Root = go.AddComponent<KVDirectorGo>();
        m_Root.m_Director = this;
        m_KVInputModule = go.AddComponent<KVInputModule>();
        go.MarkPersistent();
    }

    [RunBeforeFirstScene]
    private static void Initialize()
    {
        SP = new KVDirector();
        SP._init();
    }

    private void _init()
    {
        m_EngineConfig = Resources.Load<KVEngineConfig>(KVEngineConfig.KVEngineConfigFileName);
        if (m_EngineConfig == null)
        {
            Log.Error("Resources文件夹下没有引擎配置文件!");
            return;
        }
        if (!m_EngineConfig.ReferenceResolutionUsable)
            Log.Error($"engine configuration: the reference resolution must have two positive sides; {KVEngineConfig.DefaultReferenceResolution.X}x{KVEngineConfig.DefaultReferenceResolution.Y} is used");
        Log.Info($"director: engine configuration: reference {m_EngineConfig.ReferenceResolution.X}x{m_EngineConfig.ReferenceResolution.Y}, {m_EngineConfig.ScreenAdaptationEnum}");

        KVEventManager.SP = new KVEventManager();
        Log.Info("director: event bus ready");
        KVSchedule.SP = new KVSchedule();
        Log.Info("director: scheduler ready");
        Loom.Initialize();
        KVAudioManager.SP = new KVAudioManager(m_Root.SceneObject);
        Log.Info("director: audio manager ready");

        Scenes.ActiveSceneChanged += _onActiveSceneChanged;
        _calculateScreenAdaptation();
        _createUICanvas();

        string? launchName = LaunchClassFilter != null ? LaunchClassFilter(m_EngineConfig.LaunchClassName) : m_EngineConfig.LaunchClassName;
        Log.Info($"director: launch {launchName} from {m_EngineConfig.AssemblyName}");
        var launch = KVLaunchRegistry.Create(m_EngineConfig.AssemblyName, launchName);
        if (launch == null)
        {
            Log.Error("你没有设置游戏启动类!");
            return;
        }
        launch.StartUp();
    }

    /// <summary>Loads the named scene in place of all scenes, at the start of the next frame.</summary>
    public void LoadScene(string sceneName) => Scenes.Load(sceneName);

    /// <summary>
    /// Runs work the first frame does not need once that frame is shown: with the routines of the
    /// frame after it (of the frame after the current one, when asked later), in the order asked.
    /// A run that ends with its first frame never does it.
    /// </summary>
    public void AfterFirstFrame(Action work, string what) => m_Root.StartRoutine(AfterFrame(work, what));

    private static IEnumerator AfterFrame(Action work, string what)
    {
        yield return Wait.EndOfFrame;
        yield return null;
        Callback.Run(work, what);
    }

    /// <summary>Runs a routine on the persistent root object, so that it survives scene loads.</summary>
    public Routine? StartRoutine(IEnumerator routine) => m_Root.StartRoutine(routine);

    public void StopRoutine(IEnumerator routine) => m_Root.StopRoutine(routine);

    public void StopRoutine(string methodName) => m_Root.StopRoutine(methodName);

    private void _calculateScreenAdaptation()
    {
        var a = ScreenAdaptation(Screen.Width, Screen.Height, m_EngineConfig!.ReferenceResolution, m_EngineConfig.ScreenAdaptationEnum);
        m_MatchWidthOrHeight = a.match;
        m_UIScale = a.uiScale;
        m_CameraSize = a.cameraSize;
        Log.Info($"director: screen {Screen.Width}x{Screen.Height}, match {(a.match == 0f ? "width" : "height")}, UI scale {a.uiScale:0.####}, camera size {a.cameraSize:0.####}");
    }

    /// <summary>The matched side (0 width, 1 height), reference pixels per screen pixel and the camera's half-height for a screen.</summary>
    internal static (float match, float uiScale, float cameraSize) ScreenAdaptation(int width, int height, Vector2 reference, ScreenAdaptationEnum mode)
    {
        float w = width, h = height;
        float r = h / w;
        float rw = reference.X, rh = reference.Y;
        bool matchWidth = mode == ScreenAdaptationEnum.FixHeight ? !(rh / r >= rw) : rw / r <= rh;
        return matchWidth ? (0f, rw / w, r * rw / 200f) : (1f, rh / h, rh / 200f);
    }

    private void _createUICanvas()
    {
        m_KVUICanvas = global::WordStory.UI.KVUICanvas.CreateFromTemplate();
    }

    private void _onActiveSceneChanged(Scene cur, Scene next)
    {
        m_curScene = next;
        if (m_EngineConfig == null) return;
        var cameraObject = SceneObject.FindWithTag("MainCamera");
        var camera = cameraObject?.GetComponent<Camera>();
        if (cameraObject == null || camera == null)
        {
            m_MainCamera = null;
            Log.Warning($"scene \"{next.Name}\" has no camera tagged \"MainCamera\"; the world is not drawn");
        }
        else
        {
            if (m_EngineConfig.EngineEventSystem)
            {
                if (cameraObject.GetComponent<KV2DRaycaster>() == null)
                    cameraObject.AddComponent<KV2DRaycaster>().MaxRayIntersections = 32;
            }
            m_MainCamera = camera;
            camera.Orthographic = true;
            camera.OrthographicSize = m_CameraSize;
            if (m_KVUICanvas != null && !m_KVUICanvas.IsDestroyed) m_KVUICanvas.Camera = camera;
            camera.FarClipPlane = m_EngineConfig.CameraFar - m_EngineConfig.CameraPosZ;
            var p = camera.Transform.Position;
            camera.Transform.Position = new Vector3(p.X, p.Y, m_EngineConfig.CameraPosZ);
        }
        foreach (var callback in Snapshot(s_sceneIsReady)) Callback.Run(() => callback(), "scene-ready callback");
    }

    private void _heartbeat()
    {
        KVEventManager.SP?.Update();
        KVSchedule.SP?.Update(Time.DeltaTime);
        KVAudioManager.SP?.Update();
        m_Root.checkEscapeButton();
    }

    private static T[] Snapshot<T>(List<T> list)
    {
        lock (list) return list.ToArray();
    }

    private static void Send(string tag)
    {
        KVEventManager.SP?.ExecuteEvent(tag, Array.Empty<object>());
    }

    /// <summary>The director's component on its persistent root object.</summary>
    public sealed class KVDirectorGo : Behaviour
    {
        internal KVDirector? m_Director;

        protected override void LateUpdate() => m_Director?._heartbeat();

        /// <summary>Calls the back-key callbacks when the escape key went down this frame.</summary>
        public void checkEscapeButton()
        {
            if (!Input.GetKeyDown(KeyCode.Escape)) return;
            if (BackKeyTaken?.Invoke() == true) return;
            var callbacks = Snapshot(s_escapeButton);
            if (callbacks.Length == 0) return;
            foreach (var callback in callbacks) Callback.Run(() => callback(), "back-key callback");
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused && !Engine.Platform.Application.IsFocused) Send(Application_EnterBackground);
            else if (!paused && Engine.Platform.Application.IsFocused) Send(Application_EnterForeground);
        }

        protected override void OnApplicationQuit() => Send(Application_EnterBackground);
    }
}
