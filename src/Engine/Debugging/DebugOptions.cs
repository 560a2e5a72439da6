#if DEBUG
using System.ComponentModel;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Debugging;

/// <summary>
/// The debug console's options: the marked members of every options object added, grouped by category in the order
/// they came, and the categories pinned to the screen. An object that raises property-changed has that option shown
/// again with its new value (<see cref="Refreshed"/>).
/// </summary>
public sealed class DebugOptions
{
    private readonly List<DebugOption> _options = new();
    private readonly List<string> _categories = new();
    private readonly List<string> _pinned = new();
    private string[] _categoryOrder = [];

    private DebugOptions()
    {
    }

    /// <summary>Raised with the option whose value changed, or null when a whole object said everything changed.</summary>
    public event Action<DebugOption?>? Refreshed;

    /// <summary>Raised when options come or go, or a category is pinned or unpinned.</summary>
    public event Action? Changed;

    public IReadOnlyList<string> Categories => _categories;

    public IReadOnlyList<string> PinnedCategories => _pinned;

    public IReadOnlyList<DebugOption> All => _options;

    /// <summary>The world's options, created on first use.</summary>
    public static DebugOptions Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<DebugOptions>() is { } existing)
        {
            return existing;
        }
        var options = new DebugOptions();
        world.Services.Set(options);
        return options;
    }

    /// <summary>Adds the object's options; dispose the result to take them away again.</summary>
    public IDisposable Add(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var added = DebugOption.Read(owner);
        if (added.Count == 0)
        {
            Log.Warning($"{owner.GetType().Name} has no debug options");
        }
        foreach (var option in added)
        {
            _options.Add(option);
            if (!_categories.Contains(option.Category))
            {
                _categories.Add(option.Category);
            }
        }
        SortCategories();
        PropertyChangedEventHandler? handler = null;
        if (owner is INotifyPropertyChanged notifying)
        {
            handler = (_, e) => OnPropertyChanged(owner, e.PropertyName);
            notifying.PropertyChanged += handler;
        }
        SafeCallbacks.InvokeEach(Changed, "A debug options listener");
        return new Registration(this, owner, handler);
    }

    /// <summary>Puts the named categories first, in this order; the others follow in the order they came.</summary>
    public void OrderCategories(params string[] first)
    {
        ArgumentNullException.ThrowIfNull(first);
        _categoryOrder = first;
        SortCategories();
        SafeCallbacks.InvokeEach(Changed, "A debug options listener");
    }

    private void SortCategories()
    {
        var ordered = _categoryOrder.Where(_categories.Contains).Concat(_categories.Where(c => !_categoryOrder.Contains(c))).ToList();
        _categories.Clear();
        _categories.AddRange(ordered);
    }

    /// <summary>The options of one category, in their order.</summary>
    public void GetOptions(string category, List<DebugOption> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (var i = 0; i < _options.Count; i++)
        {
            if (_options[i].Category == category)
            {
                into.Add(_options[i]);
            }
        }
        // Stable by sort key, so objects added later can place their options before or after earlier ones.
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Sort > item.Sort)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }

    public DebugOption? Find(string category, string name)
    {
        for (var i = 0; i < _options.Count; i++)
        {
            if (_options[i].Category == category && _options[i].Name == name)
            {
                return _options[i];
            }
        }
        return null;
    }

    public bool IsPinned(string category) => _pinned.Contains(category);

    /// <summary>Keeps every option of the category on screen while the console is closed; false for an unknown one.</summary>
    public bool PinCategory(string category)
    {
        if (!_categories.Contains(category))
        {
            Log.Warning($"Debug category '{category}' not found (known: {string.Join(", ", _categories)})");
            return false;
        }
        if (!_pinned.Contains(category))
        {
            _pinned.Add(category);
            SafeCallbacks.InvokeEach(Changed, "A debug options listener");
        }
        return true;
    }

    public void UnpinCategory(string category)
    {
        if (_pinned.Remove(category))
        {
            SafeCallbacks.InvokeEach(Changed, "A debug options listener");
        }
    }

    private void OnPropertyChanged(object owner, string? propertyName)
    {
        var any = false;
        for (var i = 0; i < _options.Count; i++)
        {
            var option = _options[i];
            if (ReferenceEquals(option.Owner, owner) && (string.IsNullOrEmpty(propertyName) || option.Name == propertyName))
            {
                any = true;
                SafeCallbacks.InvokeEach(Refreshed, option, static o => $"A debug option listener ({o?.Name}) failed");
            }
        }
        if (!any && string.IsNullOrEmpty(propertyName))
        {
            SafeCallbacks.InvokeEach(Refreshed, null, static _ => "A debug option listener failed");
        }
    }

    private void Remove(object owner, PropertyChangedEventHandler? handler)
    {
        _options.RemoveAll(o => ReferenceEquals(o.Owner, owner));
        // A pin outlives its options: a level's options go with the level and come back with the next one.
        _categories.RemoveAll(c => !_options.Exists(o => o.Category == c));
        if (handler is not null && owner is INotifyPropertyChanged notifying)
        {
            notifying.PropertyChanged -= handler;
        }
        SafeCallbacks.InvokeEach(Changed, "A debug options listener");
    }

    private sealed class Registration(DebugOptions owner, object options, PropertyChangedEventHandler? handler) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                owner.Remove(options, handler);
            }
        }
    }
}
#endif
