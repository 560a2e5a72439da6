using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A module: its camera and environment follow its shown state.</summary>
public class Module : BaseModule
{
    // Authored, optional: the module's camera (enabled while shown) and its environment object (active while shown).
    protected Component? _camera;
    protected GameObject? _environment;

    /// <summary>The context (scene or template instance) that owns the module.</summary>
    [Inject]
    public ModuleContext Context { get; set; } = null!;

    public Component? Camera
    {
        get => _camera;
        set => _camera = value;
    }

    public GameObject? Environment
    {
        get => _environment;
        set => _environment = value;
    }

    public override Type BaseClass => typeof(Module);

    protected override void OnInit() => SetState(IsShowed.Value);

    protected override void OnShow() => SetState(true);

    protected override void OnHide() => SetState(false);

    protected override void OnBindingInherited(Type boundType, DiContainer container)
    {
    }

    protected void SetState(bool state)
    {
        if (_camera is not null)
        {
            _camera.Enabled = state;
        }
        _environment?.SetActive(state);
    }
}
