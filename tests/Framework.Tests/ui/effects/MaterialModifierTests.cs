/*
 * Checks that the rim flow and outline effects make an Image draw with their own copy of a common
 * material, fill that copy with their settings, and give the default material back when disabled.
 * The common material has to be set while the object is inactive, because the copy is made when
 * the component wakes. UiScene.Step then draws a frame, and LogCapture collects the error expected
 * when there is nothing to copy.
 */
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Effects;

public sealed class MaterialModifierTests : IDisposable
{
    private readonly UiScene m_Scene = new();
    private readonly LogCapture m_Log = new();
    private readonly Material m_Common = new(new Shader("UIRimFlow")) { name = "common" };

    /// <summary>
    /// Releases in the reverse of the order in which the field initialisers created the two.
    /// </summary>
    public void Dispose()
    {
        m_Log.Dispose();
        m_Scene.Dispose();
    }

    private Image Picture(Sprite? sprite = null)
    {
        var image = m_Scene.Add<Image>("Picture", new Rect(0, 0, 64, 64));
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// A 64 x 64 piece of a 256 x 256 texture, starting at x 128, so its UVs differ from those of
    /// the whole texture.
    /// </summary>
    private static Sprite AtlasSprite() => new(new Texture2D(256, 256), new Rect(128, 0, 64, 64));

    private T Add<T>(Image image, Material? common) where T : Component, new()
    {
        // Fields are set before the component wakes, as a prefab does.
        var go = image.gameObject;
        go.SetActive(false);
        var c = go.AddComponent<T>();
        // The two effects have no shared type that offers commonMat here, so each is matched on
        // its own. For any other component type the argument is ignored.
        switch (c)
        {
            case UIRimFlowEffect r: r.commonMat = common; break;
            case UseOutline o: o.commonMat = common; break;
        }
        go.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(typeof(UIRimFlowEffect))]
    [InlineData(typeof(UIRimFlowEffectNineSlice))]
    [InlineData(typeof(UseOutline))]
    public void The_image_draws_with_a_copy_holding_the_settings_and_the_sprites_part_of_its_atlas(Type type)
    {
        var image = Picture(AtlasSprite());
        var go = image.gameObject;
        go.SetActive(false);
        var c = (Component)go.AddComponent(type);
        if (c is UIRimFlowEffect r) r.commonMat = m_Common;
        else ((UseOutline)c).commonMat = m_Common;
        go.SetActive(true);
        m_Scene.Step();

        var drawn = image.materialForRendering;
        Assert.NotSame(m_Common, drawn);
        // Left, bottom, right and top of the sprite in its texture: 128/256, 0/256, 192/256 and
        // 64/256.
        Assert.Equal(new Vector4(0.5f, 0, 0.75f, 0.25f), drawn.GetVector("_SpriteUVs"));
        Assert.False(m_Common.HasProperty("_SpriteUVs")); // the shared material is left alone
        if (c is UIRimFlowEffect)
        {
            Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), drawn.GetColor("_RimColor"));
            // The numbers pair by position with the names on the next line, so both lists must be
            // changed together. They are the defaults, since the test sets nothing but the
            // material.
            Assert.Equal([0.75f, 60f, 0f, 3f, 0f, 2f, 0f, 10f, 1f],
                new[] { "_Length", "_Speed", "_Revert", "_StartSize", "_EndSize", "_StartAlpha", "_EndAlpha", "_SoftHead", "_FilterAlpha" }.Select(drawn.GetFloat));
        }
        else
        {
            Assert.Equal(Color.White, drawn.GetColor("_OutlineColor"));
            Assert.Equal([0f, 3f, 5f], new[] { "_UseStraightAngle", "_OutlineSize", "_OutlineIntensity" }.Select(drawn.GetFloat));
        }
        // Single also fails if the picture is drawn as more than one mesh.
        Assert.Same(drawn, m_Scene.Renderer.Meshes.Single().Material);

        // Disabling returns the default material at once, without a step. The copy is only checked
        // as destroyed after the component itself is gone.
        c.enabled = false;
        Assert.Same(Graphic.defaultGraphicMaterial, image.materialForRendering);
        Assert.True(image.materialDirty);
        EngineObject.Destroy(c);
        m_Scene.Step();
        Assert.True(drawn.IsDestroyed);
    }

    [Fact]
    public void Without_a_material_to_copy_it_logs_and_leaves_the_image_alone()
    {
        var image = Picture();
        Add<UIRimFlowEffect>(image, null);
        m_Scene.Step();
        Assert.Same(Graphic.defaultGraphicMaterial, image.materialForRendering);
        // The message starts with the object's name, so the log tells which picture lacks its
        // material.
        Assert.Contains(m_Log.Texts(LogType.Error), t => t.StartsWith("Picture", StringComparison.Ordinal));
    }

    [Fact]
    public void Changed_settings_reach_the_copy_on_UpdateMat_and_a_missing_sprite_keeps_the_default_uvs()
    {
        var image = Picture();
        var rim = Add<UIRimFlowEffect>(image, m_Common);
        // The effect is already awake, so the new value is pushed into the copy by explicit calls.
        // The bool arrives as 1, against 0 by default.
        rim.revertDirection = true;
        rim.UpdateMat();
        rim.UpdateRendering();
        Assert.Equal(1f, rim.EffectMaterial!.GetFloat("_Revert"));
        // With no sprite the UVs span the whole texture, from 0,0 to 1,1.
        Assert.Equal(new Vector4(0, 0, 1, 1), rim.EffectMaterial.GetVector("_SpriteUVs"));
        Assert.True(image.materialDirty);
    }
}
