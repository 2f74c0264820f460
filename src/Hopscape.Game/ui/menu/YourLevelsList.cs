/*
 * Lists the scanned levels in a fixed set of row objects and starts the one picked. OnBegin scans
 * once and wires the row buttons; after that the selected index is the state that moves, and the
 * page shown is worked out from it. Keys, page turns and clicks change that index and then call
 * Show, which redraws the rows from it. Play checks the index and clears the stored restart state
 * before the level's scene loads. A separate menu component opens the list's scene.
 */
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The "YOUR LEVELS" page: the maps of the levels folder, newest first, a page of rows at a time. A row shows the
/// level's title, its world's look, its best time and stars; a level that does not load shows its error instead
/// and cannot be started. Up and Down (stick, d-pad) pick a row, Left and Right turn the page, Enter (south button)
/// plays, Escape (start) goes back to the main menu; a click on a row plays it.
/// </summary>
public class YourLevelsList : Component
{
    /// <summary>The row objects, top to bottom; each has children Title, Info, World, Star1..Star3.</summary>
    public Entity[] rows = [];
    public UiText? pageLabel;
    public UiText? emptyLabel;
    public UiText? noticeLabel;
    public UiImage? leftButton;
    public UiImage? rightButton;

    public Color rowColor = new(0.08f, 0.12f, 0.2f, 0.72f);
    public Color selectedColor = new(0.95f, 0.62f, 0.16f, 0.9f);
    public Color brokenColor = new(0.35f, 0.08f, 0.08f, 0.72f);
    public Color infoColor = new(0.85f, 0.89f, 1f);
    public Color errorColor = new(1f, 0.6f, 0.55f);

    private List<YourLevel> _levels = new();
    /// <summary>
    /// Index into the whole level list, not into the rows. It stays 0 while the list is empty, so
    /// code that uses it checks the count first.
    /// </summary>
    private int _selected;

    public IReadOnlyList<YourLevel> Levels => _levels;
    public int Selected => _selected;
    public int Page => rows.Length == 0 ? 0 : _selected / rows.Length;
    /// <summary>
    /// Rounds up, so a part-filled last page counts: 9 levels on 4 rows give (9 + 3) / 4 = 3 pages.
    /// An empty list still has one page, which keeps page 0 in range.
    /// </summary>
    public int PageCount => rows.Length == 0 ? 1 : Math.Max(1, (_levels.Count + rows.Length - 1) / rows.Length);

    protected override void OnBegin()
    {
        _levels = YourLevels.For(Runtime)?.Scan() ?? new List<YourLevel>();
        for (int i = 0; i < rows.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which would equal
            // rows.Length by the time a click came.
            int row = i;
            var button = rows[i]?.Get<UiButton>();
            if (button != null) button.Clicked += () => Pick(row);
        }
        if (emptyLabel != null)
            emptyLabel.Text = _levels.Count > 0 ? "" :
                "NO LEVELS YET\nPUT A .TMX IN " + (YourLevels.For(Runtime)?.Folder ?? YourLevels.FolderName) + "\nOR DROP A .HOPSCAPE-LEVEL FILE ON THE WINDOW";
        if (noticeLabel != null && YourLevels.For(Runtime) is { Notice: { } notice } service)
        {
            // A long notice keeps 109 characters plus the ellipsis, 110 in all. Clearing it on the
            // service next stops it showing again on a later visit.
            noticeLabel.Text = notice.Length <= 110 ? notice : notice[..109] + "…";
            service.Notice = null;
        }
        Show();
    }

    protected override void OnFrame()
    {
        // The else chain lets one action through per frame, with Escape ahead of the rest.
        if (Input.Pressed(Key.Escape)) Back();
        else if (Input.Pressed(Key.Down) || Input.PadPushed(0, -1)) Move(1);
        else if (Input.Pressed(Key.Up) || Input.PadPushed(0, 1)) Move(-1);
        else if (Input.Pressed(Key.Right) || Input.PadPushed(1, 0)) NextPage();
        else if (Input.Pressed(Key.Left) || Input.PadPushed(-1, 0)) PreviousPage();
        else if (Input.Pressed(Key.Enter) || Input.Pressed(Key.Space)) Play(_selected);
    }

    public void NextPage() => TurnTo(Page + 1);
    public void PreviousPage() => TurnTo(Page - 1);

    public void Back() => SceneLoading.Load(this, SceneNames.Entry);

    private void TurnTo(int page)
    {
        if (page < 0 || page >= PageCount || _levels.Count == 0) return;
        // Turning a page selects its top row: page 2 of 4 rows selects index 8.
        _selected = Math.Min(page * rows.Length, _levels.Count - 1);
        Show();
    }

