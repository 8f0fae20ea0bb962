/*
 * Builds the bare object tree and components of a placed item under the given parent, then links
 * them, leaving the caller to give the item its data.
 */
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>The object tree every placed item is made from.</summary>
public static class BaseItemTemplate
{
    public static BaseItemScript Create(SceneObject parent)
    {
        var root = new SceneObject("BaseItem", parent) { Layer = Layers.Get(BaseItemScript.ColliderLayer) };
        var container = new SceneObject("Container", root);
        // The quads hang below Container, while UIRoot and ParticlesRoot are its siblings, so a
        // transform set on Container does not reach them.
        var quads = new SceneObject("RenderQuadsContainer", container);
        var uiRoot = new SceneObject("UIRoot", root);
        var particles = new SceneObject("ParticlesRoot", root);

        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new System.Numerics.Vector3(0.5f, 0.1f, 0.5f);
        var walker = root.AddComponent<WalkerScript>();
        var production = root.AddComponent<ProductionScript>();
        var renderer = root.AddComponent<BaseItemRendererScript>();
        var ui = root.AddComponent<UIScript>();
        var item = root.AddComponent<BaseItemScript>();
        // Links are set only once all components exist, because item and renderer refer to each
        // other.
        item.Container = container;
        item.BoxCollider = collider;
        item.Renderer = renderer;
        item.UIRoot = uiRoot;
        item.ParticlesRoot = particles;
        item.Walker = walker;
        item.Production = production;
        item.UI = ui;
        renderer.BaseItem = item;
        renderer.RenderQuadsContainer = quads;
        renderer.BoxCollider = collider;
        return item;
    }
}
