using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// A light that flows around the rim of the image on the same object: the image is drawn with a copy of the
/// rim-flow material holding this component's settings. The copy is destroyed with the component.
/// </summary>
[LuaExport(Members = [nameof(UpdateMat), nameof(UpdateRendering)])]
public class UIRimFlowEffect : Component, IMaterialModifier
{
    public Material? commonMat;
    public Color rimColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public float length = 0.75f;
    public float speed = 60f;
    public bool revertDirection;
    public float startSize = 3f;
    public float endSize;
    public float startAlpha = 2f;
    public float endAlpha;
    public float softHead = 10f;
    public float filterAlpha = 1f;
    public Vector4 spriteUVs = new(0, 0, 1, 1);
    public string MAT_PATH = "Assets/ResourcesAb/VX/Ani_Materials/UIRimFlow.mat";

    protected Material? mMat;
    protected Graphic? graphic;

    /// <summary>The material copy this component draws with (null until it has one).</summary>
    public Material? EffectMaterial => mMat;

    protected override void Awake()
    {
        if (commonMat is null)
        {
            Debug.LogError(gameObject.name + ": " + GetType().Name + " has no material to copy; the image keeps its own");
            return;
        }
        graphic = GetComponent<Graphic>();
        mMat = new Material(commonMat);
        UpdateMat();
    }

    public Material GetModifiedMaterial(Material baseMaterial) => enabled && mMat is not null ? mMat : baseMaterial;

    /// <summary>Writes every setting into the material copy, the sprite's part of its texture included.</summary>
    public void UpdateMat()
    {
        if (mMat is null) return;
        mMat.SetColor("_RimColor", rimColor);
        mMat.SetFloat("_Length", length);
        mMat.SetFloat("_Speed", speed);
        mMat.SetFloat("_Revert", revertDirection ? 1 : 0);
        mMat.SetFloat("_StartSize", startSize);
        mMat.SetFloat("_EndSize", endSize);
        mMat.SetFloat("_StartAlpha", startAlpha);
        mMat.SetFloat("_EndAlpha", endAlpha);
        mMat.SetFloat("_SoftHead", softHead);
        mMat.SetFloat("_FilterAlpha", filterAlpha);
        mMat.SetVector("_SpriteUVs", spriteUVs);
        if (graphic is Image image && image.overrideSprite is { } sprite)
        {
            spriteUVs = SpriteUVs(sprite);
            mMat.SetVector("_SpriteUVs", spriteUVs);
        }
    }

    /// <summary>The sprite's rectangle in its texture, as (xMin, yMin, xMax, yMax) over the texture's size.</summary>
    protected virtual Vector4 SpriteUVs(Sprite sprite) => Normalised(sprite.textureRect, sprite.texture);

    protected static Vector4 Normalised(Rect r, Texture2D t) => new(r.xMin / t.width, r.yMin / t.height, r.xMax / t.width, r.yMax / t.height);

    public void UpdateRendering() => graphic?.SetMaterialDirty();

    protected override void OnEnable() => UpdateRendering();

    protected override void OnDisable() => UpdateRendering();

    protected override void OnDestroy()
    {
        if (mMat is not null) Destroy(mMat);
        mMat = null;
    }
}
