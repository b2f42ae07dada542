/*
 * Generates picture and sound files in one pass and reports the ones it saves on the console. Main
 * takes the sprite folder from the first argument or a default, then derives the data folder above
 * it, where the unit icons and sounds go. Each picture method returns a fresh canvas, which Save
 * encodes as PNG, while sample arrays from Sounds go through WriteSound to WAV. The pictures share
 * only the palette; within one, the order of the Fill calls matters, because later shapes cover
 * earlier ones.
 */
using System.Numerics;
using static Battlegrid.AssetGen.Shapes;

namespace Battlegrid.AssetGen;

/// <summary>
/// Draws the game's interface pictures (coin, padlock, rank badges, logo crest, mode icons) into
/// src/Game/data/Sprites, the unit icons of every catalogue entry under src/Game/data/Database, and makes its interface sounds in src/Game/data/Sounds. Run: dotnet run --project tools/AssetGen -- [output folder]
/// </summary>
public static class Program
{
    /// <summary>
    /// The pictures below share this palette, so changing a colour changes each one that uses it:
    /// Sea is both the water of the naval icon and the globe of the online one.
    /// </summary>
    private static readonly Rgba Gold = Rgba.Hex("F2B632");
    private static readonly Rgba DarkGold = Rgba.Hex("B07E12");
    private static readonly Rgba LightGold = Rgba.Hex("FFE08A");
    private static readonly Rgba Slate = Rgba.Hex("1E2530");
    private static readonly Rgba SlateLight = Rgba.Hex("3A4556");
    private static readonly Rgba White = Rgba.Hex("FFFFFF");
    private static readonly Rgba Blue = Rgba.Hex("2F6FE0");
    private static readonly Rgba Red = Rgba.Hex("D8363A");
    private static readonly Rgba Grass = Rgba.Hex("5E8C3A");
    private static readonly Rgba Sea = Rgba.Hex("2A6F97");
    private static readonly Rgba Grey = Rgba.Hex("7D7F82");

    public static int Main(string[] args)
    {
        // The default is relative to the current directory, so without an argument the tool must
        // run from the folder that holds src.
        string root = args.Length > 0 ? args[0] : Path.Combine("src", "Game", "data", "Sprites");
        Save(root, "UI/Coin", Coin());
        Save(root, "UI/Padlock", Padlock());
        Save(root, "UI/Logo", Logo());
        string[] ranks = ["One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten"];
        for (int i = 0; i < ranks.Length; i++)
        {
            // Badge counts from zero: Rank_One comes from Badge(0) and Rank_Ten from Badge(9).
            Save(root, $"Ranks/Rank_{ranks[i]}", Badge(i));
        }
        Save(root, "Modes/Land", LandIcon());
        Save(root, "Modes/Naval", NavalIcon());
        Save(root, "Modes/Free", FreeIcon());
        Save(root, "Modes/Online", OnlineIcon());

        // The argument names the sprite folder, but the rest lands beside it: with out/Sprites,
        // the sounds go to out/Sounds. GetFullPath comes first because a bare name such as Sprites
        // has no parent to take.
        string data = Path.GetDirectoryName(Path.GetFullPath(root))!;
        UnitIcons.DrawAll(data);

        string sounds = Path.Combine(data, "Sounds");
        WriteSound(sounds, "UI/Click", Sounds.Click());
        WriteSound(sounds, "UI/Coin", Sounds.Coin());
        WriteSound(sounds, "UI/Refuse", Sounds.Refuse());
        WriteSound(sounds, "Battle/MusicLoop", Sounds.MarchLoop());
        // The weapons keep their sounds next to their templates.
        string weaponSounds = Path.Combine(data, "Weapons", "Sounds");
        WriteSound(weaponSounds, "Gunshot", Sounds.Gunshot());
        WriteSound(weaponSounds, "Cannon", Sounds.Cannon());
        WriteSound(weaponSounds, "MissileLaunch", Sounds.MissileLaunch());
        WriteSound(weaponSounds, "Explosion", Sounds.Blast());
        WriteSound(weaponSounds, "Hit", Sounds.Hit());
        WriteSound(weaponSounds, "Reloading", Sounds.Reloading());
        WriteSound(weaponSounds, "Reloaded", Sounds.Reloaded());
        WriteSound(weaponSounds, "Debris", Sounds.Debris());
        return 0;
    }

