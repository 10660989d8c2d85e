namespace HostEngine;

/// <summary>A rectangle of a texture (pixels, y up from the texture's bottom) drawn as a picture; atlases hold many.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area inside its texture, in pixels.</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>Normalised pivot inside the rect.</summary>
    public Vector2 pivot { get; }

    /// <summary>Left, bottom, right and top borders in pixels for sliced drawing.</summary>
    public Vector4 border { get; init; }

    /// <summary>Texture pixels per unit; against a canvas's reference pixels per unit it sets how large borders draw.</summary>
    public float pixelsPerUnit { get; init; } = 100f;

    /// <summary>The sprite's texture coordinates: left, bottom, right, top (0 to 1, v = 0 at the bottom row).</summary>
    public Vector4 outerUV => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>The texture coordinates inside the borders: left, bottom, right, top.</summary>
    public Vector4 innerUV => new(
        (rect.x + border.x) / texture.width, (rect.y + border.y) / texture.height,
        (rect.xMax - border.z) / texture.width, (rect.yMax - border.w) / texture.height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default) =>
        new(texture, rect, pivot) { pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f, border = border };
}
