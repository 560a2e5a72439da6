/*
 * Looks up rewards, their icon sprites and their model templates by item id or asset name.
 * RewardsResources walks its own groups; RewardsResourcesManager asks its catalogues in list order
 * and takes the first hit, so an earlier catalogue shadows a later one that holds the same id.
 * Icon lookups match the reward's Id, while single-config lookups match the asset's Name. Model
 * keys are built from the id's text alone, without checking that a reward has that id, and
 * RewardsLoading turns the provider's completion event into a task.
 */
using Korvel.Core.Assets;
using Modules.Core.Modules.Scripts.Rewards.Configs;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Rewards.Resources;

/// <summary>One reward with its icons (sprite ids).</summary>
public sealed class RewardResourcesData
{
    public RewardConfig? m_rewardConfig;
    public string? m_rewardIconSprite;
    public string? m_rewardSmallIconSprite;

    public override string ToString() => $"[RewardResourcesData rewardConfig={m_rewardConfig} rewardIconSprite={m_rewardIconSprite} rewardSmallIconSprite={m_rewardSmallIconSprite}]";
}

/// <summary>A group of rewards.</summary>
public sealed class RewardsResourcesGroup
{
    public RewardResourcesData[] m_rewardResourcesDatas = [];
}

/// <summary>A catalogue of rewards with their icons and model keys.</summary>
public class RewardsResources : ConfigAsset
{
    /// <summary>The extension of template-object assets in model keys.</summary>
    public const string TEMPLATE_EXTENSION = ".json";

#pragma warning disable CA1051 // Authored: content sets it by name.
    internal RewardsResourcesGroup[] m_rewardsResourcesGroups = [];
#pragma warning restore CA1051

    /// <summary>
    /// Set by injection, or filled on first need by Provider() from ApplicationProvider.
    /// </summary>
    private AssetsProvider? m_assetsProvider;

    public RewardsResourcesGroup[] RewardsResourcesGroups
    {
        get => m_rewardsResourcesGroups;
        // Null becomes an empty array, because Entries() loops over the field without a null
        // check.
        set => m_rewardsResourcesGroups = value ?? [];
    }

    /// <summary>Used when the catalogue was never injected (the application's container sets it).</summary>
    public static Func<AssetsProvider?>? ApplicationProvider { get; set; }

    [Inject]
    public void Initialize(AssetsProvider assetsProvider) => m_assetsProvider = assetsProvider;

    /// <summary>
    /// Flattens the groups in authored order, lazily. Null groups, groups with a null array and
    /// null entries are skipped, so callers need no check on the entry itself, but its
    /// m_rewardConfig may still be null.
    /// </summary>
    internal IEnumerable<RewardResourcesData> Entries()
    {
        foreach (var group in m_rewardsResourcesGroups)
        {
            foreach (var entry in group?.m_rewardResourcesDatas ?? [])
            {
                if (entry is not null)
                {
                    yield return entry;
                }
            }
        }
    }

    /// <summary>
    /// Compares the asset's Name, case-sensitively, and returns the first match. A reward named
    /// "CoinsSmall" with the authored id "c1" is found here by "CoinsSmall" and by FindById as
    /// "c1".
    /// </summary>
    public RewardConfig? GetRewardConfig(string name)
    {
        foreach (var entry in Entries())
        {
            if (entry.m_rewardConfig is { } config && config.Name == name)
            {
                return config;
            }
        }
        return null;
    }

    public string? GetItemIconSprite(string? itemId) => FindById(itemId)?.m_rewardIconSprite;

    /// <summary>
    /// Falls back to the large icon when the entry has no small one; null means that no entry has
    /// the id.
    /// </summary>
    public string? GetItemSmallIconSprite(string? itemId) =>
        FindById(itemId) is { } entry ? (string.IsNullOrEmpty(entry.m_rewardSmallIconSprite) ? entry.m_rewardIconSprite : entry.m_rewardSmallIconSprite) : null;

