using Hopscape.Engine;

namespace Hopscape;

/// <summary>Lets levels and templates name assets in their fields: sprites, animation sets, fonts and sounds, each by name.</summary>
public static class AssetBinding
{
    public static void Register(Runtime runtime)
    {
        FieldBinder.RegisterConverter(typeof(AudioClip), (name, _) => AudioClipLibrary.For(runtime).Get(name));
        foreach (var type in new[] { typeof(Sprite), typeof(AnimationSet), typeof(BitmapFont) })
        {
            FieldBinder.RegisterConverter(type, (name, _) =>
                AssetStore.Of(runtime).TryResolveReference(type, name, out var value)
                    ? value
                    : throw new AssetException(name, $"no {type.Name} named '{name}'"));
        }
    }
}
