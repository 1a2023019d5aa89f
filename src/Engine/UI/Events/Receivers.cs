/*
 * Contracts through which components receive UI events, one method per event. UIEvents looks them
 * up by interface type on a scene object and its parents, and calls those on components that are
 * not destroyed and, for behaviours, are active and enabled.
 */
namespace Engine.UI.Events;

/// <summary>Marks a component that receives UI events.</summary>
public interface IUIEventReceiver { }

public interface IPointerDownReceiver : IUIEventReceiver { void OnPointerDown(PointerData eventData); }

public interface IPointerUpReceiver : IUIEventReceiver { void OnPointerUp(PointerData eventData); }

/// <summary>
/// Sent at release, after pointer up, only if the click handler under the pointer is still the
/// pressed object and no drag has cancelled the click.
/// </summary>
public interface IPointerClickReceiver : IUIEventReceiver { void OnPointerClick(PointerData eventData); }

public interface IPointerEnterReceiver : IUIEventReceiver { void OnPointerEnter(PointerData eventData); }

public interface IPointerExitReceiver : IUIEventReceiver { void OnPointerExit(PointerData eventData); }

/// <summary>Told at the press that a drag may follow (a slider turns the drag threshold off here).</summary>
public interface IDragPrepareReceiver : IUIEventReceiver { void OnInitializePotentialDrag(PointerData eventData); }

public interface IBeginDragReceiver : IUIEventReceiver { void OnBeginDrag(PointerData eventData); }

/// <summary>
/// Decides which object is dragged: the pointer modules look up this type at the press, so prepare,
/// begin and end go to that same object.
/// </summary>
public interface IDragReceiver : IUIEventReceiver { void OnDrag(PointerData eventData); }

public interface IEndDragReceiver : IUIEventReceiver { void OnEndDrag(PointerData eventData); }

/// <summary>
/// Goes to the object under the pointer at release, before the dragged object gets its end of drag.
/// </summary>
public interface IDropReceiver : IUIEventReceiver { void OnDrop(PointerData eventData); }

public interface IScrollReceiver : IUIEventReceiver { void OnScroll(PointerData eventData); }

public interface ISelectReceiver : IUIEventReceiver { void OnSelect(UIEventData eventData); }

public interface IDeselectReceiver : IUIEventReceiver { void OnDeselect(UIEventData eventData); }

public interface IUpdateSelectedReceiver : IUIEventReceiver { void OnUpdateSelected(UIEventData eventData); }

public interface IMoveReceiver : IUIEventReceiver { void OnMove(MoveEventData eventData); }

public interface ISubmitReceiver : IUIEventReceiver { void OnSubmit(UIEventData eventData); }

public interface ICancelReceiver : IUIEventReceiver { void OnCancel(UIEventData eventData); }
