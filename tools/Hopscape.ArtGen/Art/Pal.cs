/*
 * Holds the fixed colours that the drawing code reads. Pal has the ramps shared by all worlds,
 * while WorldPalette bundles one world's materials and sky, with ready instances for jungle,
 * winter and night. A Ramp runs from outline through dark, mid and light to highlight, and drawing
 * code picks a tone by that role, so swapping the ramp recolours a picture without changing its
 * shape. Static fields are set in the order they are written, and both types depend on that.
 */
using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;

namespace Hopscape.ArtGen.Art;

/// <summary>The shared colours: one outline, a few character ramps, and each world's ramps.</summary>
public static class Pal
{
    /// <summary>
    /// Fully transparent, and the value that drawing code tests for or paints with to mean an empty
    /// pixel.
    /// </summary>
    public static readonly uint Clear = 0;
    /// <summary>
    /// Has to stay above the ramps that use it: moved below them, it would still be 0 when they are
    /// built, and their outlines would be transparent.
    /// </summary>
    public static readonly uint Ink = Rgb(0x1e1424);      // the outline of every character and object
    /// <summary>
    /// A warm off-white. Text recolouring compares pixels with this exact value to find the
    /// brightest part of the letters, so it is not interchangeable with 0xffffff.
    /// </summary>
    public static readonly uint White = Rgb(0xfff8ec);
    public static readonly uint Black = Rgb(0x0e0a12);

    public static readonly Ramp Skin = new(Ink, Rgb(0xc0683c), Rgb(0xeea070), Rgb(0xffcfa0), Rgb(0xffe8d0));
    public static readonly Ramp Hair = new(Ink, Rgb(0x4a2a1a), Rgb(0x74442a), Rgb(0x9c6638), Rgb(0xc08850));
    public static readonly Ramp Red = new(Ink, Rgb(0x7e1c2e), Rgb(0xc8343c), Rgb(0xf06048), Rgb(0xffa078));
    public static readonly Ramp Blue = new(Ink, Rgb(0x1c2f66), Rgb(0x2a5cb0), Rgb(0x4f92e0), Rgb(0x9ccaf8));
    public static readonly Ramp Gold = new(Ink, Rgb(0x9a5a10), Rgb(0xe09a1c), Rgb(0xffd23c), Rgb(0xfff4a8));
    public static readonly Ramp Leather = new(Ink, Rgb(0x38201a), Rgb(0x5e3624), Rgb(0x8a5532), Rgb(0xb07a4c));
    public static readonly Ramp Steel = new(Ink, Rgb(0x404a5c), Rgb(0x7484a0), Rgb(0xaebcd0), Rgb(0xeef4ff));
    public static readonly Ramp Stone = new(Ink, Rgb(0x3c3848), Rgb(0x686478), Rgb(0x9892a4), Rgb(0xccc6d4));
    public static readonly Ramp Green = new(Ink, Rgb(0x1d5a30), Rgb(0x2f9a3e), Rgb(0x6ccf4c), Rgb(0xc2f07a));
    public static readonly Ramp Purple = new(Ink, Rgb(0x3a1f5c), Rgb(0x6b3a9c), Rgb(0x9c62d0), Rgb(0xd0a4f4));
    public static readonly Ramp Toxic = new(Ink, Rgb(0x2c6a1c), Rgb(0x5cbc26), Rgb(0xa8f040), Rgb(0xeaffa0));
    /// <summary>
    /// Ice and Fire carry a tinted outline of their own in place of Ink. Drawings that want it must
    /// pass the ramp's Outline, as the icicle does.
    /// </summary>
    public static readonly Ramp Ice = new(Rgb(0x1e3a5c), Rgb(0x5a9ad0), Rgb(0x94d0f4), Rgb(0xcceeff), Rgb(0xffffff));
    public static readonly Ramp Fire = new(Rgb(0x6a1a10), Rgb(0xd8481c), Rgb(0xff8a20), Rgb(0xffd048), Rgb(0xfffbd0));
    public static readonly Ramp Wood = new(Ink, Rgb(0x5a3218), Rgb(0x8c5426), Rgb(0xbc7c3a), Rgb(0xe0a860));
    public static readonly Ramp Cloth = new(Ink, Rgb(0xb0a49a), Rgb(0xe4dccf), Rgb(0xfff8ec), Rgb(0xffffff));
}