    private void Move(int by)
    {
        if (_levels.Count == 0) return;
        // Stops at both ends without wrapping, and crosses pages by itself: with 4 rows, going
        // from index 3 to 4 makes Page 1. The empty check above matters because Clamp throws when
        // its maximum is -1.
        _selected = Math.Clamp(_selected + by, 0, _levels.Count - 1);
        Show();
    }

    private void Pick(int row)
    {
        // Must be worked out before the selection changes, since Page depends on it. With 4 rows,
        // row 2 on page 1 is index 6.
        int index = Page * rows.Length + row;
        if (index >= _levels.Count) return;
        _selected = index;
        Show();
        Play(index);
    }

    /// <summary>Starts the level from its beginning, as a campaign level starts; a broken one does not start.</summary>
    public void Play(int index)
    {
        // Enter on an empty list arrives here with index 0 and is turned away by the count check.
        if (index < 0 || index >= _levels.Count || !_levels[index].Playable) return;
        var settings = SettingsStore.For(Runtime);
        settings.SetFloat(StoredKeys.PlayerPosX, 0f);
        settings.SetFloat(StoredKeys.PlayerPosY, 0f);
        settings.SetInt(StoredKeys.CheckpointNo, 0);
        SceneLoading.Load(this, _levels[index].Scene);
    }

    private void Show()
    {
        var records = YourLevels.For(Runtime)?.Records;
        int first = Page * rows.Length;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null) continue;
            int index = first + i;
            bool shown = index < _levels.Count;
            row.SetLive(shown);
            if (!shown) continue;
            var level = _levels[index];
            var best = level.Playable ? records?.Of(level.Scene) : null;
            SetText(row, "Title", level.Title.ToUpperInvariant());
            SetText(row, "Info", level.Playable
                ? $"{level.Shown}   BEST {YourLevels.Describe(best)}"
                : $"DOES NOT LOAD: {level.Error}");
            if (Child(row, "Info")?.Get<UiText>() is { } info) info.Color = level.Playable ? infoColor : errorColor;
            // Selection wins over the broken colour, so a selected broken row is told apart by its
            // error text and that text's colour.
            if (row.Get<UiImage>() is { } bg) bg.Color = index == _selected ? selectedColor : level.Playable ? rowColor : brokenColor;
            if (row.Get<UiButton>() is { } button) button.Interactable = level.Playable;
            if (Child(row, "World")?.Get<UiImage>() is { } world)
            {
                // Any other world name, or a sprite the store lacks, leaves null, and the next
                // line then tints the image grey, fainter for a broken level.
                world.Sprite = level.World is "jungle" or "winter" or "night" ? SpriteOf("brick_" + level.World) : null;
                world.Color = world.Sprite != null ? Color.White : new Color(0.5f, 0.5f, 0.5f, level.Playable ? 1f : 0.4f);
            }
            for (int s = 1; s <= 3; s++)
                if (Child(row, "Star" + s)?.Get<UiImage>() is { } star)
                {
                    star.Enabled = level.Playable;
                    // With 2 stars earned, slots 1 and 2 are lit and 3 is dim; with no record all
                    // three are dim.
                    star.Sprite = SpriteOf(best is { } b && b.Stars >= s ? "level_star_on" : "level_star_off");
                }
        }
        if (pageLabel != null) pageLabel.Text = _levels.Count == 0 ? "" : $"PAGE {Page + 1} / {PageCount}";
        if (leftButton != null) SetOn(leftButton, Page > 0);
        if (rightButton != null) SetOn(rightButton, Page < PageCount - 1);
    }

    private Sprite? SpriteOf(string name) => AssetStore.Of(Runtime).TryGetSprite(name, out var sprite) ? sprite : null;

    private static Entity? Child(Entity e, string name)
    {
        // Looks at direct children and returns the first match, or null, which callers skip.
        for (int i = 0; i < e.ChildCount; i++)
            if (e.GetChild(i).Name == name) return e.GetChild(i);
        return null;
    }

    private static void SetText(Entity row, string child, string text)
    {
        if (Child(row, child)?.Get<UiText>() is { } t) t.Text = text;
    }

    private static void SetOn(UiImage image, bool on)
    {
        image.Enabled = on;
        if (image.Entity.Get<UiButton>() is { } b) b.Enabled = on;
    }
}

/// <summary>The main menu's "YOUR LEVELS" button.</summary>
public class YourLevelsButton : Component
{
    public void Open()
    {
        SettingsStore.For(Runtime).SetInt(StoredKeys.CheckpointNo, 0);
        SceneLoading.Load(this, YourLevels.ListScene);
    }
}
