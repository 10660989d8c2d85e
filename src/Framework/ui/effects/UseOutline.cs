/*
 * Swaps an outline material in for the graphic's own through the material-modifier hook. Awake
 * makes the copy and UpdateMat fills it from the public fields. UpdateRendering then marks the
 * graphic's material dirty so that GetModifiedMaterial is asked again. A field changed later
 * reaches the copy only through another UpdateMat call.
 */
using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>An outline around the image on the same object, drawn by a copy of the outline material; the copy goes with the component.</summary>
[LuaExport(Members = [nameof(UpdateMat), nameof(UpdateRendering)])]
public class UseOutline : Component, IMaterialModifier
{
    public Material? commonMat;
    public bool useStraightAngle;
    public Color effectColor = Color.White;
    public float outlineSize = 3f;
    public float outlineIntensity = 5f;
    public Vector4 spriteUVs = new(0, 0, 1, 1);
    public string MAT_PATH = "Assets/ResourcesAb/VX/Ani_Materials/UIDefaultOutline.mat";

    private Material? outlineMat;
    private Graphic? graphic;

    public Material? EffectMaterial => outlineMat;

    protected override void Awake()
    {
        if (commonMat is null)
        {
            Debug.LogError(gameObject.name + ": UseOutline has no material to copy; the image keeps its own");
            return;
        }
        graphic = GetComponent<Graphic>();
        // A private copy keeps this widget's settings out of commonMat, which other widgets may
        // share.
        outlineMat = new Material(commonMat);
        UpdateMat();
    }

    /// <summary>
    /// The answer depends on enabled, which is why OnEnable and OnDisable both mark the material
    /// dirty.
    /// </summary>
    public Material GetModifiedMaterial(Material baseMaterial) => enabled && outlineMat is not null ? outlineMat : baseMaterial;

    public void UpdateMat()
    {
        if (outlineMat is null) return;
        outlineMat.SetFloat("_UseStraightAngle", useStraightAngle ? 1 : 0);
        outlineMat.SetColor("_OutlineColor", effectColor);
        outlineMat.SetFloat("_OutlineSize", outlineSize);
        outlineMat.SetFloat("_OutlineIntensity", outlineIntensity);
        outlineMat.SetVector("_SpriteUVs", spriteUVs);
        if (graphic is Image image && image.overrideSprite is { } sprite)
        {
            var r = sprite.textureRect;
            var t = sprite.texture;
            // Edges become fractions of the texture: a sprite from x 64 to 128 in a 256-wide
            // texture gives 0.25 and 0.5. This overwrites any spriteUVs set by hand.
            spriteUVs = new Vector4(r.xMin / t.width, r.yMin / t.height, r.xMax / t.width, r.yMax / t.height);
            outlineMat.SetVector("_SpriteUVs", spriteUVs);
        }
    }

    public void UpdateRendering() => graphic?.SetMaterialDirty();

    protected override void OnEnable() => UpdateRendering();

    protected override void OnDisable() => UpdateRendering();

    protected override void OnDestroy()
    {
        if (outlineMat is not null) Destroy(outlineMat);
        outlineMat = null;
    }
}
