/*
 * Lists two directions along each axis, with LeftToRight as the default.
 */
namespace Kavro.Engine;

public enum SlideDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
