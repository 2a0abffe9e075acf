using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>A picture (a sprite: a texture region with a pivot) drawn in world space, tinted by colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public bool flipX;
    /// <summary>Size in world units; null uses the sprite's pixel size over its pixels per unit.</summary>
    public Vector2? size;

    /// <summary>The drawn size in local units.</summary>
    public Vector2 drawSize
    {
        get
        {
            if (size is { } s) return s;
            if (sprite == null) return Vector2.Zero;
            float ppu = sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 100f;
            return new Vector2(sprite.rect.Width / ppu, sprite.rect.Height / ppu);
        }
    }

    /// <summary>A flipped picture mirrors about its pivot, so the pivot moves to the other side of the box.</summary>
    private Vector2 DrawPivot => sprite == null ? new Vector2(0.5f) : flipX ? new Vector2(1f - sprite.pivot.X, sprite.pivot.Y) : sprite.pivot;

    public override void Emit(List<DrawCommand> commands)
    {
        if (sprite == null) return;
        commands.Add(new DrawCommand
        {
            shape = DrawShape.Sprite, transform = transform.localToWorld, size = drawSize,
            pivot = DrawPivot,
            color = color, texture = sprite.texture, uv = sprite.rect, flipX = flipX, fill = 1f,
        });
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        if (sprite == null) { bounds = default; return false; }
        var (min, max) = PivotBox(drawSize, DrawPivot);
        bounds = TransformBounds(transform.localToWorld, min, max);
        return true;
    }
}
