namespace Korvel.Core.Ads;

/// <summary>A service key with one value per mobile platform.</summary>
public struct CrossPlatformKey
{
    public string m_androidKey;
    public string m_iosKey;

    public CrossPlatformKey(string androidKey, string iosKey)
    {
        m_androidKey = androidKey;
        m_iosKey = iosKey;
    }

    /// <summary>The Android key when running on Android, the iOS key otherwise.</summary>
    public readonly string GetKey() => (OperatingSystem.IsAndroid() ? m_androidKey : m_iosKey) ?? string.Empty;

    /// <summary>Never the key itself: keys stay out of logs.</summary>
    public override readonly string ToString() => nameof(CrossPlatformKey);
}
