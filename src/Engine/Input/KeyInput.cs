using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Input;

/// <summary>The keys the game answers to on a desktop.</summary>
public enum GameKey
{
    Escape = 0,
    M = 1,

    /// <summary>Opens and closes the debug console of development builds, as the backquote key does.</summary>
    F1 = 2,
    Backquote = 3,
}

/// <summary>
/// The desktop keys pressed since the last frame, set by the window before each frame and read by the game during
/// it. Headless runs have none.
/// </summary>
public sealed class KeyInput
{
    private readonly bool[] _pressed = new bool[4];

    public static KeyInput Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<KeyInput>() is { } input)
        {
            return input;
        }
        input = new KeyInput();
        world.Services.Set(input);
        return input;
    }

    /// <summary>True in the frame after <paramref name="key"/> went down.</summary>
    public bool WasPressed(GameKey key) => (uint)key < (uint)_pressed.Length && _pressed[(int)key];

    /// <summary>Called once a frame by the window with this frame's presses.</summary>
    public void SetPressed(GameKey key, bool pressed)
    {
        if ((uint)key < (uint)_pressed.Length)
        {
            _pressed[(int)key] = pressed;
        }
    }
}
