/*
 * Names three states, with Pending as the zero value that default gives.
 */
namespace StickyBlob.Engine.Assets;

public enum AssetStatus
{
    Pending,
    Succeeded,
    Failed,
}
