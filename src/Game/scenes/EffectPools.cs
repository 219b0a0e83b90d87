/*
 * Registers a builder for each tree effect under "Pools/" plus the effect's name from TreeFxView.
 * Registering only hands over functions; the objects are made when a builder runs. Each builder
 * starts with Make, then adds the features its effect needs, and leaves most of the look to the
 * art classes. The object carries the same name as its path, so both come from one constant.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Particles;
using TapTree.Engine.Resources;
using TapTree.Engine.Skeletons;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Screens;

namespace TapTree.Game.Scenes;

/// <summary>The templates under "Pools": the tree's effects, handed out and taken back by the pool service.</summary>
public static class EffectPools
{
    public static void Register(ResourceCatalog resources)
    {
        resources.RegisterTemplate("Pools/" + TreeFxView.MoneyEffect, MoneyEffect);
        resources.RegisterTemplate("Pools/" + TreeFxView.CashEffect, parent => Emitter(parent, TreeFxView.CashEffect, EffectArt.Cash));
        resources.RegisterTemplate("Pools/" + TreeFxView.ManureEffect, ManureEffect);
        resources.RegisterTemplate("Pools/" + TreeFxView.RainbowEffect, RainbowEffect);
        resources.RegisterTemplate("Pools/" + TreeFxView.TouchUpLevelEffect, parent => Emitter(parent, TreeFxView.TouchUpLevelEffect, EffectArt.LevelUp));
    }

    /// <summary>The floating number: a label centred on its object.</summary>
    private static SceneObject MoneyEffect(SceneObject? parent)
    {
        var obj = Make(TreeFxView.MoneyEffect, parent);
        var rect = obj.AddFeature<UiRect>().Sized(360, 110);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        EffectArt.MoneyNumber(obj.AddFeature<Label>());
        return obj;
    }

    /// <summary>
    /// Shared by the particle effects: the look callback receives the freshly added emitter and
    /// configures it in place, so a new particle effect needs only a name and a look.
    /// </summary>
    private static SceneObject Emitter(SceneObject? parent, string name, Action<ParticleEmitter> look)
    {
        var obj = Make(name, parent);
        look(obj.AddFeature<ParticleEmitter>());
        return obj;
    }

    private static SceneObject ManureEffect(SceneObject? parent)
    {
        var obj = Make(TreeFxView.ManureEffect, parent);
        // Only the model is set; no animation is started here.
        obj.AddFeature<SkeletonView>().Model = ManureArt.Build();
        return obj;
    }

    /// <summary>The rainbow arching over the tree, centred on its object.</summary>
    private static SceneObject RainbowEffect(SceneObject? parent)
    {
        var obj = Make(TreeFxView.RainbowEffect, parent);
        var rect = obj.AddFeature<UiRect>().Sized(900, 460);
        // The pivot is centred across but at 1 down the height, so the object's position marks the
        // foot of the picture and the rainbow rises from there.
        rect.Pivot = new Vector2(0.5f, 1f);
        var image = obj.AddFeature<Image>();
        // Lets taps pass through the 900 by 460 picture to what lies behind it.
        image.RaycastTarget = false;
        EffectArt.Rainbow(image);
        return obj;
    }

    /// <summary>
    /// A template may be built without a parent, which needs the constructor that takes only a
    /// name.
    /// </summary>
    private static SceneObject Make(string name, SceneObject? parent) =>
        parent == null ? new SceneObject(name) : new SceneObject(name, parent);
}
