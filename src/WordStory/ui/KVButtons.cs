/*
 * Gives scene objects their press, toggle, grey, touch-blocking, animation and screen-fitting
 * behaviour. Pointer events enter through the receiver interfaces; the button and the toggle
 * filter them by pointer button and interactable flag, while the trigger listener passes them on
 * unfiltered. Grey display goes through UIShader.SetGrey, which acts on a material, so the grey
 * components first give an image they find themselves a material of its own. The animation
 * controller drives the player beside it and is called back by the clips. The two layout
 * components read the director's values once in Start, so the director has to be set by then.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;

namespace WordStory.UI;

/// <summary>The UI shader of the framework and its grey-mode keyword.</summary>
public static class KVUIShader
{
    public static readonly string DefaultShader = "KorvaUI/Default";
    public static string GreyKeyword => UIShader.GreyKeyword;
}

/// <summary>A button that grows while pressed, greys out while not interactable and can repeat while held.</summary>
public sealed class KVButtonScale : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    /// <summary>
    /// Assigned to x and y rather than multiplied in: 1.1 gives a pressed scale of 1.1 whatever the
    /// object had before, and release sets 1. The resting scale is therefore expected to be 1.
    /// </summary>
    public float scale = 1.1f;
    [SerializeField] private bool m_isLongPress;
    public UIEventList onClick = new();
    public UIEventList onLongPress = new();
    [SerializeField] private Image? m_image;
    [SerializeField] private bool m_Interactable = true;
    /// <summary>
    /// Links the pointer events to the schedule: an accepted press sets it, an accepted release
    /// clears it, and onLoop only reads it.
    /// </summary>
    private bool m_isDown;

    public bool interactable
    {
        get => m_Interactable;
        // An unchanged value returns before the material is touched. Grey is the inverse of the
        // flag, so false switches it on; with no image yet, only the flag changes.
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (m_image != null) UIShader.SetGrey(m_image.Material, !value);
        }
    }

    /// <summary>Takes effect at the next enabling.</summary>
    public bool isLongPress { get => m_isLongPress; set => m_isLongPress = value; }

    public bool IsDown => m_isDown;

    protected override void Awake()
    {
        // An image assigned beforehand keeps its material. One found here gets a new Material,
        // because the grey switch is written into the material itself and would show on anything
        // else sharing it.
        if (m_image != null) return;
        m_image = SceneObject.GetComponent<Image>();
        if (m_image != null) m_image.Material = new Material(KVUIShader.DefaultShader);
    }

    public void OnPointerDown(PointerData eventData)
    {
        if (!m_Interactable || eventData.Button != PointerButton.Left) return;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        m_isDown = true;
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (!m_Interactable || eventData.Button != PointerButton.Left) return;
        Transform.LocalScale = Vector3.One;
        m_isDown = false;
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (!m_Interactable || eventData.Button != PointerButton.Left) return;
        onClick.Invoke();
    }

    protected override void OnEnable()
    {
        m_isDown = false;
        // The entry is added under the callback and owner that OnDisable uses to remove it, so the
        // hold is polled only while the component is enabled.
        if (m_isLongPress) KVSchedule.SP?.AddScheduleEntry(onLoop, this, 500, false);
    }

    protected override void OnDisable()
    {
        // A press cut short by disabling may never see its release; without this reset IsDown
        // would keep reporting a held button.
        m_isDown = false;
        if (m_isLongPress) KVSchedule.SP?.RemoveSchedule(onLoop, this);
    }

    /// <summary>
    /// Runs on the schedule's ticks, which count from enabling and not from the press. A hold
    /// therefore invokes once per tick that falls within it, and a short press between two ticks
    /// invokes nothing. The click is not suppressed afterwards: OnPointerClick does not look at the
    /// hold.
    /// </summary>
    private void onLoop(float dlt)
    {
        if (m_isDown) onLongPress.Invoke();
    }
}

/// <summary>An on/off button: while off (<c>isDisable</c>) its image shows the off picture.</summary>
public sealed class KVButtonToggle : Behaviour, IPointerClickReceiver
{
    /// <summary>Callbacks taking the toggle's current <c>isDisable</c>; saved calls without an argument get it as their argument.</summary>
    public sealed class SButtonToggleEvent
    {
        public List<EventBinding> m_Bindings = new();
        private readonly List<Action<bool>> _listeners = new();

        /// <summary>
        /// Null is ignored. A callback added twice runs twice, and RemoveListener takes out one of
        /// the two.
        /// </summary>
        public void AddListener(Action<bool> a) { if (a != null) _listeners.Add(a); }
        public void RemoveListener(Action<bool> a) => _listeners.Remove(a);
        public void RemoveAllListeners() => _listeners.Clear();

        /// <summary>
        /// Saved bindings run first, then the code listeners in the order they were added.
        /// </summary>
        public void Invoke(bool value)
        {
            if (m_Bindings.Count > 0)
            {
                // The bindings are copied into a temporary list so that the filled-in argument
                // never lands in the saved ones. With value true, a binding without an argument is
                // called with "true", while one saved with "x" still gets "x".
                var calls = new UIEventList();
                foreach (var b in m_Bindings)
                    calls.m_Bindings.Add(new EventBinding { m_Target = b.m_Target, m_Component = b.m_Component, m_Method = b.m_Method, m_Argument = b.m_Argument ?? (value ? "true" : "false") });
                calls.Invoke();
            }
            // Iterates over a snapshot, so a listener may add or remove listeners while running;
            // the change counts from the next Invoke.
            foreach (var l in _listeners.ToArray())
                Callback.Run((l, value), static s => s.l(s.value), static s => $"toggle listener {s.l.Method.Name}");
        }
    }

    [SerializeField] private bool m_interactable = true;
    [SerializeField] private Sprite? m_disableSp;
    public SButtonToggleEvent onClick = new();
    public SButtonToggleEvent onValueChange = new();
    private Image? m_image;
    [SerializeField] private bool m_isDisable;

    public bool Interactable { get => m_interactable; set => m_interactable = value; }

    public bool isDisable
    {
        get => m_isDisable;
        // Setting it from code swaps the picture and raises onValueChange, but not onClick, which
        // is kept for real clicks. Setting the same value raises nothing.
        set
        {
            if (m_isDisable == value) return;
            m_isDisable = value;
            toggle();
        }
    }

    public Sprite? DisableSprite { get => m_disableSp; set => m_disableSp = value; }

    private Image? image
    {
        // Looked up on first use and again once the cached image is destroyed. Null means the
        // object has no image; the toggle then still changes state and raises its events.
        get
        {
            if (m_image == null || m_image.IsDestroyed) m_image = SceneObject.GetComponent<Image>();
            return m_image;
        }
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || !m_interactable) return;
        // Order for a click while on: the field becomes true, the off picture is set,
        // onValueChange gets true, then onClick. onClick reads the field afresh, so if an
        // onValueChange listener sets isDisable back to false, onClick receives false.
        m_isDisable = !m_isDisable;
        toggle();
        onClick.Invoke(m_isDisable);
    }

    private void toggle()
    {
        // The off picture is only an override, so the image's own sprite is not overwritten and
        // null is enough to go back to it.
        doSpriteSwap(m_isDisable ? m_disableSp : null);
        onValueChange.Invoke(m_isDisable);
    }

    private void doSpriteSwap(Sprite? sp)
    {
        var img = image;
        if (img == null) return;
        img.OverrideSprite = sp;
    }
}

/// <summary>Forwards pointer events to code callbacks; can make its object transparent to 2D pointer rays.</summary>
public sealed class KVEventTriggerListener : Behaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerExitReceiver, IPointerUpReceiver, IKVRaycastFilter
{
    public delegate void VoidDelegate1(SceneObject go, PointerData eventData);

    /// <summary>
    /// Adding to a delegate field reads, combines and writes back; without the lock two
    /// simultaneous subscriptions could lose one.
    /// </summary>
    private readonly object _gate = new();
    private VoidDelegate1? _onClick, _onDown, _onEnter, _onExit, _onUp;

    public event VoidDelegate1 OnClick { add { lock (_gate) _onClick += value; } remove { lock (_gate) _onClick -= value; } }
    public event VoidDelegate1 OnDown { add { lock (_gate) _onDown += value; } remove { lock (_gate) _onDown -= value; } }
    public event VoidDelegate1 OnEnter { add { lock (_gate) _onEnter += value; } remove { lock (_gate) _onEnter -= value; } }
    public event VoidDelegate1 OnExit { add { lock (_gate) _onExit += value; } remove { lock (_gate) _onExit -= value; } }
    public event VoidDelegate1 OnUp { add { lock (_gate) _onUp += value; } remove { lock (_gate) _onUp -= value; } }

    /// <summary>False makes the 2D raycaster skip hits on this object (unless another filter on it accepts them).</summary>
    public bool RaycasetValid = true;

    /// <summary>The listener of an object, added when it has none.</summary>
    public static KVEventTriggerListener Get(SceneObject go) => go.GetComponent<KVEventTriggerListener>() ?? go.AddComponent<KVEventTriggerListener>();

    public bool IsRaycastValid() => RaycasetValid;

    /// <summary>
    /// The delegate passed in is immutable, so handlers subscribed or removed during the call count
    /// from the next event. All handlers run as one combined call: an exception in one skips those
    /// after it.
    /// </summary>
    private void Fire(VoidDelegate1? list, PointerData e)
    {
        if (list == null) return;
        Callback.Run((list, self: this, e), static s => s.list(s.self.SceneObject, s.e), static s => $"pointer callback on \"{s.self.Name}\"");
    }

    public void OnPointerClick(PointerData eventData) => Fire(_onClick, eventData);
    public void OnPointerDown(PointerData eventData) => Fire(_onDown, eventData);
    public void OnPointerEnter(PointerData eventData) => Fire(_onEnter, eventData);
    public void OnPointerExit(PointerData eventData) => Fire(_onExit, eventData);
    public void OnPointerUp(PointerData eventData) => Fire(_onUp, eventData);
}

/// <summary>Shows its image in grey while set.</summary>
public sealed class KVImageGray : Behaviour, IMaterialModifier
{
    [SerializeField] private bool m_IsGray;
    [SerializeField] private Image? m_image;
    /// <summary>
    /// The material that receives the grey switch: the one made in Awake, until GetModifiedMaterial
    /// hands over another.
    /// </summary>
    private Material? m_Material;

    public bool IsGray
    {
        get => m_IsGray;
        set
        {
            if (m_IsGray == value) return;
            m_IsGray = value;
            updateGray();
        }
    }

    protected override void Awake()
    {
        if (m_image != null) return;
        m_image = SceneObject.GetComponent<Image>();
        if (m_image == null) return;
        m_Material = new Material(KVUIShader.DefaultShader);
        m_image.Material = m_Material;
        // A saved m_IsGray of true never passes through the setter, so the state has to be applied
        // here.
        updateGray();
    }

    /// <summary>
    /// Takes over the incoming material and writes the current grey state into it, so grey survives
    /// a change of material. The same instance is returned, altered in place, not a copy.
    /// </summary>
    public Material? GetModifiedMaterial(Material? baseMaterial)
    {
        m_Material = baseMaterial;
        if (m_Material != null) updateGray();
        return baseMaterial;
    }

    Material? IMaterialModifier.ModifyMaterial(Material? baseMaterial) => GetModifiedMaterial(baseMaterial);

    private void updateGray()
    {
        if (m_image == null) return;
        UIShader.SetGrey(m_Material, m_IsGray);
    }

    private void updateMeterial() => m_image?.SetMaterialDirty();
}

/// <summary>While set, neither its element nor anything below it receives pointer events.</summary>
public sealed class KVBanChildrenTouch : Behaviour, IRaycastFilter
{
    [SerializeField] private bool m_IsBan;

    public bool IsBan { get => m_IsBan; set => m_IsBan = value; }

    /// <summary>
    /// Position and camera are ignored: the answer is the same for every point.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => !m_IsBan;
}

/// <summary>A thin controller of the animation player beside it.</summary>
public sealed class KVAnimatorCtrl : Behaviour
{
    [SerializeField] private bool m_IsAutoPlay = false;
    [NonSerialized] public Action<string>? onComplete;
    [NonSerialized] public Action<string>? onLoopComplete;
    [NonSerialized] public Action<string, string>? onEvent;
    private AnimationPlayer? m_animator;
    /// <summary>
    /// The name handed to the callbacks. Play and an automatic start set it; StopBegain and StopEnd
    /// leave it as it was.
    /// </summary>
    private string m_clipName = "";

    public string ClipName => m_clipName;

    protected override void Start()
    {
        m_animator = SceneObject.GetComponent<AnimationPlayer>();
        if (m_animator == null)
        {
            Log.Warning($"animator control on \"{Name}\" has no animation player beside it");
            return;
        }
        // Sets the player's state outright, so with auto play off a Play call has to come after
        // Start to keep running.
        m_animator.Enabled = m_IsAutoPlay;
        if (m_IsAutoPlay) m_clipName = m_animator.CurrentStateName(0) ?? "";
    }

    /// <summary>
    /// Finds the player on first use, so the methods below also work before Start, and searches
    /// again as long as none was found.
    /// </summary>
    private AnimationPlayer? Player => m_animator ??= SceneObject.GetComponent<AnimationPlayer>();

    public void Play(string name) => Play(name, 0, 0f);

    public void Play(string name, int layer, float normalizedTime)
    {
        var p = Player;
        if (p == null) return;
        m_clipName = name;
        p.Play(name, layer, normalizedTime);
        p.Enabled = true;
    }

    /// <summary>
    /// Like Pasue, this only disables the player and does not rewind it; Resume enables it again.
    /// </summary>
    public void Stop() { if (Player is { } p) p.Enabled = false; }
    public void Pasue() { if (Player is { } p) p.Enabled = false; }
    public void Resume() { if (Player is { } p) p.Enabled = true; }

    /// <summary>Shows the clip's first frame and stops.</summary>
    public void StopBegain(string name) => StopAt(name, 0f);

    /// <summary>Shows the clip's last frame and stops.</summary>
    public void StopEnd(string name) => StopAt(name, 1f);

    private void StopAt(string name, float t)
    {
        var p = Player;
        if (p == null) return;
        p.Play(name, 0, t);
        // The player is disabled on the next line and would not update by itself, so the pose at t
        // is applied now, with no time added.
        p.Evaluate(0f);
        p.Enabled = false;
    }

    /// <summary>Called by animation clips at their end.</summary>
    public void onKVAnimateComplete()
    {
        var p = Player;
        if (p == null) return;
        if (p.CurrentState(0)?.Loop == true) onLoopComplete?.Invoke(m_clipName);
        else
        {
            // Disabled before the callback, so that a callback which plays the next clip leaves
            // the player enabled; the other way round, the new clip would be switched off. A
            // missing current state also takes this branch.
            p.Enabled = false;
            onComplete?.Invoke(m_clipName);
        }
    }

    /// <summary>Called by animation clips at their named events.</summary>
    public void onKVEvent(string eventName) => onEvent?.Invoke(m_clipName, eventName);
}

/// <summary>Makes the canvas scaler beside it follow the director's screen adaptation.</summary>
public sealed class KVCanvasMatch : Behaviour
{
    protected override void Start() => Apply();

    internal void Apply()
    {
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var director = KVDirector.SP;
        if (scaler == null || director?.EngineConfig == null)
        {
            Log.Warning($"canvas match on \"{Name}\": no canvas scaler or no engine configuration; the canvas keeps its scale");
            return;
        }
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = director.EngineConfig.ReferenceResolution;
        // Both values are copied, so a later change in the director reaches the scaler only
        // through another Apply.
        scaler.MatchWidthOrHeight = director.MatchWidthOrHeight;
    }
}

/// <summary>Fits a UI element to the device's safe area, once, when it first starts.</summary>
public sealed class KVLayoutSafeArea : Behaviour
{
    private RectTransform? m_RectTransform;

    protected override void Start()
    {
        m_RectTransform = Transform as RectTransform;
        var director = KVDirector.SP;
        if (m_RectTransform == null || director == null) return;
        Apply(m_RectTransform, Screen.SafeArea, Screen.Width, Screen.Height, director.UIScale);
    }

    /// <summary>
    /// Turns the safe area's insets in screen pixels into UI units with s. With a 1000 by 2000
    /// screen, a safe area at (0, 60) sized 1000 by 1840 and s = 0.5, OffsetMin becomes (0, 30) and
    /// OffsetMax (0, -50), since 2000 - 60 - 1840 leaves 100 pixels at the far edge.
    /// </summary>
    internal static void Apply(RectTransform rt, Rect safe, float W, float H, float s)
    {
        float z = rt.LocalPosition.Z;
        rt.OffsetMin = new Vector2(safe.X * s, safe.Y * s);
        rt.OffsetMax = new Vector2(-(W - safe.X - safe.Width) * s, -(H - safe.Y - safe.Height) * s);
        // only the depth is put back: restoring x and y too would move the element half the inset out of the safe area again
        var p = rt.LocalPosition;
        if (p.Z != z) rt.LocalPosition = new Vector3(p.X, p.Y, z);
    }
}
