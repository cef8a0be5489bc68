using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>
/// Reacts when a press lands on its object or a child of it. The click fires in the frame the
/// finger goes down, so a key sounds in the frame of its press.
/// </summary>
public sealed class Button : Component
{
    private List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>How many clicks this button has received, for traces and tests.</summary>
    public int ClickCount { get; private set; }

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the listeners as a press would, if the button can be used now.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable || !CanvasGroup.AllowsInteraction(GameObject))
        {
            return false;
        }
        ClickCount++;
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
        return true;
    }

    protected override void OnCloned()
    {
        // Listeners are bound by whoever builds the clone; a template's bindings are not carried over.
        _listeners = new List<Action>();
        ClickCount = 0;
    }
}
