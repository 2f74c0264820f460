using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The shipped advertising provider: our own house adverts, drawn by the engine over the scene, with no network.
/// An interstitial is a full-screen card with a close button; the rewarded video is a card with a countdown
/// that pays the reward when it runs out (closing it early forfeits the reward). While an advert is up the game
/// holds still and is silent, as it would behind a network's full-screen advert. Requests load at once; a
/// request that allows personalised adverts picks the card by what the player is playing.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingSdk
{
    public const float DefaultRewardSeconds = 5f;

    private readonly Runtime _runtime;
    private HouseRewardedVideo? _rewarded;
    private int _shown;
    private long _closedOnFrame = -1;

    public HouseAdvertising(Runtime runtime) => _runtime = runtime;

    /// <summary>Length of the rewarded clip's countdown, in real seconds.</summary>
    public float RewardSeconds { get; set; } = DefaultRewardSeconds;

    /// <summary>The latest requests loaded (up to <see cref="RequestCapacity"/>), oldest first: what a network would
    /// have been sent. Total counts them all.</summary>
    public BoundedRecord<AdRequest> Requests { get; } = new(RequestCapacity);

    /// <summary>How many of the latest requests <see cref="Requests"/> keeps.</summary>
    public const int RequestCapacity = 256;

    public int Initializations { get; private set; }

    /// <summary>The advert on screen now, if any.</summary>
    public HouseAdView? Showing { get; private set; }

    /// <summary>An advert is up, or one was taken down this frame: this frame's keys were the advert's. The game
    /// draws these adverts itself and shares its input with them, so the screens below must not act on a key
    /// that closed one (a network's full-screen advert would have kept it from the game).</summary>
    public bool HoldsInput => Showing is { IsOpen: true } || _closedOnFrame == _runtime.Clock.Frame;

    internal void TakenDown(HouseAdView view)
    {
        if (Showing == view) Showing = null;
        _closedOnFrame = _runtime.Clock.Frame;
    }

    public void Initialize(Action? done)
    {
        Initializations++;
        done?.Invoke();
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IRewardedVideo RewardedVideo => _rewarded ??= new HouseRewardedVideo(this);

    internal void Loaded(AdRequest request) => Requests.Add(request);

    /// <summary>Puts an advert over the active scene; false when one is already up.</summary>
    internal bool Open(HouseAdKind kind, AdRequest request, Action? onReward, Action onClosed)
    {
        if (Showing is { IsOpen: true }) return false;
        var scene = _runtime.Scene;
        var e = scene.CreateEntity("HouseAdvert");
        var view = e.Add<HouseAdView>();
        view.Setup(this, kind, CardFor(kind, request, scene.Name), kind == HouseAdKind.Rewarded ? RewardSeconds : 0f, onReward, onClosed);
        Showing = view;
        _shown++;
        return true;
    }

    private string CardFor(HouseAdKind kind, AdRequest request, string sceneName)
    {
        if (kind == HouseAdKind.Rewarded) return "advert_rewarded";
        bool personalised = !request.Extras.TryGetValue(Advertising.NonPersonalisedKey, out var npa) || npa == "0";
        if (!personalised) return _shown % 2 == 0 ? "advert_interstitial_0" : "advert_interstitial_1";
        // someone who has not reached the night world yet is shown it; someone already there, the whole game
        return SceneNames.LevelNumberOf(sceneName) is > 0 and <= 20 ? "advert_interstitial_1" : "advert_interstitial_0";
    }
}

public enum HouseAdKind { Interstitial, Rewarded }

internal sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdvertising _house;
    private AdRequest? _request;
    private bool _destroyed;

    public HouseInterstitial(HouseAdvertising house, string adUnitId)
    {
        _house = house;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded => _request != null && !_destroyed;

    public void Load(AdRequest request)
    {
        if (_destroyed) return;
        _request = request;
        _house.Loaded(request);
    }

    public void Show()
    {
        if (!IsLoaded) return;
        if (_house.Open(HouseAdKind.Interstitial, _request!, null, () => { })) _request = null;
    }

    public void Destroy()
    {
        _destroyed = true;
        _request = null;
    }
}

internal sealed class HouseRewardedVideo : IRewardedVideo
{
    private readonly HouseAdvertising _house;
    private AdRequest? _request;

    public HouseRewardedVideo(HouseAdvertising house) => _house = house;

    public bool IsLoaded => _request != null;

    public event Action? Closed;
    public event Action? Rewarded;

    public void Load(AdRequest request, string adUnitId)
    {
        _request = request;
        _house.Loaded(request);
    }

    public void Show()
    {
        if (_request == null) return;
        if (_house.Open(HouseAdKind.Rewarded, _request, () => Rewarded?.Invoke(), () => Closed?.Invoke())) _request = null;
    }
}

/// <summary>
/// A house advert on screen: a canvas over everything that takes every press, the card, a close button and,
/// for the rewarded clip, its countdown. Escape closes it too. It holds the game still and silent while it is
/// up and gives back what it took when it goes, also when its scene is unloaded under it.
/// </summary>
public sealed class HouseAdView : Component
{
    private HouseAdvertising? _house;
    private Action? _onReward;
    private Action? _onClosed;
    private float _remaining;
    private bool _rewarded;
    private float _scaleBefore;
    private bool _mutedBefore;
    private UiText? _countdown;

    public HouseAdKind Kind { get; private set; }
    public string Card { get; private set; } = "";
    public bool IsOpen { get; private set; }

    /// <summary>Whole seconds left on the rewarded clip's countdown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, _remaining));

    internal void Setup(HouseAdvertising house, HouseAdKind kind, string card, float seconds, Action? onReward, Action onClosed)
    {
        _house = house;
        Kind = kind;
        Card = card;
        _remaining = seconds;
        _onReward = onReward;
        _onClosed = onClosed;
        IsOpen = true;

        _scaleBefore = Clock.Scale;
        var mixer = AudioMixer.For(Runtime);
        _mutedBefore = mixer.Paused;
        Clock.Scale = 0f;
        mixer.Paused = true;
        Build();
    }

    private void Build()
    {
        var assets = AssetStore.Of(Runtime);
        var canvas = Entity.Add<Canvas>();
        canvas.SortingOrder = 1000;

        var backdrop = Child("Backdrop", Entity, Vector2.Zero, Vector2.Zero, stretch: true);
        backdrop.Add<UiImage>().Color = new Color(0.02f, 0.02f, 0.05f, 0.92f);
        backdrop.Add<UiButton>().PressedTint = Color.White; // takes every press meant for the game below

        var card = Child("Card", Entity, Vector2.Zero, new Vector2(1600f, 900f));
        var image = card.Add<UiImage>();
        image.Sprite = TrySprite(assets, Card);
        image.PreserveAspect = true;

        var close = Child("Close", card, new Vector2(-10f, -10f), new Vector2(128f, 140f), anchor: new Vector2(1f, 1f));
        close.Add<UiImage>().Sprite = TrySprite(assets, "button_close_normal");
        close.Add<UiButton>().Clicked += Close;

        var tag = Child("Tag", card, new Vector2(24f, 20f), new Vector2(400f, 60f), anchor: new Vector2(0f, 0f), pivot: new Vector2(0f, 0f));
        var tagText = tag.Add<UiText>();
        tagText.FontName = "hopscape";
        tagText.FontSize = 36f;
        tagText.Alignment = TextAlignment.BottomLeft;
        tagText.Text = "HOUSE ADVERT";

        if (Kind != HouseAdKind.Rewarded) return;
        var ring = Child("Ring", card, new Vector2(-120f, 110f), new Vector2(160f, 160f), anchor: new Vector2(1f, 0f));
        ring.Add<UiImage>().Sprite = TrySprite(assets, "advert_countdown_ring");
        var count = Child("Count", ring, new Vector2(0f, 4f), Vector2.Zero, stretch: true);
        _countdown = count.Add<UiText>();
        _countdown.FontName = "hopscape";
        _countdown.FontSize = 80f;
        _countdown.Text = SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private Sprite? TrySprite(AssetStore assets, string name)
    {
        if (assets.TryGetSprite(name, out var s)) return s;
        Log.Warning($"{this}: no sprite named '{name}'; the advert is drawn without it");
        return null;
    }

    private Entity Child(string name, Entity parent, Vector2 position, Vector2 size, bool stretch = false, Vector2? anchor = null, Vector2? pivot = null)
    {
        var e = Scene.CreateEntity(name, parent);
        var r = e.Add<UiRect>();
        if (stretch)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        }
        else r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? anchor ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return e;
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (Input.Pressed(Key.Escape))
        {
            Close();
            return;
        }
        if (Kind != HouseAdKind.Rewarded || _rewarded) return;
        _remaining -= Clock.RealDelta;
        if (_countdown != null) _countdown.Text = SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_remaining > 0f) return;
        _rewarded = true;
        Safely("reward", _onReward);
        Close();
    }

    /// <summary>Takes the advert down (the close button, Escape, the end of the rewarded clip).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        GiveBack();
        Entity.SetLive(false);
        Destroy(Entity);
        _house?.TakenDown(this);
        Safely("close", _onClosed);
    }

    // Only what the advert itself set is undone: a pause or mute made meanwhile by someone else stays.
    private void GiveBack()
    {
        if (Clock.Scale == 0f) Clock.Scale = _scaleBefore;
        var mixer = AudioMixer.For(Runtime);
        if (mixer.Paused && !_mutedBefore) mixer.Paused = false;
    }

    protected override void OnRemoved()
    {
        if (!IsOpen) return;
        IsOpen = false;
        GiveBack();
        _house?.TakenDown(this);
        Safely("close", _onClosed);
    }

    // a handler that throws must not leave the advert half closed
    private void Safely(string what, Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception ex) { Log.Error($"{this}: the advert's {what} handler failed: {ex.GetType().Name}: {ex.Message}"); }
    }
}
