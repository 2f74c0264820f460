using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hopscape.Engine;

/// <summary>
/// Turns a Tiled map into scene objects. World units are pixels / 100 and y grows up: the map's bottom-left
/// corner is the world origin. Each tile layer becomes an object named after it with a <see cref="Tilemap"/>
/// (Tiled column c, row r → cell (c, height - 1 - r)); each level object becomes an instance of the template
/// its kind names, at the object's centre, with its properties written to component fields by exact name.
/// </summary>
public sealed class TmxSceneBuilder
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Tile layer properties the builder itself reads; the rest go to the layer object's components.</summary>
    public static readonly IReadOnlySet<string> ReservedLayerProperties = new HashSet<string>(StringComparer.Ordinal)
        { "collides", "tag", "layer", "template", "sortingOrder" };

    /// <summary>Object properties the builder itself reads; the rest go to component fields.</summary>
    public static readonly IReadOnlySet<string> ReservedObjectProperties = new HashSet<string>(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "scaleX", "scaleY" };

    private static int _warnedNoTileCollider;

    private readonly TemplateLibrary _templates;

    public TmxSceneBuilder(TemplateLibrary templates) => _templates = templates;

    public TmxMap Build(Scene scene, string tmxPath)
    {
        var map = TmxReader.LoadMap(tmxPath, _templates.AssetsDirectory);
        Build(scene, map);
        return map;
    }

    /// <summary>An object to make: its template (already a private copy with the level's values), where, and
    /// what to finish once it exists.</summary>
    private sealed record Planned(Template Template, Vector2 Position, int ObjectId, Action<Entity, BindContext>? Finish);

    /// <summary>A field that names another level object by id, set once every object exists.</summary>
    private sealed record ObjectRef(int OwnerId, string ChildPath, int ComponentIndex, MemberInfo Member, int TargetId, TmxProperty Property, string Who);

    public void Build(Scene scene, TmxMap map) => Prepare(map, scene.Runtime.Layers)(scene);

    /// <summary>Reads and checks everything a map asks for (templates, fields, object references) and returns
    /// the step that makes its objects in a scene. A fault throws here, before any scene is touched, so a
    /// running level can stay while a broken file is refused.</summary>
    public Action<Scene> Prepare(TmxMap map, LayerTable layers)
    {
        var ctx = new BindContext(map.File, layers, _templates, map.TilesetList);
        var plan = new List<Planned>();
        var refs = new List<ObjectRef>();

        foreach (var layer in map.Layers)
        {
            switch (layer)
            {
                case TmxTileLayer tl: plan.Add(PlanTileLayer(map, tl, ctx)); break;
                case TmxObjectLayer ol:
                    if (ol.Properties.Count > 0)
                    {
                        var p = ol.Properties.Values.First();
                        throw new LevelFormatException(map.File, p.Line, $"object layer '{ol.Name}': layer properties have no meaning here ('{p.Name}'); set them on the objects");
                    }
                    foreach (var o in ol.Objects) plan.Add(PlanObject(map, ol, o, ctx, refs));
                    break;
            }
        }

        CheckMusic(map);

        var planned = new Dictionary<int, Template>();
        foreach (var p in plan)
            if (p.ObjectId > 0) planned.Add(p.ObjectId, p.Template);
        foreach (var r in refs) CheckRef(map, r, planned);

        // everything was read and checked: what is left makes the objects
        return scene => Make(scene, map, ctx, plan, refs);
    }

    /// <summary>The map property naming the level's tune: a loop in music/ (without ".wav").</summary>
    public const string MusicProperty = "music";

    /// <summary>The file a tune name stands for, under the assets folder.</summary>
    public static string TunePath(string tune) => $"music/{tune}.wav";

    // A level that names a tune we do not have is refused at load, not left silent.
    private void CheckMusic(TmxMap map)
    {
        if (!map.Properties.TryGetValue(MusicProperty, out var p)) return;
        string tune = p.Value.Trim();
        bool plain = tune.Length > 0 && tune.IndexOfAny(new[] { '/', '\\', '.' }) < 0;
        if (plain && File.Exists(Path.Combine(_templates.AssetsDirectory, TunePath(tune)))) return;
        string dir = Path.Combine(_templates.AssetsDirectory, "music");
        var known = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        throw new LevelFormatException(map.File, p.Line,
            $"map property '{MusicProperty}' names the tune '{p.Value}', which does not exist (tunes: {string.Join(", ", known)})");
    }

    /// <summary>Makes the planned objects, with creation hooks held until all exist.</summary>
    private static void Make(Scene scene, TmxMap map, BindContext ctx, List<Planned> plan, List<ObjectRef> refs)
    {
        if (scene.Source.Length == 0) scene.Source = map.File;
        scene.LevelProperties = map.Properties.Values.ToDictionary(p => p.Name, p => p.Value, StringComparer.Ordinal);
        scene.Batch(() =>
        {
            var byId = new Dictionary<int, Entity>();
            foreach (var p in plan)
            {
                Entity e;
                try { e = scene.CreateFrom(p.Template, p.Position); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
                {
                    throw new LevelFormatException(map.File, p.ObjectId > 0 ? $"object {p.ObjectId} '{p.Template.Name}': {ex.Message}" : $"layer '{p.Template.Name}': {ex.Message}", ex);
                }
                if (p.ObjectId > 0)
                {
                    byId[p.ObjectId] = e;
                    e.LevelObjectId = p.ObjectId;
                }
                p.Finish?.Invoke(e, ctx);
            }
            foreach (var r in refs) ResolveRef(map, r, byId);
        });
    }

    // ---- tile layers ---------------------------------------------------------------------------

    private Planned PlanTileLayer(TmxMap map, TmxTileLayer layer, BindContext ctx)
    {
        string who = $"layer '{layer.Name}'";
        Template t;
        if (layer.Properties.TryGetValue("template", out var tp))
        {
            t = GetTemplate(map, tp.Value, tp.Line, who).Clone();
            t.Position = Vector2.Zero;
            t.Rotation = 0f;
        }
        else t = new Template();
        t.Name = layer.Name;
        t.Source = map.File;

        int sorting = layer.Index;
        bool collides = true;
        foreach (var p in layer.Properties.Values)
        {
            try
            {
                switch (p.Name)
                {
                    case "collides": collides = (bool)FieldBinder.Convert(p.Value, typeof(bool), ctx)!; break;
                    case "tag": t.Tag = p.Value; break;
                    case "layer": t.Layer = FieldBinder.ParseLayer(p.Value, ctx.Layers); break;
                    case "sortingOrder": sorting = (int)FieldBinder.Convert(p.Value, typeof(int), ctx)!; break;
                }
            }
            catch (FormatException ex) { throw new LevelFormatException(map.File, p.Line, $"{who}: property '{p.Name}': {ex.Message}", ex); }
        }

        // the tilemap comes first so the layer's own components find it filled when they are created
        var tilemap = new ComponentSpec(typeof(Tilemap));
        tilemap.Set(FieldBinder.FindMember(typeof(Tilemap), nameof(Tilemap.CellSize))!, new Vector2(map.TileWidth / PixelsPerUnit, map.TileHeight / PixelsPerUnit));
        tilemap.Set(FieldBinder.FindMember(typeof(Tilemap), nameof(Tilemap.SortingOrder))!, sorting);
        tilemap.Set(FieldBinder.FindMember(typeof(Tilemap), nameof(Tilemap.Tint))!, layer.Tint with { A = layer.Tint.A * layer.Opacity });
        var front = new List<ComponentSpec> { tilemap };
        if (collides)
        {
            var collider = TileColliderType();
            if (collider != null) front.Add(new ComponentSpec(collider));
        }
        t.Components.InsertRange(0, front);

        foreach (var p in layer.Properties.Values)
            if (!ReservedLayerProperties.Contains(p.Name))
                BindProperty(map, t, p, ctx, who, tp?.Value ?? "(tile layer)", ownerId: 0, refs: null);

        var position = new Vector2(layer.Offset.X, 0f - layer.Offset.Y) / PixelsPerUnit; // 0 - 0 keeps +0
        return new Planned(t, position, 0, (e, _) => Fill(e.Get<Tilemap>()!, map, layer));
    }

    private static void Fill(Tilemap tm, TmxMap map, TmxTileLayer layer)
    {
        // Tiled row r (down from the top) is cell row height - 1 - r (up from the bottom)
        int yMin = map.Height - (layer.Y0 + layer.Height);
        int yMax = map.Height - layer.Y0;
        tm.Resize(new CellBounds(layer.X0, yMin, layer.X0 + layer.Width, yMax));
        for (int r = 0; r < layer.Height; r++)
            for (int c = 0; c < layer.Width; c++)
            {
                var cell = layer.Cells[r * layer.Width + c];
                if (!cell.IsEmpty) tm.SetCell(layer.X0 + c, map.Height - 1 - (layer.Y0 + r), cell);
            }
    }

    private static Type? TileColliderType()
    {
        Type? t = null;
        try { t = ComponentTypes.Find("TilemapCollider"); }
        catch (AmbiguousMatchException ex) { Log.Warning(ex.Message); }
        if (t == null && Interlocked.Exchange(ref _warnedNoTileCollider, 1) == 0)
            Log.Warning("no TilemapCollider component is available: tile layers get no collision");
        return t;
    }

    // ---- objects -------------------------------------------------------------------------------

    private Planned PlanObject(TmxMap map, TmxObjectLayer layer, TmxObject o, BindContext ctx, List<ObjectRef> refs)
    {
        string who = o.ToString();
        float th = MathF.PI / 180f * o.Rotation;
        float cos = MathF.Cos(th), sin = MathF.Sin(th);
        var tile = o.Tile.Tile;
        float w = o.Width, h = o.Height;
        if (tile != null && w == 0 && h == 0) { w = tile.Tileset.TileWidth; h = tile.Tileset.TileHeight; }

        // centre in Tiled's pixels: rotation is clockwise about (x, y), the top-left corner of a shape or
        // the anchor of a tile object (bottom-left unless its tileset's objectalignment says otherwise)
        var anchor = tile != null ? o.Anchor : Vector2.Zero;
        float ux = (0.5f - anchor.X) * w, uy = (0.5f - anchor.Y) * h;
        Vector2 centre = o.Shape switch
        {
            TmxShape.Point or TmxShape.Polygon or TmxShape.Polyline => new Vector2(o.X, o.Y),
            // a centred picture puts the object exactly at (x, y), as a point object would
            _ when ux == 0 && uy == 0 => new Vector2(o.X, o.Y),
            _ => new Vector2(o.X + ux * cos - uy * sin, o.Y + ux * sin + uy * cos),
        };
        centre += layer.Offset;
        var world = new Vector2(centre.X, map.PixelHeight - centre.Y) / PixelsPerUnit;

        Template t;
        string templateName;
        Action<Entity, BindContext>? finish = null;
        if (o.Kind.Length > 0)
        {
            templateName = o.Kind;
            t = GetTemplate(map, o.Kind, o.Line, who).Clone();
            if (o.Name.Length > 0) t.Name = o.Name;
        }
        else if (tile != null)
        {
            templateName = "(tile object)";
            t = new Template
            {
                Name = o.Name.Length > 0 ? o.Name : tile.Properties.GetValueOrDefault("name") ?? LevelLoader.TileReference(tile),
                Scale = new Vector2(w / tile.Tileset.TileWidth, h / tile.Tileset.TileHeight),
            };
            var spec = new ComponentSpec(typeof(TileObject));
            spec.Set(FieldBinder.FindMember(typeof(TileObject), nameof(TileObject.Tile))!, tile);
            spec.Set(FieldBinder.FindMember(typeof(TileObject), nameof(TileObject.Flip))!, o.Tile.Flip & TileFlip.Diagonal);
            t.Components.Add(spec);
            finish = (e, c) => LevelLoader.RaiseTileObjectCreated(e.Get<TileObject>()!, c);
        }
        else
        {
            templateName = "(empty object)";
            t = new Template { Name = o.Name.Length > 0 ? o.Name : $"Object {o.Id}" };
        }
        t.Source = map.File;
        t.Rotation -= o.Rotation; // Tiled turns clockwise, we turn counter-clockwise
        // a flipped tile object faces the other way: our facing is the sign of scale x
        var sc = t.Scale;
        if ((o.Tile.Flip & TileFlip.Horizontal) != 0) sc.X = -sc.X;
        if ((o.Tile.Flip & TileFlip.Vertical) != 0) sc.Y = -sc.Y;
        t.Scale = sc;

        foreach (var p in o.Properties.Values)
        {
            if (ReservedObjectProperties.Contains(p.Name)) ApplyReserved(map, t, p, ctx, who);
            else BindProperty(map, t, p, ctx, who, templateName, o.Id, refs);
        }
        return new Planned(t, world, o.Id, finish);
    }

    private static void ApplyReserved(TmxMap map, Template t, TmxProperty p, BindContext ctx, string who)
    {
        try
        {
            switch (p.Name)
            {
                case "name": t.Name = p.Value; break;
                case "tag": t.Tag = p.Value; break;
                case "layer": t.Layer = FieldBinder.ParseLayer(p.Value, ctx.Layers); break;
                case "active": t.Active = (bool)FieldBinder.Convert(p.Value, typeof(bool), ctx)!; break;
                case "scaleX": t.Scale = t.Scale with { X = LevelNumbers.Checked((float)FieldBinder.Convert(p.Value, typeof(float), ctx)!, LevelNumbers.MaxTemplateValue) * MathF.Sign(t.Scale.X == 0 ? 1 : t.Scale.X) }; break;
                case "scaleY": t.Scale = t.Scale with { Y = LevelNumbers.Checked((float)FieldBinder.Convert(p.Value, typeof(float), ctx)!, LevelNumbers.MaxTemplateValue) * MathF.Sign(t.Scale.Y == 0 ? 1 : t.Scale.Y) }; break;
            }
        }
        catch (FormatException ex) { throw FaultAt(map, p, $"{who}: property '{p.Name}': {ex.Message}", ex); }
    }

    /// <summary>A fault at a property, in the file and line that wrote it: a property from an object template is
    /// the template's, and the message still says which map placed the object.</summary>
    private static LevelFormatException FaultAt(TmxMap map, TmxProperty p, string problem, Exception? inner = null) =>
        p.File.Length == 0 || p.File == map.File
            ? new(map.File, p.Line, problem, inner)
            : new(p.File, p.Line, $"{problem} (placed by {map.File})", inner);

    private Template GetTemplate(TmxMap map, string name, int line, string who)
    {
        try { return _templates.Get(name); }
        catch (FormatException ex) { throw new LevelFormatException(map.File, line, $"{who}: {ex.Message}", ex); }
    }

    // ---- properties to fields ------------------------------------------------------------------

    /// <summary>Writes one property into the template copy. The name is "field" (exactly one component has it),
    /// "Component.field" or "Component[n].field" (the n-th of that type), optionally behind a child path
    /// "Child/Grandchild/field".</summary>
    private static void BindProperty(TmxMap map, Template root, TmxProperty p, BindContext ctx, string who, string templateName, int ownerId, List<ObjectRef>? refs)
    {
        LevelFormatException Fault(string problem) => FaultAt(map, p, $"{who}: {problem}");

        FieldTarget target;
        try { target = FieldTarget.Find(root, p.Name, templateName); }
        catch (FormatException ex) { throw Fault(ex.Message); }
        var (t, spec, member, childPath) = (target.Owner, target.Spec, target.Member, target.ChildPath);

        var type = FieldBinder.MemberType(member);
        if (p.Type == "class") throw Fault($"property '{p.Name}': class properties cannot be written to fields");
        if (p.Type == "object" && FieldBinder.IsObjectReference(type))
        {
            int id = int.Parse(p.Value, CultureInfo.InvariantCulture);
            if (refs == null) throw Fault($"property '{p.Name}': object references work on level objects only");
            TemplateLibrary.SetValue(spec, member, null);
            if (id != 0) refs.Add(new ObjectRef(ownerId, childPath, t.Components.IndexOf(spec), member, id, p, who));
            return;
        }
        object? value;
        try { value = LevelNumbers.Checked(FieldBinder.Convert(p.Value, type, ctx), LevelNumbers.FieldLimit(map)); }
        catch (FormatException ex) { throw Fault($"property '{p.Name}' ({FieldBinder.Describe(type)}): {ex.Message}"); }
        TemplateLibrary.SetValue(spec, member, value);
    }

    /// <summary>Checks an object reference against the plan, so a bad one stops the level before anything is made.</summary>
    private static void CheckRef(TmxMap map, ObjectRef r, Dictionary<int, Template> planned)
    {
        LevelFormatException Fault(string problem) => FaultAt(map, r.Property, $"{r.Who}: property '{r.Property.Name}': {problem}");
        if (!planned.TryGetValue(r.TargetId, out var target)) throw Fault($"there is no object {r.TargetId} in the level");
        var type = FieldBinder.MemberType(r.Member);
        if (type != typeof(Entity) && !target.Components.Any(c => type.IsAssignableFrom(c.Type)))
            throw Fault($"object {r.TargetId} '{target.Name}' has no {type.Name}");
    }

    private static void ResolveRef(TmxMap map, ObjectRef r, Dictionary<int, Entity> byId)
    {
        LevelFormatException Fault(string problem) => FaultAt(map, r.Property, $"{r.Who}: property '{r.Property.Name}': {problem}");
        if (!byId.TryGetValue(r.TargetId, out var target)) throw Fault($"there is no object {r.TargetId} in the level");
        var owner = byId[r.OwnerId];
        if (r.ChildPath.Length > 0)
            foreach (var part in r.ChildPath.Split('/')) owner = owner.FindChild(part)!;
        var component = owner.Components[r.ComponentIndex];
        var type = FieldBinder.MemberType(r.Member);
        object value = type == typeof(Entity)
            ? target
            : target.Components.FirstOrDefault(type.IsInstanceOfType) ?? throw Fault($"object {r.TargetId} '{target.Name}' has no {type.Name}");
        switch (r.Member)
        {
            case FieldInfo f: f.SetValue(component, value); break;
            case PropertyInfo pi: pi.SetValue(component, value); break;
        }
    }
}
