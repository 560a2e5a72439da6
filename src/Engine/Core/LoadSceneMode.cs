/*
 * Selects how a scene is loaded; Single is the default value.
 */
namespace StickyBlob.Engine.Core;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
