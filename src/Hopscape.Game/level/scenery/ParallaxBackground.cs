using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The parent of a level's parallax layers: it listens to the parallax camera and hands each sideways camera
/// move to its layers. The layers are its children that carry a <see cref="ParallaxLayer"/>, gathered once at
/// start-up and renamed "Layer-" plus their child index.
/// </summary>
public class ParallaxBackground : Component
{
    /// <summary>The camera to follow; empty means the one on the main camera.</summary>
    public ParallaxCamera? parallaxCamera;

    public List<ParallaxLayer> parallaxLayers = new();

    protected override void OnBegin()
    {
        parallaxCamera ??= Camera.MainOf(Scene)?.Get<ParallaxCamera>();
        if (parallaxCamera != null) parallaxCamera.onCameraTranslate += Move;
        SetLayers();
    }

    private void SetLayers()
    {
        parallaxLayers.Clear();
        for (int i = 0; i < Entity.ChildCount; i++)
        {
            var child = Entity.GetChild(i);
            var layer = child.Get<ParallaxLayer>();
            if (layer == null) continue;
            // plain children still count: the index is the child's place among all children
            child.Name = ObjectNames.ParallaxLayerPrefix + i.ToString(CultureInfo.InvariantCulture);
            parallaxLayers.Add(layer);
        }
    }

    public void Move(float delta)
    {
        foreach (var layer in parallaxLayers) layer.Move(delta);
    }
}
