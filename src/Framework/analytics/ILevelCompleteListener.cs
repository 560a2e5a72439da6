/*
 * Lets an implementer be told the number of a completed level.
 */
namespace Korvel.Core.Analytics;

public interface ILevelCompleteListener
{
    void OnLevelComplete(int levelNumber);
}