    private static void Save(string root, string name, Canvas canvas)
    {
        // A slash in the name becomes a subfolder, which PngWriter creates if it is missing.
        string path = Path.Combine(root, name + ".png");
        PngWriter.Write(path, canvas.Width, canvas.Height, canvas.ToRgba());
        Console.WriteLine($"wrote {path} ({canvas.Width}x{canvas.Height})");
    }

    private static void WriteSound(string root, string name, float[] samples)
    {
        string path = Path.Combine(root, name + ".wav");
        WavWriter.Write(path, samples);
        // Each float counts as one sample, and the cast keeps the fraction of a second.
        Console.WriteLine($"wrote {path} ({samples.Length / (float)WavWriter.SampleRate:0.000} s)");
    }

    private static Canvas Coin()
    {
        var c = new Canvas(64, 64);
        var center = new Vector2(32, 32);
        c.Fill(Circle(center, 30), DarkGold);
        // Shifting the smaller disc one pixel up and left leaves the dark rim thinner there (about
        // 1.6 pixels) than at the lower right (about 4.4), which reads as light from the upper
        // left.
        c.Fill(Circle(center - new Vector2(1, 1), 27), Gold);
        c.Fill(Ring(center, 22, 19), DarkGold);
        c.Fill(Star(center, 14, 6), LightGold);
        return c;
    }

    private static Canvas Padlock()
    {
        var c = new Canvas(64, 64);
        // Both rectangles end at y 40, so the cut leaves a shackle 6 pixels thick and open at the
        // bottom. The body, painted next from y 26 down, hides the ends of its legs.
        c.Fill(Minus(RoundedRect(18, 6, 28, 34, 14), RoundedRect(24, 12, 16, 28, 8)), Grey);
        c.Fill(RoundedRect(10, 26, 44, 34, 6), Gold);
        c.Fill(Circle(new Vector2(32, 40), 5), Slate);
        c.Fill(RoundedRect(30, 40, 4, 12, 1.5f), Slate);
        return c;
    }

    /// <summary>Rank badges: lieutenants and captain wear chevrons, field officers diamonds, generals stars.</summary>
    private static Canvas Badge(int rank)
    {
        var c = new Canvas(96, 96);
        var shield = Polygon(new(8, 8), new(88, 8), new(88, 52), new(48, 90), new(8, 52));
        // Lies 5 to 6 pixels inside the shield, so the gold below shows as a border.
        var inner = Polygon(new(13, 13), new(83, 13), new(83, 50), new(48, 84), new(13, 50));
        c.Fill(shield, Gold);
        c.Fill(inner, Slate);
        if (rank <= 2)
        {
            for (int i = 0; i <= rank; i++)
            {
                // Draws rank + 1 chevrons 14 pixels apart. Starting 7 higher per rank keeps the
                // group centred on y 40: rank 2 gives 26, 40 and 54.
                c.Fill(Chevron(new Vector2(48, 40 - rank * 7 + i * 14), 44, 14, 7), Gold);
            }
        }
        else if (rank <= 4)
        {
            int count = rank - 2;
            for (int i = 0; i < count; i++)
            {
                // Spreads the diamonds evenly about x 48: one sits at 48, two at 35 and 61, which
                // leaves 4 pixels between their tips.
                float x = 48 + (i - (count - 1) / 2f) * 26;
                c.Fill(Polygon(new(x, 26), new(x + 11, 42), new(x, 58), new(x - 11, 42)), Gold);
            }
        }
        else
        {
            // Ranks 5 to 9 give one to five stars, so the default case below stands for five. A
            // further rank would need its own layout.
            int count = rank - 4;
            Vector2[] places = count switch
            {
                1 => [new(48, 42)],
                2 => [new(33, 40), new(63, 40)],
                3 => [new(26, 34), new(48, 34), new(70, 34),],
                4 => [new(32, 30), new(64, 30), new(32, 56), new(64, 56)],
                _ => [new(26, 30), new(48, 30), new(70, 30), new(37, 55), new(59, 55)],
            };
            // Two stars are 30 pixels apart, but larger groups have places only 22 to 26 apart and
            // need the smaller size.
            float size = count <= 2 ? 15 : 11;
            foreach (Vector2 p in places)
            {
                c.Fill(Star(p, size, size * 0.42f), Gold);
            }
        }
        return c;
    }

