namespace Engine.UI;

/// <summary>Marks a component that takes pointer events from the <see cref="EventSystem"/>.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData data); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData data); }

/// <summary>A press and a release on the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData data); }

/// <summary>Sent at the press to the object that would be dragged; it may switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData data); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData data); }

/// <summary>Sent to what lies under the pointer when a drag ends there.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData data); }
