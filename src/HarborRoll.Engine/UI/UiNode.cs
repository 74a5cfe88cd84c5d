namespace HarborRoll.Engine.UI;

/// <summary>
/// One laid-out UI object of a frame: its screen rectangle, the pixels per reference pixel that apply
/// to it (font sizes, corner radii and outline widths are multiplied by it), and the UI components
/// found on it, looked up once per layout pass.
/// </summary>
public readonly record struct UiNode(
    SceneObject Object,
    Canvas Canvas,
    ScreenRect Rect,
    float Scale,
    int Parent,
    Image? Image,
    Label? Label,
    Component? Control);