/// <summary>The materials of one world, so one drawing routine yields three tilesets.</summary>
public sealed record WorldPalette(
    string Name,
    Ramp Ground, Ramp Top, Ramp Rock, Ramp Plank, Ramp Accent, Ramp Foliage, Ramp Ice,
    uint SkyTop, uint SkyBottom, uint[] Layers, uint Glow)
{
    /// <summary>
    /// Name is more than a label: it goes into sprite names, and the brick and cloud drawings
    /// compare it with "jungle" and "night" to choose special colours. A changed spelling would
    /// silently select the general colours.
    /// </summary>
    public static readonly WorldPalette Jungle = new("jungle",
        Ground: new(Rgb(0x2a1410), Rgb(0x5c3420), Rgb(0x8a5230), Rgb(0xb07440), Rgb(0xd09a5c)),
        Top: new(Rgb(0x103818), Rgb(0x1f7a2c), Rgb(0x3db43a), Rgb(0x86e04e), Rgb(0xd4ff8a)),
        Rock: new(Rgb(0x2a1c22), Rgb(0x5a4640), Rgb(0x86705e), Rgb(0xb09a80), Rgb(0xd8c8a8)),
        Plank: new(Rgb(0x2a1410), Rgb(0x6a3c1c), Rgb(0xa0622a), Rgb(0xd0913e), Rgb(0xf0c070)),
        Accent: new(Rgb(0x3a1010), Rgb(0xb8401c), Rgb(0xf07a2a), Rgb(0xffc04a), Rgb(0xfff0a0)),
        Foliage: new(Rgb(0x0c2c16), Rgb(0x17602a), Rgb(0x2c9438), Rgb(0x5ccc48), Rgb(0xb8f27a)),
        Ice: new(Rgb(0x1e3a5c), Rgb(0x5a9ad0), Rgb(0x94d0f4), Rgb(0xcceeff), Rgb(0xffffff)),
        SkyTop: Rgb(0x5cc8e8), SkyBottom: Rgb(0xe8f4b0),
        Layers: new[] { Rgb(0x9ad8b4), Rgb(0x5fb078), Rgb(0x2f7a44), Rgb(0x16482a) },
        Glow: Rgb(0xffe070));

    public static readonly WorldPalette Winter = new("winter",
        Ground: new(Rgb(0x1a2240), Rgb(0x3a4a78), Rgb(0x5a70a4), Rgb(0x8098c8), Rgb(0xb0c4e8)),
        Top: new(Rgb(0x2a4068), Rgb(0xa8c4e4), Rgb(0xdceaf8), Rgb(0xf4faff), Rgb(0xffffff)),
        Rock: new(Rgb(0x1a2036), Rgb(0x444c6c), Rgb(0x6a7496), Rgb(0x98a2c0), Rgb(0xc8d0e4)),
        Plank: new(Rgb(0x1c1628), Rgb(0x4c3a4c), Rgb(0x7a5c66), Rgb(0xa8848a), Rgb(0xd0b4b4)),
        Accent: new(Rgb(0x102a4c), Rgb(0x2868b0), Rgb(0x48a0e8), Rgb(0x90d4ff), Rgb(0xe8f8ff)),
        Foliage: new(Rgb(0x0c2430), Rgb(0x1c4a4c), Rgb(0x2e6e68), Rgb(0x4c9688), Rgb(0xa8dcd0)),
        Ice: new(Rgb(0x1e3a5c), Rgb(0x5a9ad0), Rgb(0x94d0f4), Rgb(0xcceeff), Rgb(0xffffff)),
        SkyTop: Rgb(0x7aa8e0), SkyBottom: Rgb(0xe8f2ff),
        Layers: new[] { Rgb(0xd4e4f8), Rgb(0xa8c0e4), Rgb(0x7890c4), Rgb(0x4a5c94) },
        Glow: Rgb(0xc8f4ff));

    /// <summary>
    /// The one world whose Ice ramp differs from the shared Pal.Ice; jungle and winter repeat the
    /// shared values.
    /// </summary>
    public static readonly WorldPalette Night = new("night",
        Ground: new(Rgb(0x0c0a1a), Rgb(0x22203e), Rgb(0x383462), Rgb(0x504a84), Rgb(0x7068a8)),
        Top: new(Rgb(0x0a1a24), Rgb(0x1a4a5a), Rgb(0x2a7a80), Rgb(0x40b0a4), Rgb(0x8cf0d0)),
        Rock: new(Rgb(0x0c0a16), Rgb(0x2a2640), Rgb(0x443e60), Rgb(0x625a84), Rgb(0x8c84ac)),
        Plank: new(Rgb(0x0e0a14), Rgb(0x3a2438), Rgb(0x5c3a52), Rgb(0x845a70), Rgb(0xb08898)),
        Accent: new(Rgb(0x2a0c3a), Rgb(0x8a2ab0), Rgb(0xd050f0), Rgb(0xf8a0ff), Rgb(0xfff0ff)),
        Foliage: new(Rgb(0x060e1a), Rgb(0x12283a), Rgb(0x1e4458), Rgb(0x306878), Rgb(0x60c0b0)),
        Ice: new(Rgb(0x0e2440), Rgb(0x3a6ab0), Rgb(0x6aa8e0), Rgb(0xa8d8ff), Rgb(0xf0fcff)),
        SkyTop: Rgb(0x0a0a24), SkyBottom: Rgb(0x3a2a64),
        Layers: new[] { Rgb(0x2c2858), Rgb(0x201e44), Rgb(0x151430), Rgb(0x0b0a1c) },
        Glow: Rgb(0x7cfff0));

    /// <summary>
    /// Must come after the three palettes, because written above them it would capture nulls. Build
    /// loops over this list to make the per-world bricks, falling tiles and clouds, so a world left
    /// out of it gets none of them.
    /// </summary>
    public static readonly WorldPalette[] All = { Jungle, Winter, Night };
}
