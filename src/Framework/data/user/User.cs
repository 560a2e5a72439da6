/*
 * Holds the player's current record and offers the operations on its inventory and attempt
 * counter. A record, default or loaded, enters through the Persistence setter, which ensures a
 * coins item, ties it to the coins mirror and refreshes the bonus state; Storage.Load then calls
 * RepairLoadedRecord. Typed lookups compare the exact runtime type, while stacking and equip
 * checks go by item Id.
 */
using Korvel.Core.Data;
using Modules.Core.Modules.Scripts.Model.Item;
using Modules.Core.Modules.Scripts.Model.Item.Currency;
using R3;

namespace Modules.Core.Modules.Scripts.Model.User;

/// <summary>The player's data model: progress, settings, the bonus and the inventory, with a coins mirror for UI.</summary>
public sealed class User : DataModel<UserModel>
{
    /// <summary>The stored key of the user record (the full name of this type).</summary>
    public const string SAVE_KEY = "Modules.Core.Modules.Scripts.Model.User.User";

    private readonly ReactiveProperty<double> _coins = new(0d);
    private IDisposable? m_coinsSubscriber;

    public User()
    {
        // The default record gets the same treatment as a loaded one, so coins exist even if no load succeeds.
        Persistence = Data;
    }

    public ReadOnlyReactiveProperty<double> CoinsCountReactive => _coins;

    public override object? Persistence
    {
        get => Data;
        set
        {
            // The old subscription ends first; otherwise the replaced record's coins could still
            // write into the mirror.
            m_coinsSubscriber?.Dispose();
            m_coinsSubscriber = null;
            Data = (UserModel)value!;
            // Must follow the Data assignment, since the lookup searches Data.Items; CoinsCount
            // also relies on this item being there.
            var coins = GetOrCreateItem<CoinsCurrency>();
            m_coinsSubscriber = coins.ReactiveValue.Subscribe(v => _coins.Value = v);
            Data.AfterLoad();
        }
    }

    /// <summary>Repairs the progress values and every currency amount that is not finite or is negative (to 0).</summary>
    public override IReadOnlyList<string> RepairLoadedRecord()
    {
        // Any entry in this list makes Storage.Load keep the old text aside and store the repaired
        // record.
        var repairs = Data.RepairProgress();
        foreach (var item in Data.Items)
        {
            // NaN is not below 0, so the finite test is needed too; both -3 and NaN become 0.
            if (item is AbstractCurrency currency && (!double.IsFinite(currency.Value) || currency.Value < 0))
            {
                repairs.Add($"{currency.GetType().Name} amount {currency.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite count of zero or more; set to 0");
                currency.Value = 0;
            }
        }
        return repairs;
    }

    public double CoinsCount
    {
        get => GetItem<CoinsCurrency>()!.Value;
        set => GetItem<CoinsCurrency>()!.Value = value;
    }

    /// <summary>
    /// T must be the concrete class: asking for a base type or interface finds nothing, even when a
    /// derived item is owned.
    /// </summary>
    public T? GetItem<T>() where T : class, IItem
    {
        foreach (var item in Data.Items)
        {
            if (item.GetType() == typeof(T))
            {
                return (T)item;
            }
        }
        return null;
    }

    public List<T> GetItems<T>() where T : class, IItem
    {
        var list = new List<T>();
        foreach (var item in Data.Items)
        {
            if (item.GetType() == typeof(T))
            {
                list.Add((T)item);
            }
        }
        return list;
    }

    public IItem? GetItem(string? itemId)
    {
        foreach (var item in Data.Items)
        {
            if (string.Equals(item.Id, itemId, StringComparison.Ordinal))
            {
                return item;
            }
        }
        return null;
    }

    public T GetOrCreateItem<T>() where T : class, IItem, new()
    {
        var existing = GetItem<T>();
        if (existing is not null)
        {
            return existing;
        }
        var created = new T { Value = 0 };
        AddItem(created, autoEquip: true, autoUnequip: true);
        return created;
    }

    /// <summary>
    /// Amounts stack by Id: adding 3 to an owned 5 leaves one entry of 8 and drops the passed
    /// object. The first item with an Id is itself put in the list, so the caller then shares it
    /// with the inventory.
    /// </summary>
    public void AddItem<T>(T addItem, bool autoEquip, bool autoUnequip) where T : IItem
    {
        var owned = GetItem(addItem.Id);
        if (owned is not null)
        {
            owned.Value += addItem.Value;
        }
        else
        {
            Data.Items.Add(addItem);
            owned = addItem;
        }
        if (autoEquip && owned.IsEquipable)
        {
            EquipItem(owned, unequipSameType: autoUnequip);
        }
    }

    /// <summary>
    /// T comes from the argument's declared type; unless an owned item has exactly that type and
    /// the same Id, nothing changes.
    /// </summary>
    public void DecreaseItem<T>(T item) where T : IItem
    {
        foreach (var owned in Data.Items)
        {
            if (owned.GetType() == typeof(T) && string.Equals(owned.Id, item.Id, StringComparison.Ordinal))
            {
                owned.Value -= item.Value;
                return;
            }
        }
    }

    /// <summary>
    /// Compares Ids because loading builds separate objects for Items and EquippedItems, so
    /// references would not match afterwards.
    /// </summary>
    public bool IsEquippedItem(IItem item)
    {
        foreach (var equipped in Data.EquippedItems)
        {
            if (string.Equals(equipped.Id, item.Id, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public IItem? GetEquippedItem(Type type)
    {
        foreach (var equipped in Data.EquippedItems)
        {
            if (equipped.GetType() == type)
            {
                return equipped;
            }
        }
        return null;
    }

    public void UnequipItem(IItem? item)
    {
        if (item is not null)
        {
            UnequipItem(item.Id);
        }
    }

    /// <summary>
    /// Clears repeated entries too, which EquipItem can add when unequipSameType is false.
    /// </summary>
    public void UnequipItem(string? itemId) =>
        Data.EquippedItems.RemoveAll(e => string.Equals(e.Id, itemId, StringComparison.Ordinal));

    public void EquipItem(string? itemId, bool unequipSameType)
    {
        if (string.IsNullOrWhiteSpace(itemId))
        {
            return;
        }
        EquipItem(GetItem(itemId), unequipSameType);
    }

    public void EquipItem(IItem? item, bool unequipSameType)
    {
        if (item is null)
        {
            return;
        }
        if (unequipSameType && GetEquippedItem(item.GetType()) is { } sameType)
        {
            UnequipItem(sameType.Id);
        }
        Data.EquippedItems.Add(item);
    }

    /// <summary>
    /// Counts attempts in a row on one level index: with AttemptsLevel 3 and a count of 2, another
    /// try at index 3 gives 3, while a try at index 4 restarts at 1.
    /// </summary>
    public void IncAttemptsCount()
    {
        if (Data.AttemptsLevel == Data.CurrentLevelIndex.Value)
        {
            Data.AttemptsCount++;
        }
        else
        {
            Data.AttemptsLevel = Data.CurrentLevelIndex.Value;
            Data.AttemptsCount = 1;
        }
    }
}
