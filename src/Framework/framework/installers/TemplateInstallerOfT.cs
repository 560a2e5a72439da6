using Korvel.Core.Commands;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Installers;

/// <summary>Binds the <typeparamref name="T"/> of the authored template <c>m_template</c>.</summary>
public abstract class TemplateInstaller<T> : TemplateInstaller
    where T : class
{
    // Authored: content sets it by this name.
    protected AssetReference? m_template;

    private AssetHandle<TemplateAsset>? _template;
    private TemplateAsset? _loadedNow;

    /// <summary>Sets the template reference (content does this through the field).</summary>
    public AssetReference? Template
    {
        get => m_template;
        set => m_template = value;
    }

    /// <summary>Loads the template named by <c>m_template</c>; fails when there is none or it cannot be loaded.</summary>
    public override AbstractCommand Prepare() => new ActionCommand(done =>
    {
        if (m_template is null)
        {
            Log.Error($"{GetType().Name}: no template set");
            done(false);
            return;
        }
        _template = Assets.LoadById<TemplateAsset>(m_template.AssetId);
        _template.Completed += h => done(h.Status == AssetStatus.Succeeded);
    });

    public override bool PrepareNow()
    {
        if (m_template is null)
        {
            Log.Error($"{GetType().Name}: no template set");
            return false;
        }
        _loadedNow = Assets.LoadNow<TemplateAsset>(m_template.AssetId, out var error);
        if (_loadedNow is null)
        {
            Log.Error($"{GetType().Name}: template '{m_template.AssetId}' could not be read ({error})");
        }
        return _loadedNow is not null;
    }

    public override void InstallBindings() =>
        BindTemplate<T>(_loadedNow ?? (_template?.Status == AssetStatus.Succeeded ? _template.Result : null));
}
