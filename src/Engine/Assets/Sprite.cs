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

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);
}
