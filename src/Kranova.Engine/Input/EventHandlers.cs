namespace Kranova.Engine.Input;

/// <summary>Marker of every interface event handler.</summary>
public interface IEventHandler { }

/// <summary>A pointer was pressed on this node.</summary>
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The pointer that pressed this node was released (anywhere).</summary>
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Pressed and released on this node without a drag in between.</summary>
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A pointer entered this node's rectangle.</summary>
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>A pointer left this node's rectangle.</summary>
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A press landed on this draggable node; a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>A drag began (the pointer moved past the threshold).</summary>
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }

/// <summary>A drag ended.</summary>
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A drag ended over this node.</summary>
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData e); }

/// <summary>The wheel scrolled over this node.</summary>
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>This node became the selected one (keyboard focus).</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }

/// <summary>This node stopped being the selected one.</summary>
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>Called every frame on the selected node (keyboard and text input go here).</summary>
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(); }
