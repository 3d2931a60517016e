namespace Updrift.Engine;

/// <summary>Receives the pointer going down on its element (or on a child that has no handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(); }

/// <summary>Receives the pointer going up, on the element that received the matching down, wherever the pointer is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(); }

/// <summary>Receives a click: down and up on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(); }
