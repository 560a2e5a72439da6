namespace StickyBlob.Game.Gameplay.Level;

/// <summary>A screen that can throw confetti over the game when a level is won.</summary>
public interface IConfettiPanel
{
    void ShowConfettiFX();
}