    /// <summary>
    /// The id "gem" gives "Models/gem.json"; a blank id gives null, which the loader takes as
    /// nothing to load.
    /// </summary>
    public string? GetItemModelPath(string? itemId) => IsBlank(itemId) ? null : "Models/" + itemId + TEMPLATE_EXTENSION;

    /// <summary>
    /// The id "gem" gives "Gifts/ui_gem.json", while "coin_pack" gives "Gifts/ui_Coins.json"
    /// because coin ids share one UI model.
    /// </summary>
    public string? GetItemModelForUIPath(string? itemId) => IsBlank(itemId) ? null : "Gifts/ui_" + UiModelName(itemId!) + TEMPLATE_EXTENSION;

    public Task<TemplateAsset?> GetItemModel(string? itemId) => RewardsLoading.Load(Provider(), GetItemModelPath(itemId));

    /// <summary>The provider's loading handle itself, for a routine that waits on it; none for a blank id.</summary>
    public AssetHandle<TemplateAsset>? GetItemModelForUI(string? itemId) =>
        GetItemModelForUIPath(itemId) is { } key && Provider() is { } provider ? provider.LoadByName<TemplateAsset>(key) : null;

    /// <summary>
    /// The first entry whose config Id equals the id exactly; entries without a config are passed
    /// over. The blank check comes first, so a blank id does not walk the entries.
    /// </summary>
    internal RewardResourcesData? FindById(string? itemId)
    {
        if (IsBlank(itemId))
        {
            return null;
        }
        foreach (var entry in Entries())
        {
            if (entry.m_rewardConfig is { } config && config.Id == itemId)
            {
                return entry;
            }
        }
        return null;
    }

    internal static bool IsBlank(string? id) => string.IsNullOrWhiteSpace(id);

    /// <summary>
    /// The prefix test is case-sensitive: "coins" and "coin_pack" both become "Coins", but "Coin"
    /// is returned unchanged.
    /// </summary>
    internal static string UiModelName(string id) => id.StartsWith("coin", StringComparison.Ordinal) ? "Coins" : id;

    /// <summary>
    /// An injected provider wins over ApplicationProvider. A null answer is not remembered, so the
    /// next call asks again and can succeed once the application has set its provider.
    /// </summary>
    private AssetsProvider? Provider() => m_assetsProvider ??= ApplicationProvider?.Invoke();
}

/// <summary>Several catalogues joined, searched in the order they were added.</summary>
public class RewardsResourcesManager : ConfigAsset
{
#pragma warning disable CA1051 // Authored: content sets these by name.
    /// <summary>
    /// Parallel lists: the path at index i belongs to the catalogue at index i. Any change must
    /// touch both at the same index, or RemoveRewardsResources drops the wrong catalogue.
    /// </summary>
    internal List<string> m_rewardsResourcesPathes = new();
    internal List<RewardsResources> m_rewardsResourcesConfigs = new();
#pragma warning restore CA1051

    /// <summary>
    /// Set only by Initialize, with no fallback to ApplicationProvider; until then a load for a
    /// non-blank id returns a failed task.
    /// </summary>
    private AssetsProvider? m_assetsProvider;

    public IReadOnlyList<string> RewardsResourcesPathes => m_rewardsResourcesPathes;

    public IReadOnlyList<RewardsResources> RewardsResourcesConfigs => m_rewardsResourcesConfigs;

    [Inject]
    public void Initialize(AssetsProvider assetsProvider) => m_assetsProvider = assetsProvider;

    /// <summary>
    /// The path is the key: a second add under a known path returns false and keeps the first
    /// catalogue. The same catalogue under another path is accepted.
    /// </summary>
    public bool AddRewardsResources(string path, RewardsResources giftsResources)
    {
        ArgumentNullException.ThrowIfNull(giftsResources);
        if (m_rewardsResourcesPathes.Contains(path))
        {
            return false;
        }
        m_rewardsResourcesPathes.Add(path);
        m_rewardsResourcesConfigs.Add(giftsResources);
        return true;
    }

