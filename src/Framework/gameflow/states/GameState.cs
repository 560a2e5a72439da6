namespace Korvel.GameCore.States;

/// <summary>The trigger and parameter names shared by the game states and the authored state graph.</summary>
public static class GameState
{
    public const string OnNext = "OnNext";

    /// <summary>The trigger back to the menu; its text is "OnMenu".</summary>
    public const string ToMenu = "OnMenu";

    public const string OnLevelFail = "OnLevelFail";

    public const string OnLevelRestart = "OnLevelRestart";

    public const string OnLevelComplete = "OnLevelComplete";

    /// <summary>Every trigger, for clearing leftovers when a state is left.</summary>
    internal static readonly string[] Triggers = [OnNext, ToMenu, OnLevelFail, OnLevelRestart, OnLevelComplete];

    public static class Parameters
    {
        /// <summary>Free restarts left in the level being played.</summary>
        public const string Restarts = "restarts";

        /// <summary>Sub-levels of the level still to be completed.</summary>
        public const string SubLevels = "sublevels";
    }
}
