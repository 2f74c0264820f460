using Hopscape.ArtGen.Core;
using static Hopscape.ArtGen.Core.Image;
using static Hopscape.ArtGen.Art.Pal;

namespace Hopscape.ArtGen.Art;

/// <summary>
/// The house adverts shown where an advertising network would show its own: two full-screen cards for the
/// interstitial, one for the rewarded clip, and the ring its countdown is drawn on. 16:9 cards, scaled up whole.
/// </summary>
public static class AdvertArt
{
    public const int W = 240, H = 135;

    public static void Build(AssetSet set, Atlas a)
    {
        a.Add("advert_interstitial_0", Card(set, WorldPalette.Jungle, "HOPSCAPE", "30 LEVELS TO EXPLORE", seed: 11, night: false));
        a.Add("advert_interstitial_1", Card(set, WorldPalette.Night, "NIGHT WORLD", "THE GLOW AWAITS YOU", seed: 23, night: true));
        a.Add("advert_rewarded", Card(set, WorldPalette.Winter, "KEEP PLAYING", "WATCH TO CONTINUE", seed: 37, night: false, heart: true));

        var ring = new Image(40, 40);
        ring.Circle(20, 20, 19, Ink);
        ring.Circle(20, 20, 18, Gold.Mid);
        ring.Circle(20, 20, 15, Gold.Dark);
        ring.Circle(20, 20, 13, Rgb(0x1e1a30));
        ring.Outline(Ink);
        a.Add("advert_countdown_ring", ring);
    }

    static Image Card(AssetSet set, WorldPalette w, string title, string line, uint seed, bool night, bool heart = false)
    {
        var img = new Image(W, H);
        // sky, far hills in the world's parallax tones, a strip of ground
        for (int y = 0; y < H; y++)
        {
            uint c = Mix(w.SkyTop, w.SkyBottom, y / (double)(H - 1));
            img.Rect(0, y, W, 1, c);
        }
        var rng = new Rng(seed);
        if (night)
        {
            for (int i = 0; i < 40; i++) img.Set(rng.Int(W), rng.Int(70), i % 5 == 0 ? w.Glow : White);
            // the moon keeps clear of the title, whose letters it would show through
            img.Ball(222, 46, 10, 10, new Ramp(Ink, Rgb(0xc8c0a0), Rgb(0xe8e0c0), Rgb(0xf8f2dc), Rgb(0xffffff)), hi: false);
        }
        for (int layer = 0; layer < 3; layer++)
        {
            int baseY = 70 + layer * 14;
            double phase = rng.Float() * 6.28, freq = 0.03 + layer * 0.012;
            for (int x = 0; x < W; x++)
            {
                int top = baseY - (int)(Math.Sin(x * freq + phase) * (10 - layer * 2)) - (int)(Math.Sin(x * freq * 2.7 + phase) * 4);
                img.Rect(x, top, 1, H - top, w.Layers[layer + 1]);
            }
        }
        int ground = H - 18;
        img.Rect(0, ground, W, 18, w.Ground.Mid);
        img.Rect(0, ground, W, 4, w.Top.Mid);
        img.Rect(0, ground, W, 1, w.Top.Hi);
        img.Rect(0, ground + 4, W, 1, w.Top.Dark);
        for (int x = 3; x < W; x += 11) img.Rect(x, ground + 8 + (x / 11) % 3 * 3, 3, 2, w.Ground.Dark);

        // the hero mid-jump with a trail of pickups
        var hero = PlayerArt.Draw(new PlayerArt.Pose(FrontFootY: -3, BackFootY: -1, FrontHandX: 5, FrontHandY: 1, BackHandY: 3)).Scaled(2);
        img.Blit(hero, 4, ground - hero.Height + 4);
        if (heart)
        {
            var h = UiArt.Heart(true).Scaled(3);
            img.Blit(h, 170, ground - h.Height - 16);
        }
        else
        {
            for (int i = 0; i < 4; i++) img.Blit(ObjectArt.CoinFrame(i % 4), 110 + i * 22, ground - 40 - (int)(Math.Sin(i * 0.9) * 10));
            img.Blit(ObjectArt.StarFrame(0, 24), 200, ground - 56);
        }

        var t = UiArt.Gradient(FontArt.Text(set, title, 3), Gold);
        img.Blit(UiArt.Shadow(t), (W - t.Width) / 2 + 2, 10);
        img.Blit(t, (W - t.Width) / 2, 8);
        var l = FontArt.Text(set, line, 1);
        img.Blit(l, (W - l.Width) / 2, 8 + t.Height + 4);

        // a thin frame so the card reads as a card on any background
        img.Rect(0, 0, W, 2, Ink); img.Rect(0, H - 2, W, 2, Ink); img.Rect(0, 0, 2, H, Ink); img.Rect(W - 2, 0, 2, H, Ink);
        return img;
    }

    static uint Mix(uint a, uint b, double t)
    {
        int C(int shift) => (int)Math.Round(((a >> shift) & 0xFF) * (1 - t) + ((b >> shift) & 0xFF) * t);
        return Rgb((C(16) << 16) | (C(8) << 8) | C(0));
    }
}
