using TapTree.Engine.Core;

namespace Loom;

public sealed partial class ListView
{
    /// <summary>Binds data items to item objects.</summary>
    public interface IAdapter
    {
        int GetCount();

        void UpdateView(SceneObject item, int index);
    }
}
