using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace Loom;

/// <summary>Opens the named panel when the button on the same object is clicked, in front or queued.</summary>
public sealed class PanelButton : Feature
{
    public string _PanelName = "";
    public bool _IsTop;

    private Button? _button;

    /// <summary>
    /// Queues the panel (or puts it in front with <see cref="_IsTop"/>) and ignores what it submits.
    /// A panel whose template is not there yet opens nothing; the tap is logged as a warning.
    /// </summary>
    public void OpenPanel()
    {
        AudioService.Instance?.PlaySFX("ui_ButtonDefault");
        var path = "Panels/" + _PanelName;
        if (!Stage.Resources.Contains(path))
        {
            Log.Warning($"PanelButton \"{Owner.Name}\": no panel template \"{path}\" yet, nothing opens");
            return;
        }
        _ = Open();
    }

    // Also on the first frame: a builder may add the button after this component.
    protected override void OnCreated() => Hook();

    protected override void OnFirstFrame() => Hook();

    protected override void OnDestroyed() => _button?.OnClick.RemoveListener(OpenPanel);

    private void Hook()
    {
        if (_button != null) return;
        _button = Owner.GetFeature<Button>();
        _button?.OnClick.AddListener(OpenPanel);
    }

    private async Task Open()
    {
        try
        {
            var popups = PopupService.Instance;
            if (popups == null) return;
            await (_IsTop ? popups.PopTop(_PanelName, null, null) : popups.Pop(_PanelName, null, null));
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
    }
}