    public bool RemoveRewardsResources(string path)
    {
        var index = m_rewardsResourcesPathes.IndexOf(path);
        if (index < 0)
        {
            return false;
        }
        m_rewardsResourcesPathes.RemoveAt(index);
        m_rewardsResourcesConfigs.RemoveAt(index);
        return true;
    }

    /// <summary>The first reward whose asset name (not its id) is <paramref name="itemId"/>.</summary>
    public RewardConfig? GetGiftConfig(string itemId)
    {
        foreach (var resources in m_rewardsResourcesConfigs)
        {
            if (resources?.GetRewardConfig(itemId) is { } config)
            {
                return config;
            }
        }
        return null;
    }

    /// <summary>
    /// The type is tested after the search, so a first match of another type gives null even if a
    /// later catalogue holds a T with that name.
    /// </summary>
    public T? GetGiftConfig<T>(string itemId) where T : RewardConfig => GetGiftConfig(itemId) as T;

    /// <summary>
    /// Runs lazily and keeps duplicates. Adding or removing a catalogue while a caller is still
    /// enumerating makes the next step throw, so copy the result first if the loop changes the
    /// manager.
    /// </summary>
    public IEnumerable<T> GetGiftConfigs<T>() where T : RewardConfig
    {
        foreach (var resources in m_rewardsResourcesConfigs)
        {
            foreach (var entry in resources?.Entries() ?? [])
            {
                if (entry.m_rewardConfig is T config)
                {
                    yield return config;
                }
            }
        }
    }

    public string? GetItemIconSprite(string? itemId) => Find(itemId)?.m_rewardIconSprite;

    public string? GetItemSmallIconSprite(string? itemId) =>
        Find(itemId) is { } entry ? (string.IsNullOrEmpty(entry.m_rewardSmallIconSprite) ? entry.m_rewardIconSprite : entry.m_rewardSmallIconSprite) : null;

    /// <summary>
    /// Without the extension that the catalogue's own key carries: "gem" gives "Models/gem".
    /// </summary>
    public string? GetItemModelPath(string? itemId) => RewardsResources.IsBlank(itemId) ? null : "Models/" + itemId;

    public string? GetItemModelForUIPath(string? itemId) => RewardsResources.IsBlank(itemId) ? null : "Gifts/ui_" + RewardsResources.UiModelName(itemId!);

    public Task<TemplateAsset?> GetItemModel(string? itemId) => RewardsLoading.Load(m_assetsProvider, GetItemModelPath(itemId));

    public Task<TemplateAsset?> GetItemModelForUI(string? itemId) => RewardsLoading.Load(m_assetsProvider, GetItemModelForUIPath(itemId));

    /// <summary>
    /// Null catalogues are skipped, and the first one that knows the id ends the search.
    /// </summary>
    private RewardResourcesData? Find(string? itemId)
    {
        foreach (var resources in m_rewardsResourcesConfigs)
        {
            if (resources?.FindById(itemId) is { } entry)
            {
                return entry;
            }
        }
        return null;
    }
}

/// <summary>Loads a model template by its key; none for no key, the failure for a failed load.</summary>
internal static class RewardsLoading
{
    public static Task<TemplateAsset?> Load(AssetsProvider? provider, string? key)
    {
        // The key is tested before the provider, so a blank id completes with null even when no
        // provider is set.
        if (key is null)
        {
            return Task.FromResult<TemplateAsset?>(null);
        }
        if (provider is null)
        {
            return Task.FromException<TemplateAsset?>(new InvalidOperationException($"No asset provider to load '{key}'"));
        }
        var source = new TaskCompletionSource<TemplateAsset?>();
        var handle = provider.LoadByName<TemplateAsset>(key);
        // A failed load becomes an exception on the task and not a null result, so awaiting
        // callers must expect a throw. The TrySet calls ignore a repeated completion.
        handle.Completed += h =>
        {
            if (h.Status == AssetStatus.Succeeded)
            {
                source.TrySetResult(h.Result);
            }
            else
            {
                source.TrySetException(new InvalidOperationException($"'{key}' did not load: {h.Error}"));
            }
        };
        return source.Task;
    }
}
