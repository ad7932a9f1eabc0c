using System.Numerics;

namespace Greywall.Engine.Rendering;

/// <summary>What a sprite shows: part of a texture, or a shape the window draws itself.</summary>
public enum SpriteShape { Texture, Solid, Circle, Ring, Rounded }

/// <summary>
/// A picture for images and sprite renderers: a rectangle of a texture (pixels, origin top left) with a pivot,
/// or a generated shape ("solid", "circle", "ring", "rounded") of a nominal pixel size.
/// </summary>
public sealed class Sprite : Asset
{
    public SpriteShape shape { get; }
    public Texture? texture { get; }
    /// <summary>The texture area in pixels, origin top left; for shapes, (0, 0) and the nominal size.</summary>
    public Rect rect { get; }
    /// <summary>Normalized pivot, (0.5, 0.5) the centre, Y up.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>For rings: the band's width as a fraction of the outer radius.</summary>
    public float ringThickness { get; }
    /// <summary>For rounded rectangles: the corner radius as a fraction of the shorter side.</summary>
    public float cornerRadius { get; }

    Sprite(SpriteShape shape, Texture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, float ringThickness, float cornerRadius)
    {
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        this.shape = shape; this.texture = texture; this.rect = rect; this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit; this.ringThickness = ringThickness; this.cornerRadius = cornerRadius;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.width} × {texture.height} texture");
        return new Sprite(SpriteShape.Texture, texture, rect, pivot, pixelsPerUnit, 0f, 0f) { Name = texture.Name };
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public static Sprite CreateShape(SpriteShape shape, float size = 64f, float ringThickness = 0.25f, float cornerRadius = 0.25f, float pixelsPerUnit = 100f)
    {
        if (shape == SpriteShape.Texture) throw new ArgumentException("a shape sprite needs a shape", nameof(shape));
        if (size <= 0f) throw new ArgumentOutOfRangeException(nameof(size), "size must be positive");
        return new Sprite(shape, null, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), pixelsPerUnit,
            Mathf.Clamp01(ringThickness), Mathf.Clamp(cornerRadius, 0f, 0.5f)) { Name = shape.ToString().ToLowerInvariant() };
    }

    /// <summary>Texture coordinates of the rectangle, (0, 0) top left of the texture.</summary>
    public Rect UVRect => texture == null ? new Rect(0, 0, 1, 1) :
        new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>Size in world units for sprite renderers.</summary>
    public Vector2 WorldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Shape names as content writes them.</summary>
    public static bool TryParseShape(string name, out SpriteShape shape)
    {
        switch (name.ToLowerInvariant())
        {
            case "solid": shape = SpriteShape.Solid; return true;
            case "circle": shape = SpriteShape.Circle; return true;
            case "ring": shape = SpriteShape.Ring; return true;
            case "rounded": shape = SpriteShape.Rounded; return true;
            default: shape = SpriteShape.Texture; return false;
        }
    }
}
