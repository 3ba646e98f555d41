/*
 * Names a texture's wrap mode; a new Texture starts with Repeat.
 */
namespace Kavro.Engine;

public enum TextureWrap
{
    Repeat,
    Clamp,
}
