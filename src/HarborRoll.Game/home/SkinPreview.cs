using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Home;

/// <summary>
/// The ball shown behind the menus: wears the chosen skin (read from the store every frame, so a
/// skin picked in the shop shows at once) and turns slowly so its pattern is seen.
/// </summary>
public sealed class SkinPreview : Component
{
    /// <summary>The ball's skins in shop order (index = "materialInt").</summary>
    public List<Material> Skins = new();

    /// <summary>Turn about the vertical axis, degrees per second.</summary>
    public float TurnSpeed = 35f;

    private MeshRenderer? view;

    protected override void OnCreated()
    {
        view = Owner.GetComponent<MeshRenderer>();
    }

    protected override void OnUpdate(float deltaTime)
    {
        int chosen = Prefs.GetInt("materialInt", 0);
        if (view != null && chosen >= 0 && chosen < Skins.Count)
        {
            view.Material = Skins[chosen];
        }
        Transform.RotateLocal(Vector3.UnitY, TurnSpeed * deltaTime);
    }
}
