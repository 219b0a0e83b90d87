using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;
using TapTree.Engine.Ui;

namespace Loom;

/// <summary>The skeleton of an adapter-driven scrolling list: it finds its scroll area and that area's content.</summary>
public sealed partial class ListView : Feature
{
    public Template? _ItemTemplate;
    public int _SpawnCount = 3;
    public ScrollArea? _ScrollView;
    public UiRect? _Content;

    public IAdapter? Adapter { get; set; }

    /// <summary>On the first frame, so that a scroll area added after this component is found.</summary>
    protected override void OnFirstFrame()
    {
        _ScrollView = Owner.GetFeature<ScrollArea>();
        if (_ScrollView == null)
        {
            Log.Info("ListView need a scrollView for showing.");
            return;
        }
        _Content = _ScrollView.Content;
    }
}
