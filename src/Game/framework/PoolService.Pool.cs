using TapTree.Engine.Core;
using TapTree.Engine.Resources;

namespace Loom;

public sealed partial class PoolService
{
    /// <summary>The copies of one template: queued ones inactive under the pool's object, oldest out first.</summary>
    public sealed class Pool : Feature
    {
        private Template? _Prefab;
        private readonly Queue<SceneObject> _Cache = new();

        public void Initialize(Template template, int count)
        {
            _Prefab = template;
            for (var i = 0; i < count; i++) PushGameObject(template.Instantiate(Owner));
        }

        /// <summary>The oldest queued copy (a new one when none is queued), active and under the pool's object.</summary>
        public SceneObject GetGameObject()
        {
            var copy = NextQueued() ?? Prefab.Instantiate(Owner);
            copy.SetActive(true);
            copy.SetParent(Owner);
            return copy;
        }

        public void PushGameObject(SceneObject obj)
        {
            obj.SetActive(false);
            obj.SetParent(Owner);
            _Cache.Enqueue(obj);
        }

        public void Clear()
        {
            while (_Cache.Count > 0) _Cache.Dequeue().Destroy();
        }

        private Template Prefab => _Prefab ?? throw new InvalidOperationException($"Pool \"{Owner.Name}\" has no template");

        /// <summary>Skips copies destroyed while they waited (by their own code or a scene change).</summary>
        private SceneObject? NextQueued()
        {
            while (_Cache.Count > 0)
            {
                var copy = _Cache.Dequeue();
                if (!copy.IsDestroyed) return copy;
            }
            return null;
        }
    }
}
