/*
 * Routes an element's pointer down, up and click to listeners: Add appends a new entry per call,
 * and the handler methods have Fire invoke the entries of their type in list order.
 */
namespace Updrift.Engine;

public enum EventTriggerType { PointerDown, PointerUp, PointerClick }

/// <summary>Calls the entries registered for each pointer event on its element.</summary>
public sealed class PointerEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public sealed class Entry
    {
        public Entry(EventTriggerType eventId) => EventID = eventId;
        public EventTriggerType EventID { get; }
        public UiEvent Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a new entry for the event with one listener.</summary>
    public Entry Add(EventTriggerType type, Action action)
    {
        var e = new Entry(type);
        e.Callback.AddListener(action);
        Triggers.Add(e);
        return e;
    }

    public void OnPointerDown() => Fire(EventTriggerType.PointerDown);
    public void OnPointerUp() => Fire(EventTriggerType.PointerUp);
    public void OnPointerClick() => Fire(EventTriggerType.PointerClick);

    private void Fire(EventTriggerType type)
    {
        // Indexing with a fresh Count lets a callback change Triggers without an enumerator
        // exception: a matching entry it appends runs in this pass, while removing its own entry
        // skips the next.
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventID == type) Triggers[i].Callback.Invoke();
    }
}
