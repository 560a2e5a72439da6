using StickyBlob.Engine.Content;

namespace Korvel.Core.RemoteConfigs;

/// <summary>Settings of the remote-config side.</summary>
public sealed class FirebaseConfig : ConfigAsset
{
    public bool m_isRemoteConfigEnable = true;

    /// <summary>How long boot waits for the fetch, in seconds.</summary>
    public float m_waitRemotesTimeout = 10f;

    public string DefaultConfigsKey { get; set; } = "firebase_default_config";

    public string GroupIdKey { get; set; } = "group_id";
}
