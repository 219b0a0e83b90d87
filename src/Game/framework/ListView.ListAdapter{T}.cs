using TapTree.Engine.Core;

namespace Loom;

public sealed partial class ListView
{
    /// <summary>An adapter over a list of T; a subclass fills one item object from one data item.</summary>
    public abstract class ListAdapter<T> : IAdapter
    {
        private List<T> _DataSet = new();

        /// <summary>Uses the given list itself (not a copy).</summary>
        public void SetDataSet(List<T> data) => _DataSet = data;

        public int GetCount() => _DataSet.Count;

        public T GetItemData(int index) => _DataSet[index];

        /// <summary>Fills the item from the data at <paramref name="index"/>; an index outside the list does nothing.</summary>
        public void UpdateView(SceneObject item, int index)
        {
            if (index >= 0 && index < GetCount()) UpdateView(item, GetItemData(index));
        }

        public abstract void UpdateView(SceneObject item, T data);
    }
}
