namespace Kavro.Scenes;

/// <summary>
/// Keeps a question's picture or video card round what it shows: the card stands in the middle of
/// its band, as large as the picture (or the video's frame) shown whole in the band, its sides
/// kept, with the card's margin round it, so that no empty part of the card stands beside a
/// picture of another shape than the band's and no video is stretched. A card showing nothing yet
/// fills its band. It works again only when the picture or the band's size changes, so an idle
/// frame costs two comparisons.
/// </summary>
public sealed class PictureCardFit : Component
{
    /// <summary>The picture (an image's sprite or a raw image's texture), inside the card by <see cref="Margin"/> on every side.</summary>
    public Graphic? Picture;

    /// <summary>The band the card may take: its distances from its parent's edges.</summary>
    public float Top;
    public float Bottom;
    public float Left;
    public float Right;

    public float Margin;

    private (object? Picture, Vector2 Size, Vector2 Parent) _fittedFor = (null, Vector2.Zero, new Vector2(-1));

    protected override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { ParentRect: { } parent } rect)
        {
            return;
        }

        var (shown, size) = Picture.Alive() switch
        {
            Image { Sprite: { } sprite } => ((object?)sprite, sprite.Rect.Size),
            RawImage { Texture: { } texture } => (texture, new Vector2(texture.Width, texture.Height)),
            _ => (null, Vector2.Zero),
        };
        if (ReferenceEquals(shown, _fittedFor.Picture) && size == _fittedFor.Size && parent.Size == _fittedFor.Parent)
        {
            return;
        }

        _fittedFor = (shown, size, parent.Size);
        var band = new Vector2(parent.Size.X - Left - Right, parent.Size.Y - Top - Bottom);
        var extra = Vector2.Zero;
        if (size is { X: > 0, Y: > 0 } && band.X > 2 * Margin && band.Y > 2 * Margin)
        {
            var room = band - new Vector2(2 * Margin);
            var scale = MathF.Min(room.X / size.X, room.Y / size.Y);
            extra = (band - ((size * scale) + new Vector2(2 * Margin))) / 2;
        }

        rect.OffsetMin = new Vector2(Left, Bottom) + extra;
        rect.OffsetMax = -new Vector2(Right, Top) - extra;
    }
}
