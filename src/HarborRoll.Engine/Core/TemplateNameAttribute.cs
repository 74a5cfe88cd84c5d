namespace HarborRoll.Engine;

/// <summary>Marks a text field of a component that names a template the component makes; a scene
/// holding the component reads and checks that template when it loads.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateNameAttribute : Attribute
{
}
