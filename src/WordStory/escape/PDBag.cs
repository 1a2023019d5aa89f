/*
 * Carries an item from a bag slot to a drop target. BagItem.StartDrag creates the drag visual,
 * places it on the HUD's drag layer and returns a DragDataInfo that holds the visual and a
 * PDItemDragDataObject. That payload is shared: PDItemDropComponent.DropJudge reads the item's use
 * targets from it, a drop handler may set IsDelete on it, and PDItemDragEntry.OnDrop sends the
 * flag out as BagItemDrop. The handler must therefore run before the entry's OnDrop. Meanwhile a
 * trigger component on the visual can play animations over the areas listed for the item.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>The payload of an item drag.</summary>
public sealed class PDItemDragDataObject
{
    public BagItemVo? Vo;
    /// <summary>Set by the drop target that takes the item: it leaves the bag.</summary>
    public bool IsDelete;
}

/// <summary>One bag slot: shows an item and its pile count, and starts a drag of the item.</summary>
public class BagItem : Behaviour, IDrag
{
    public static readonly string DefaultDragEntryPath = "DragItem";

    public Image? m_Image;
    public Text? m_NumTxt;
    public BagItemVo? m_Vo;
    private int m_PileNum;
    private int m_State;

    /// <summary>
    /// A negative count is stored as 0, and the count is kept even when there is no label. The
    /// label shows from 2 up: 1 hides it, 3 shows "3".
    /// </summary>
    public int PileNum
    {
        get => m_PileNum;
        set
        {
            m_PileNum = Math.Max(0, value);
            if (m_NumTxt == null || m_NumTxt.IsDestroyed) return;
            bool show = m_PileNum > 1;
            m_NumTxt.SceneObject.SetActive(show);
            if (show) m_NumTxt.Value = m_PileNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public int State { get => m_State; set => m_State = value; }

    /// <summary>
    /// An empty slot reports 0.
    /// </summary>
    public int ID => m_Vo?.ID ?? 0;

    /// <summary>
    /// Resets the pile to 1, so a larger count has to be set after this call.
    /// </summary>
    public void Init(BagItemVo vo)
    {
        m_Vo = vo;
        if (m_Image != null && !m_Image.IsDestroyed) m_Image.Sprite = PDAtlasManager.SP.GetSprite(vo?.IconUrl);
        PileNum = 1;
    }

    public void Destroy() => SceneObject.Destroy(SceneObject);

    /// <summary>
    /// An empty slot returns an info with neither entry nor data and sends no event. When only the
    /// visual fails to load, the payload is still filled in and BagDragItem is still sent.
    /// </summary>
    public DragDataInfo StartDrag()
    {
        var info = new DragDataInfo();
        if (m_Vo == null)
        {
            Log.Warning($"bag slot \"{Name}\": a drag started with no item");
            return info;
        }
        string path = string.IsNullOrEmpty(m_Vo.CustomPrefab) ? DefaultDragEntryPath : m_Vo.CustomPrefab;
        var template = Resources.Load<SceneObject>(path);
        PDItemDragEntry? entry = null;
        if (template == null) Log.Warning($"bag slot \"{Name}\": no drag entry \"{path}\" for item {m_Vo.ID}");
        else
        {
            var go = SceneObject.Instantiate(template);
            entry = go.GetComponent<PDItemDragEntry>();
            if (entry == null)
            {
                Log.Warning($"bag slot \"{Name}\": \"{path}\" has no item drag entry at its root");
                // The copy already exists at this point and nothing else refers to it, so it would
                // stay behind in the scene.
                SceneObject.Destroy(go);
            }
        }
        if (entry != null)
        {
            entry.BeginDrag(m_Vo);
            var layer = PDHelpUtils.ItemDragLayer;
            if (layer != null && !layer.IsDestroyed) entry.Transform.SetParent(layer, false);
            else Log.Warning($"bag slot \"{Name}\": no drag layer (the game HUD is not shown); the dragged item cannot follow the finger");
            var trigger = entry.GetComponent<PDItemDragTriggerBase>();
            // IsListed answers false until the item is set here.
            if (trigger != null) trigger.m_BagItemVo = m_Vo;
        }
        info.DragEntry = entry;
        info.Data = new PDItemDragDataObject { Vo = m_Vo, IsDelete = false };
        KVEventManager.SP?.ExecuteEvent(PDEvent.BagDragItem, this);
        return info;
    }
}

/// <summary>The visual of a dragged item: its icon at the sprite's own size.</summary>
public class PDItemDragEntry : UIDragEntry
{
    public override void BeginDrag(object? data)
    {
        if (data is not BagItemVo vo) return;
        var image = GetComponent<Image>();
        if (image == null) return;
        var sprite = PDAtlasManager.SP.GetSprite(vo.IconUrl);
        image.Sprite = sprite;
        if (sprite != null) image.SetNativeSize();
    }

    /// <summary>
    /// The result depends on the payload's IsDelete, not on isDrop: a drag that no handler marked
    /// announces false. The visual is destroyed in both cases.
    /// </summary>
    public override void OnDrop(bool isDrop, DragDataInfo dragDataInfo)
    {
        bool delete = dragDataInfo?.Data is PDItemDragDataObject d && d.IsDelete;
        KVEventManager.SP?.ExecuteEvent(PDEvent.BagItemDrop, delete);
        SceneObject.Destroy(SceneObject);
    }

    public override void ForceDestroy() => SceneObject.Destroy(SceneObject);
}

/// <summary>Knows the item being dragged, for the behaviours of the drag entry.</summary>
public class PDItemDragTriggerBase : Behaviour
{
    public BagItemVo? m_BagItemVo;

    protected override void OnDestroy() => m_BagItemVo = null;

    /// <summary>
    /// Matches the area's object name exactly, case included. No item, or an item without a trigger
    /// list, matches nothing.
    /// </summary>
    protected bool IsListed(Collider2D? area)
    {
        var names = m_BagItemVo?.Triggers;
        return area != null && names != null && Array.IndexOf(names, area.SceneObject.Name) >= 0;
    }
}

/// <summary>Plays an animation while the dragged item is over one of its listed areas.</summary>
public class PDItemDragTriggerAnimate : PDItemDragTriggerBase, ITriggerEnter2D, ITriggerExit2D
{
    public string EnterAnimateName = "";
    public string ExitAnimateName = "";

    private AnimationPlayer? m_Animator;
    /// <summary>
    /// Number of listed areas the item is over now. Entering A, entering B and leaving A gives 1,
    /// 2, 1, so the exit animation waits until B is left too.
    /// </summary>
    private int m_Count;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsListed(other)) return;
        if (m_Count == 0) Play(EnterAnimateName);
        m_Count++;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        // An exit without a counted enter is ignored, which keeps the count from going below 0.
        if (!IsListed(other) || m_Count <= 0) return;
        m_Count--;
        if (m_Count == 0) Play(ExitAnimateName);
    }

    private void Play(string state)
    {
        m_Animator ??= GetComponent<AnimationPlayer>();
        if (m_Animator == null || m_Animator.IsDestroyed || string.IsNullOrEmpty(state)) return;
        m_Animator.Play(state);
    }
}

/// <summary>A drop target that takes an item only when the item may be used on this object.</summary>
public class PDItemDropComponent : DropComponent, IKVRaycastFilter
{
    public delegate void VoidDelegate(DragDataInfo info);

    public bool RaycasetValid = true;

    private VoidDelegate? OnDropHandle;

    public void AddDropHandle(VoidDelegate handle) => OnDropHandle += handle;

    public void RemoveDropHandle(VoidDelegate handle) => OnDropHandle -= handle;

    /// <summary>
    /// Accepts only a bag item whose UseTarget list contains this object's exact name; a missing
    /// payload, item or list refuses the drop.
    /// </summary>
    public override bool DropJudge(DragDataInfo info)
        => info?.Data is PDItemDragDataObject { Vo.UseTarget: { } targets } && Array.IndexOf(targets, Name) >= 0;

    public override void OnDrop(DragDataInfo info) => OnDropHandle?.Invoke(info);

    public bool IsRaycastValid() => RaycasetValid;
}
