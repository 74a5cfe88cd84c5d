namespace HarborRoll.Engine.Rendering;

/// <summary>The surface shader's variants; see <see cref="LitShader"/>.</summary>
internal enum ShaderVariant
{
    Matte,
    Glossy,
    Water,
}
