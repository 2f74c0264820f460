namespace Hopscape.Engine;

public sealed partial class Entity
{
    /// <summary>The template a spawn made this object from, when its scene may reuse it once it is removed.</summary>
    internal Template? SpawnedFrom;

    /// <summary>Makes a removed object of a spawn new again as the template builds one (its components and
    /// children are put back by the scene).</summary>
    internal void ReviveAs(Template t)
    {
        IsDestroyed = false;
        SurvivesSceneLoad = false;
        RemoveAt = double.PositiveInfinity;
        LevelObjectId = 0;
        Name = t.Name;
        Tag = t.Tag;
        Layer = t.Layer;
        SetLive(t.Active);
        // drawn where it is now, never on its way from where it was last
        CutMotion();
        _drawnPass = 0;
        LocalPosition = t.Position;
        LocalRotation = t.Rotation;
        LocalScale = t.Scale;
    }

    /// <summary>A kept spawn goes over to the scene that now runs, with everything under it.</summary>
    internal void MoveToSceneForReuse(Scene scene)
    {
        MovedIn = null;
        MoveToScene(scene);
        for (int i = 0; i < _children.Count; i++) _children[i].MovedIn = null;
    }
}
