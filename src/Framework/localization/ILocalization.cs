namespace Korvel.Core.Localization;

/// <summary>Localized texts by key.</summary>
public interface ILocalization
{
    /// <summary>The text for <paramref name="key"/> in the current language; false when there is none.</summary>
    bool TryGetText(string key, out string text);
}
