using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>The rim flow for nine-sliced images: the sprite's own rectangle gives its part of the texture.</summary>
[LuaExport(Members = [nameof(UpdateMat), nameof(UpdateRendering)])]
public class UIRimFlowEffectNineSlice : UIRimFlowEffect
{
    public UIRimFlowEffectNineSlice() => MAT_PATH = "Assets/ResourcesAb/VX/Ani_Materials/UIRimFlowNineSlice.mat";

    protected override Vector4 SpriteUVs(Sprite sprite) => Normalised(sprite.rect, sprite.texture);
}
