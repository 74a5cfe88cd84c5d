namespace HarborRoll.Engine.Tests.Scenes;

/// <summary>Makes the "spark" template and the one its field names, as a gem makes its sparkle.</summary>
[MakesTemplates("spark")]
public sealed class SparkMaker : Component
{
    [TemplateName]
    public string Trail = "trail";

    public void Burst()
    {
        SceneManager.Instantiate("spark", Owner.Transform.Position);
        SceneManager.Instantiate(Trail, Owner.Transform.Position);
    }
}
