namespace HarborRoll.Engine;

/// <summary>A list of listeners called in order: bound in scene files to components' operations,
/// or added from code.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void Invoke()
    {
        // Index loop: a listener may add another (rare); the new one runs too.
        for (int i = 0; i < listeners.Count; i++)
        {
            listeners[i]();
        }
    }
}
