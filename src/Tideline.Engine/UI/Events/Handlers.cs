/*
 * Each interface is one kind of UI event and the type by which UIEvents picks receivers.
 * GetEventHandler climbs from an object to the first with a running component of that type, and
 * Execute then calls the method there, so even an empty implementation ends the climb and keeps
 * the event from objects above.
 */
namespace Tideline.Engine;

// A component receives the events of each kind it implements, when it runs on the object an event is sent to.
public interface IUIEventHandler { }
public interface IOnPointerEnter : IUIEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IOnPointerExit : IUIEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IOnPointerDown : IUIEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IOnPointerUp : IUIEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IOnPointerClick : IUIEventHandler { void OnPointerClick(PointerEventData eventData); }
public interface IOnInitializePotentialDrag : IUIEventHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IOnBeginDrag : IUIEventHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IOnDrag : IUIEventHandler { void OnDrag(PointerEventData eventData); }
public interface IOnEndDrag : IUIEventHandler { void OnEndDrag(PointerEventData eventData); }
public interface IOnDrop : IUIEventHandler { void OnDrop(PointerEventData eventData); }
public interface IOnScroll : IUIEventHandler { void OnScroll(PointerEventData eventData); }
/// <summary>
/// UIEvents passes the data on without a cast, so a plain BaseEventData is enough here.
/// </summary>
public interface IOnUpdateSelected : IUIEventHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface IOnSelect : IUIEventHandler { void OnSelect(BaseEventData eventData); }
public interface IOnDeselect : IUIEventHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>
/// UIEvents.Move casts its data to AxisEventData; with another type the cast throws inside Execute,
/// which logs it, skips this method and still returns true.
/// </summary>
public interface IOnMove : IUIEventHandler { void OnMove(AxisEventData eventData); }
public interface IOnSubmit : IUIEventHandler { void OnSubmit(BaseEventData eventData); }
public interface IOnCancel : IUIEventHandler { void OnCancel(BaseEventData eventData); }
