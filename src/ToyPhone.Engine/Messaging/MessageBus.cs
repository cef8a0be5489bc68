namespace ToyPhone.Engine.Messaging;

/// <summary>Events by name, without payload, delivered at once to every subscribed handler.</summary>
public sealed class MessageBus
{
    private readonly Dictionary<string, List<Action>> _handlers = new(StringComparer.Ordinal);

    public void Subscribe(string eventName, Action handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list))
        {
            list = new List<Action>();
            _handlers[eventName] = list;
        }
        list.Add(handler);
    }

    public void Unsubscribe(string eventName, Action handler)
    {
        if (_handlers.TryGetValue(eventName, out var list))
        {
            list.Remove(handler);
        }
    }

    public void Broadcast(string eventName)
    {
        if (!_handlers.TryGetValue(eventName, out var list) || list.Count == 0)
        {
            return;
        }
        // A handler may subscribe or unsubscribe while the event is delivered.
        foreach (var handler in list.ToArray())
        {
            handler();
        }
    }
}
