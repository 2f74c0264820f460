using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Plays one state while another animator (by default the parent's) is switched on and another state while it
/// is off. Our animators only draw their own object, so this is how the icicles of a group all shake while the
/// group's shake is on.
/// </summary>
public class AnimatorSwitchEcho : Component
{
    /// <summary>The animator whose switch is followed; empty means the parent's.</summary>
    public SpriteAnimator? source;
    public string onState = "";
    public string offState = "";

    private SpriteAnimator? _own;

    protected override void OnBegin()
    {
        _own = Get<SpriteAnimator>();
        source ??= Entity.Parent?.Get<SpriteAnimator>();
    }

    protected override void OnFrame()
    {
        if (_own == null || source == null) return;
        string state = source.IsLiveAndEnabled ? onState : offState;
        // asking for the state it is already in keeps it playing where it is
        if (state.Length > 0) _own.Play(state);
    }
}
