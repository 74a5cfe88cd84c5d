/*
 * Passes the engine's trigger and contact callbacks to one Add method, which keeps them in order
 * of arrival for tests to count or search.
 */
namespace HarborRoll.Engine.Tests.Physics;

/// <summary>Test double: records every trigger and contact event its object receives, with the frame.</summary>
internal sealed class ContactLog : Component
{
    public List<(long Frame, string Kind, SceneObject Other)> Events { get; } = new();

    public Action<string, SceneObject>? OnEvent { get; set; }

    /// <summary>
    /// A null name counts the kind whatever the other object is.
    /// </summary>
    public int Count(string kind, string? otherName = null) =>
        Events.Count(e => e.Kind == kind && (otherName == null || e.Other.Name == otherName));

    protected internal override void OnTriggerEntered(SceneObject other) => Add("trigger", other);

    protected internal override void OnContactBegan(SceneObject other) => Add("began", other);

    protected internal override void OnContactContinues(SceneObject other) => Add("continues", other);

    protected internal override void OnContactEnded(SceneObject other) => Add("ended", other);

    private void Add(string kind, SceneObject other)
    {
        // Stored before the callback runs, so a handler that calls Count already finds this event.
        Events.Add((Time.FrameCount, kind, other));
        OnEvent?.Invoke(kind, other);
    }
}
