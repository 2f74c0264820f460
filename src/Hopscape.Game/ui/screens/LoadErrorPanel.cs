using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// What the player sees when a scene asked for from the menus cannot be built (a broken level file): a panel
/// naming the file and what is wrong, with a way back to the main menu by its button, Escape or the pad's start
/// button (which reaches the game as Escape), or Enter. Without it the broken scene is an empty black screen
/// that no key leaves.
/// </summary>
public sealed class LoadErrorPanel : Component
{
    public const string ObjectName = "LoadErrorPanel";

    /// <summary>The file at fault (or the scene's name when no file is known) and the reason.</summary>
    public string file = "";
    public string reason = "";

    private bool _leaving;

    /// <summary>Shows the panel in every scene that fails to load from now on.</summary>
    public static void Install(Runtime runtime) => runtime.SceneLoadFailed += (scene, error) => Show(scene, error);

    /// <summary>Builds the panel into the (empty) scene that took the broken one's place.</summary>
    public static LoadErrorPanel Show(Scene scene, Exception error)
    {
        var (file, reason) = error is LevelFormatException lf
            ? (lf.Line > 0 ? $"{lf.File}, line {lf.Line}" : lf.File, lf.Problem)
            : (scene.Name, error.Message);
        var root = scene.CreateEntity(ObjectName);
        var panel = root.Add<LoadErrorPanel>();
        panel.file = file;
        panel.reason = reason;
        panel.Build();
        return panel;
    }

    private void Build()
    {
        var canvas = Entity.Add<Canvas>();
        canvas.SortingOrder = 900;
        var assets = AssetStore.Of(Runtime);

        var backdrop = Child("Backdrop", Entity, Vector2.Zero, Vector2.Zero, stretch: true);
        backdrop.Add<UiImage>().Color = new Color(0.05f, 0.04f, 0.08f, 1f);

        var box = Child("Box", Entity, new Vector2(0f, 40f), new Vector2(1500f, 700f));
        box.Add<UiImage>().Color = new Color(0.16f, 0.12f, 0.2f, 0.96f);

        Text("Title", box, new Vector2(0f, -60f), new Vector2(1400f, 90f), 64f, new Color(1f, 0.83f, 0.42f), "THIS LEVEL CANNOT BE LOADED");
        var fileText = Text("File", box, new Vector2(0f, -170f), new Vector2(1400f, 120f), 36f, new Color(1f, 0.96f, 0.84f), "");
        fileText.Alignment = TextAlignment.Top;
        fileText.Text = TextWrap.Fit(fileText, file, 1400f);
        var reasonText = Text("Reason", box, new Vector2(0f, -260f), new Vector2(1400f, 230f), 36f, Color.White, "");
        reasonText.Alignment = TextAlignment.Top;
        reasonText.Text = TextWrap.Fit(reasonText, reason, 1400f);

        var back = Child("MainMenu", box, new Vector2(0f, 70f), new Vector2(520f, 110f), anchor: new Vector2(0.5f, 0f));
        var image = back.Add<UiImage>();
        if (assets.TryGetSprite("button_wide_normal", out var sprite)) image.Sprite = sprite;
        else image.Color = new Color(0.3f, 0.5f, 0.3f);
        back.Add<UiButton>().Clicked += BackToMenu;
        Text("Label", back, new Vector2(0f, 6f), Vector2.Zero, 48f, new Color(1f, 0.96f, 0.84f), "MAIN MENU", stretch: true);
    }

    protected override void OnFrame()
    {
        if (Input.Pressed(Key.Escape) || Input.Pressed(Key.Enter)) BackToMenu();
    }

    /// <summary>Back to the main menu, once.</summary>
    public void BackToMenu()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime.LoadScene(SceneNames.Entry);
    }

    private UiText Text(string name, Entity parent, Vector2 position, Vector2 size, float fontSize, Color color, string text, bool stretch = false)
    {
        var e = Child(name, parent, position, size, stretch, anchor: stretch ? null : new Vector2(0.5f, 1f));
        var t = e.Add<UiText>();
        t.FontName = "hopscape";
        t.FontSize = fontSize;
        t.Color = color;
        t.Text = text;
        return t;
    }

    private Entity Child(string name, Entity parent, Vector2 position, Vector2 size, bool stretch = false, Vector2? anchor = null)
    {
        var e = Scene.CreateEntity(name, parent);
        var r = e.Add<UiRect>();
        if (stretch)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        }
        else r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = anchor ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return e;
    }
}
