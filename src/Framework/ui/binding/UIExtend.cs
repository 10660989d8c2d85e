using Framework.App;
using Framework.Resources;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>Draws widgets in grey (locked items, disabled buttons) with one shared material.</summary>
[LuaExport(Members = [nameof(SetImageGray), nameof(SetTextGray), nameof(SetItemGray)])]
public static class UIExtend
{
    public const string GrayShaderPath = "Assets/ResourcesAb/Shader/GrayUI.shader";

    public static Material? grayMat;

    /// <summary>The grey material, made on first use; null (and an error logged) while the shader cannot be loaded.</summary>
    public static Material? GetGrayMaterial()
    {
        if (grayMat is not null) return grayMat;
        var rm = ResourceManager.Instance;
        var op = rm?.LoadAssetAsync(GrayShaderPath, typeof(Shader), null, true);
        if (op?.asset is not Shader shader)
        {
            Debug.LogError("Fail to load " + GrayShaderPath);
            // A failed load is not kept held, so the next try starts afresh instead of piling up holds.
            if (op is not null) rm!.UnloadAsset(op);
            return null;
        }
        grayMat = new Material(shader);
        return grayMat;
    }

    public static void SetImageGray(Image? img, bool gray)
    {
        if (img is null) return;
        img.material = (gray ? GetGrayMaterial() : null)!;
    }

    public static void SetTextGray(Text? txt, bool gray)
    {
        if (txt is null) return;
        txt.material = (gray ? GetGrayMaterial() : null)!;
    }

    /// <summary>Active images and texts under <paramref name="trans"/>, itself included.</summary>
    public static void SetItemGray(Transform? trans, bool gray)
    {
        if (trans is null) return;
        foreach (var img in trans.gameObject.GetComponentsInChildren<Image>()) SetImageGray(img, gray);
        foreach (var txt in trans.gameObject.GetComponentsInChildren<Text>()) SetTextGray(txt, gray);
    }
}