    private static Canvas Logo()
    {
        var c = new Canvas(256, 256);
        var center = new Vector2(128, 128);
        c.Fill(Polygon(new(28, 24), new(228, 24), new(228, 130), new(128, 240), new(28, 130)), Gold);
        c.Fill(Polygon(new(40, 36), new(216, 36), new(216, 126), new(128, 222), new(40, 126)), Slate);
        // A grid of cells, half blue and half red: the two armies on their boards.
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                Rgba team = col < 2 ? Blue : Red;
                // Cells are 28 by 24 with gaps of 6, hence the steps of 34 and 30.
                c.Fill(RoundedRect(62 + col * 34, 56 + row * 30, 28, 24, 4), team);
            }
        }
        c.Fill(Segment(new(70, 190), new(186, 60), 6), LightGold);
        c.Fill(Segment(new(186, 190), new(70, 60), 6), LightGold);
        // The two bars cross at (128, 125), three pixels above the centre, so the same offset puts
        // the disc and star over the crossing.
        c.Fill(Circle(center + new Vector2(0, -3), 14), Gold);
        c.Fill(Star(center + new Vector2(0, -3), 11, 4.5f), Slate);
        return c;
    }

    private static Canvas LandIcon()
    {
        var c = new Canvas(128, 128);
        c.Fill(RoundedRect(4, 92, 120, 28, 8), Grass);
        c.Fill(RoundedRect(14, 64, 100, 26, 8), Blue);
        c.Fill(RoundedRect(38, 44, 48, 24, 8), Blue);
        // The barrel starts at x 80, inside the turret that ends at 86, so no gap shows between
        // them.
        c.Fill(RoundedRect(80, 50, 44, 8, 3), SlateLight);
        for (int i = 0; i < 5; i++)
        {
            // Painted last so that the wheels, at x 26 to 102, overlap both the hull's lower edge
            // and the grass.
            c.Fill(Circle(new Vector2(26 + i * 19, 94), 8), Slate);
        }
        return c;
    }

    private static Canvas NavalIcon()
    {
        var c = new Canvas(128, 128);
        c.Fill(RoundedRect(0, 92, 128, 36, 4), Sea);
        // The hull reaches y 100 while the sea starts at 92; painted after the water, its lowest 8
        // pixels stand in front of it.
        c.Fill(Polygon(new(8, 70), new(120, 70), new(104, 100), new(22, 100)), Grey);
        c.Fill(RoundedRect(44, 48, 40, 24, 4), White);
        c.Fill(RoundedRect(62, 18, 5, 34, 2), Slate);
        // The flag starts at x 67, exactly where the mast (62 plus 5 wide) ends, so moving one
        // means moving the other.
        c.Fill(Polygon(new(67, 18), new(96, 26), new(67, 34)), Blue);
        c.Fill(RoundedRect(84, 58, 34, 6, 2), Slate);
        return c;
    }

    private static Canvas FreeIcon()
    {
        var c = new Canvas(128, 128);
        c.Fill(RoundedRect(24, 16, 6, 100, 2), Slate);
        c.Fill(Polygon(new(30, 18), new(62, 30), new(30, 44)), Blue);
        c.Fill(RoundedRect(98, 16, 6, 100, 2), Slate);
        // Mirrors the blue flag about x 64: each x is 128 minus its counterpart, so 30 becomes 98
        // and 62 becomes 66.
        c.Fill(Polygon(new(98, 18), new(66, 30), new(98, 44)), Red);
        c.Fill(Segment(new(44, 104), new(84, 64), 5), LightGold);
        c.Fill(Segment(new(84, 104), new(44, 64), 5), LightGold);
        return c;
    }

    private static Canvas OnlineIcon()
    {
        var c = new Canvas(128, 128);
        var center = new Vector2(64, 64);
        c.Fill(Circle(center, 54), Sea);
        c.Fill(Ring(center, 54, 49), White);
        c.Fill(Minus(Ring(center, 49, 0), Union(RoundedRect(0, 61, 128, 6, 0), RoundedRect(61, 0, 6, 128, 0))), Sea);
        c.Fill(RoundedRect(10, 61, 108, 5, 2), White);
        c.Fill(RoundedRect(61, 10, 5, 108, 2), White);
        c.Fill(Ring(center, 30, 25), White);
        // The two dots lie opposite each other, at (-24, -20) and (24, 20) from the centre, and
        // come last to cover the white lines.
        c.Fill(Circle(new Vector2(40, 44), 10), Blue);
        c.Fill(Circle(new Vector2(88, 84), 10), Red);
        return c;
    }
}
