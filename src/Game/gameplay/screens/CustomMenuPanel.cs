/*
 * Fills the menu each time it comes up and ties its start button and settings switches to that
 * showing. ShowPanel rebuilds the level cells, initialises the switches, hooks the button's
 * pointer-down to OnStartGame and matches the backdrop to the level behind; HidePanel undoes the
 * button and switch hookups. The cells stay until the next GenerateCells, which destroys them and
 * clones new ones from a template cell.
 */
using System.Globalization;
using Korvel.GameCore.UI.Panels;
using Korvel.Core.UI;
using Modules.Core.Modules.Scripts.Model.GameData;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Level;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>
/// The game's menu: the row of level cells around the current level, the sound and haptics switches, and a start
/// control that starts on the touch going down.
/// </summary>
public class CustomMenuPanel : MenuPanel
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Button? m_button;
    internal Text? m_levelText;
    internal int m_cellsCount = 5;
    internal LevelCell? m_levelCell;
    internal HorizontalLayoutGroup? m_horizontalLayout;
    internal float m_lastSizeFactor = 20f;
    internal string? m_enableSprite;
    internal string? m_disableSprite;
    internal Color m_enableTextColor = Color.Black;
    internal Color m_disableTextColor = Color.Black;
    internal List<SettingsButton> m_settingsButtons = new();
#pragma warning restore CS0649

    private readonly List<LevelCell> _cells = new();
    private Action? _onDown;

    [Inject]
    public User m_user { get; set; } = null!;

    [Inject(Optional = true)]
    public GameDataModel? m_gameDataModel { get; set; }

    [Inject(Optional = true)]
    public CamerasManager? Cameras { get; set; }

    public IReadOnlyList<LevelCell> Cells => _cells;

    public string LevelText => m_levelText?.Value ?? string.Empty;

    public IReadOnlyList<SettingsButton> SettingsButtons => m_settingsButtons;

    public Button? Button => m_button;

    public override void ShowPanel(bool showInstance)
    {
        // Read before the base call, which may change the state. A panel already up or on its way
        // up keeps its cells and listeners.
        var again = State is PanelState.Show or PanelState.Showing;
        base.ShowPanel(showInstance);
        if (again)
        {
            return;
        }
        GenerateCells();
        foreach (var button in m_settingsButtons)
        {
            button?.Init();
        }
        _onDown ??= OnStartGame;
        // The one cached delegate is removed before it is added, so a show without a hide in
        // between still leaves a single listener.
        m_button?.OnPointerDown.RemoveListener(_onDown);
        m_button?.OnPointerDown.AddListener(_onDown);
        // The level behind the menu sets the backdrop; at the first menu no level stands there yet.
        if (m_gameDataModel?.StickyLevel is StickyLevel { IsDestroyed: false } level && Cameras is not null)
        {
            Cameras.SetGradientBGEnabled(level.GradientBackgroundConfig is not null, level.GradientBackgroundConfig);
        }
    }

    public override void HidePanel(bool hideInstance)
    {
        base.HidePanel(hideInstance);
        // Null until the first full show, when there is nothing to unhook.
        if (_onDown is not null)
        {
            m_button?.OnPointerDown.RemoveListener(_onDown);
        }
        foreach (var button in m_settingsButtons)
        {
            button?.DeInit();
        }
    }

    public void GenerateCells()
    {
        // The stored index counts from zero, the shown level number from one.
        var n = m_user.Data.CurrentLevelIndex.Value + 1;
        // At least one cell, since a count of zero would make the remainder below divide by zero.
        var c = Math.Max(1, m_cellsCount);
        var a = n % c;
        foreach (var old in _cells)
        {
            // A cell may already have been destroyed elsewhere; only live ones are destroyed here.
            if (!old.IsDestroyed)
            {
                World.Destroy(old.GameObject);
            }
        }
        _cells.Clear();
        if (m_levelCell is not null)
        {
            // The authored cell serves only as a template: it stays hidden, and each clone is
            // switched on after copying.
            m_levelCell.GameObject.SetActive(false);
            // The row is the block of c levels that contains n, not a window centred on it. With c
            // = 5, level 7 leaves a = 2 and starts at 7 - 2 + 1 = 6, showing 6 to 10; level 10
            // leaves 0 and starts at 10 - 5 + 1 = 6, the same row.
            var first = a != 0 ? n - a + 1 : n - c + 1;
            var parent = m_horizontalLayout?.Transform ?? m_levelCell.Transform.Parent;
            for (var i = 0; i < c; i++)
            {
                var copy = GameObjectCloner.Clone(m_levelCell.GameObject, parent);
                copy.SetActive(true);
                var cell = copy.GetComponent<LevelCell>()!;
                var number = first + i;
                // Strictly below n, so the current level still wears the disabled look along with
                // those ahead.
                var passed = number < n;
                cell.SetCellData(passed ? m_enableSprite : m_disableSprite, passed ? m_enableTextColor : m_disableTextColor, number, number == first + c - 1, m_lastSizeFactor);
                _cells.Add(cell);
            }
        }
        if (m_levelText is not null)
        {
            m_levelText.Value = "LEVEL " + n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
