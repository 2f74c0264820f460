using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// What the game asks of an advertising provider: start it up, build requests with text extras, create
/// interstitials for an advert unit, and use the one process-wide rewarded video. Showing an advert that is not
/// ready does nothing; the game never asks first. The shipped provider is <see cref="HouseAdvertising"/>; a
/// real network's SDK can be put in the runtime's services in its place.
/// </summary>
public interface IAdvertisingSdk
{
    /// <summary>Starts the provider; <paramref name="done"/> is called when it is ready (nothing waits for it).</summary>
    void Initialize(Action? done);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The single rewarded video, shared by every scene.</summary>
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>A full-screen advert shown between two moments of play.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();
}

/// <summary>A clip the player chooses to watch for a reward.</summary>
public interface IRewardedVideo
{
    bool IsLoaded { get; }
    void Load(AdRequest request, string adUnitId);
    void Show();

    /// <summary>The clip was closed, watched to the end or not.</summary>
    event Action? Closed;

    /// <summary>The viewer earned the reward (before the clip closes).</summary>
    event Action? Rewarded;
}

/// <summary>One advert request and its text extras.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }

    public override string ToString() => string.Join(", ", _extras.Select(e => $"{e.Key}={e.Value}"));
}

public static class Advertising
{
    /// <summary>Extra of every request: "0" personalised adverts allowed (or never answered), "1" declined.</summary>
    public const string NonPersonalisedKey = "npa";

    /// <summary>The runtime's provider: the one in its services, else the house adverts (installed on first use).</summary>
    public static IAdvertisingSdk For(Runtime runtime)
    {
        var sdk = runtime.Services.Find<IAdvertisingSdk>();
        if (sdk == null)
        {
            sdk = new HouseAdvertising(runtime);
            runtime.Services.Provide(sdk);
        }
        return sdk;
    }

    /// <summary>This frame's keys belong to an advert the game draws itself (see <see cref="HouseAdvertising.HoldsInput"/>);
    /// screens that answer keys leave them alone. A network's advert is drawn outside the game and never does.</summary>
    public static bool HoldsInput(Runtime runtime) =>
        runtime.Services.Find<IAdvertisingSdk>() is HouseAdvertising house && house.HoldsInput;

    /// <summary>A request carrying the player's consent answer (the stored "adNo").</summary>
    public static AdRequest NewRequest(Runtime runtime) =>
        new AdRequest().AddExtra(NonPersonalisedKey,
            SettingsStore.For(runtime).GetInt(StoredKeys.AdNo).ToString(CultureInfo.InvariantCulture));
}

/// <summary>A provider that never has an advert to show, as a network with no fill or no connection: requests
/// are accepted and nothing is ever ready. For runs and tests that must not be interrupted by adverts.</summary>
public sealed class NoFillAdvertising : IAdvertisingSdk, IRewardedVideo
{
    public void Initialize(Action? done) => done?.Invoke();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Empty(adUnitId);

    public IRewardedVideo RewardedVideo => this;

    public bool IsLoaded => false;

    public void Load(AdRequest request, string adUnitId) { }

    public void Show() { }

    // nothing is ever shown, so neither notification is ever raised
    public event Action? Closed { add { } remove { } }
    public event Action? Rewarded { add { } remove { } }

    private sealed class Empty(string adUnitId) : IInterstitialAd
    {
        public string AdUnitId { get; } = adUnitId;
        public bool IsLoaded => false;
        public void Load(AdRequest request) { }
        public void Show() { }
        public void Destroy() { }
    }
}
