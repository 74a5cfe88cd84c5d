namespace HarborRoll.Engine.Tests.UI;

/// <summary>Counts the UI listeners bound to it in test scenes.</summary>
public sealed class ControlProbe : Component
{
    public readonly List<string> Events = new();

    public void Pressed() => Events.Add($"press:{Engine.UI.UiSystem.SelectedControl?.Name}");

    public void Released() => Events.Add("release");

    public void Clicked() => Events.Add("click");

    public void Other() => Events.Add("other");

    public void Changed() => Events.Add("changed");
}
