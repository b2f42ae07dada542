/*
 * Turns the XML catalogues into PNG files: DrawAll goes through Families, reads each entry's index
 * and name, derives a strength from its position and passes name and strength to that family's
 * draw method. Each draw method starts a new canvas and fills shapes from back to front, so the
 * order of the calls decides what stays visible. Soldier and Commando share helpers with fixed
 * body positions, Zombie places its parts along a leaning spine, and Ship computes its proportions
 * from strength. Names are compared exactly, and an unknown one still gets its family's basic
 * picture.
 */
using System.Numerics;
using System.Xml;
using static Battlegrid.AssetGen.Shapes;

namespace Battlegrid.AssetGen;

/// <summary>
/// Draws the unit-button icons: one picture per catalogue entry, written where the placement board
/// looks for it (folder + index text + "/Icon/" + name + ".png"). Side views facing right in
/// neutral colours with a blue accent, so an icon reads the same whichever side the player edits.
/// The catalogues decide which icons exist; the unit's name picks its details.
/// </summary>
public static class UnitIcons
{
    /// <summary>
    /// The drawing coordinates are written for a 128-unit square, so changing this resizes the
    /// canvas without scaling the figures.
    /// </summary>
    public const int Size = 128;

    private static readonly Rgba Cloth = Rgba.Hex("A7B0BA");
    private static readonly Rgba ClothDark = Rgba.Hex("7B8591");
    private static readonly Rgba Trousers = Rgba.Hex("4A5361");
    private static readonly Rgba Skin = Rgba.Hex("E0B48C");
    private static readonly Rgba ZombieSkin = Rgba.Hex("8FA86A");
    private static readonly Rgba ZombieDark = Rgba.Hex("5F7444");
    private static readonly Rgba Olive = Rgba.Hex("5B6B3F");
    private static readonly Rgba Khaki = Rgba.Hex("8A7F5C");
    private static readonly Rgba Gun = Rgba.Hex("2B2F36");
    private static readonly Rgba Beret = Rgba.Hex("7A1F2B");
    private static readonly Rgba Vest = Rgba.Hex("3A4556");
    private static readonly Rgba Accent = Rgba.Hex("2F6FE0");
    private static readonly Rgba Gold = Rgba.Hex("F2B632");
    private static readonly Rgba Bone = Rgba.Hex("E6DCC3");
    private static readonly Rgba Flame = Rgba.Hex("E0813A");
    private static readonly Rgba Charge = Rgba.Hex("B8402E");
    private static readonly Rgba Acid = Rgba.Hex("A7C93A");
    private static readonly Rgba Hull = Rgba.Hex("9AA3AD");
    private static readonly Rgba Deck = Rgba.Hex("D5D9DE");
    private static readonly Rgba Sea = Rgba.Hex("2A6F97");
    /// <summary>
    /// The last two digits are alpha: hex 40 is 64 of 255, about a quarter opaque.
    /// </summary>
    private static readonly Rgba Shadow = Rgba.Hex("00000040");

    /// <summary>
    /// Ties each catalogue to its output folder and draw method. A new family needs a method that
    /// takes the name and a strength from 0 to 100 and returns a finished canvas.
    /// </summary>
    private static readonly (string File, string Folder, Func<string, int, Canvas> Draw)[] Families =
    [
        ("Soldiers.xml", "Database/Infantry/", Soldier),
        ("Zombies.xml", "Database/Zombie/", Zombie),
        ("Commandos.xml", "Database/Commando/", Commando),
        ("Ships.xml", "Database/Vehicles/", Ship),
    ];

    /// <summary>Draws every icon the catalogues under dataRoot/Database name.</summary>
    public static void DrawAll(string dataRoot)
    {
        foreach ((string file, string folder, Func<string, int, Canvas> draw) in Families)
        {
            var document = new XmlDocument();
            document.Load(Path.Combine(dataRoot, "Database", file));
            // The root element is taken as the last child because an XML declaration may come
            // before it, so nothing, not even a comment, may follow the root.
            XmlNode catalogue = document.LastChild ?? throw new InvalidDataException($"{file} has no catalogue element");
            int count = catalogue.ChildNodes.Count;
            int position = 0;
            // Every child must be an entry: a comment between entries has no index element and
            // would stop the run with the exception below. It would also count towards the
            // strength scale.
            foreach (XmlNode entry in catalogue.ChildNodes)
            {
                string index = entry["index"]?.InnerText ?? throw new InvalidDataException($"{file}: an entry has no index");
                string name = entry["name"]?.InnerText ?? throw new InvalidDataException($"{file}: an entry has no name");
                // Strength is the entry's place in the catalogue scaled to 0 to 100 in whole
                // numbers: four entries get 0, 33, 66 and 100. The catalogue must therefore run
                // from weakest to strongest, and a lone entry gets 0, which avoids dividing by
                // zero.
                Canvas canvas = draw(name, count <= 1 ? 0 : position * 100 / (count - 1));
                string path = Path.Combine(dataRoot, folder + index.Trim(), "Icon", name + ".png");
                // Creating a folder that already exists does nothing, so the icons can be drawn
                // again over an earlier run.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                PngWriter.Write(path, canvas.Width, canvas.Height, canvas.ToRgba());
                Console.WriteLine($"wrote {path} ({canvas.Width}x{canvas.Height})");
                position++;
            }
        }
    }

    // ---- land units: a figure standing on x ≈ 56, facing right ----

    private static void Ground(Canvas c, float halfWidth = 34) => c.Fill(Ellipse(new(60, 116), halfWidth, 6), Shadow);

    /// <summary>
    /// Scale widens the limbs, boots and stance, but the feet stay at y = 112, so every figure
    /// keeps the same ground line. The boots come last to cover the leg ends.
    /// </summary>
    private static void Legs(Canvas c, Rgba colour, float spread = 5, float top = 80, float scale = 1f)
    {
        c.Fill(Segment(new(56, top), new(56 - spread * scale, 112), 6 * scale), colour);
        c.Fill(Segment(new(58, top), new(60 + spread * scale, 112), 6 * scale), colour);
        c.Fill(RoundedRect(44 - spread * scale, 108, 16 * scale, 6, 2), Gun);
        c.Fill(RoundedRect(54 + spread * scale, 108, 16 * scale, 6, 2), Gun);
    }

    /// <summary>
    /// Bulk widens the torso evenly around x = 57: 1.3 gives a half width of 15.6. The torso
    /// reaches down to y = 84, past the leg tops at 80, so it must be drawn after Legs to hide the
    /// hips.
    /// </summary>
    private static void UprightBody(Canvas c, float bulk, Rgba cloth)
    {
        float half = 12 * bulk;
        c.Fill(RoundedRect(57 - half, 44, half * 2, 40, 7), cloth);
        // The blue accent: a shoulder patch on the near side.
        c.Fill(RoundedRect(58, 48, 9, 8, 2), Accent);
    }

    private static void Head(Canvas c, Vector2 at, Rgba skin, float radius = 10) => c.Fill(Circle(at, radius), skin);

    private static void Helmet(Canvas c, Vector2 head, Rgba colour)
    {
        // Cutting away everything from one unit below the head's centre leaves a dome. The cutting
        // rectangle starts at x = 0 and is as wide as the canvas, so it removes the lower part at
        // any head position.
        c.Fill(Minus(Circle(head + new Vector2(0, -1), 12), RoundedRect(0, head.Y + 1, Size, Size, 0)), colour);
        c.Fill(RoundedRect(head.X - 13, head.Y - 1, 27, 4, 2), colour);
    }

    private static void BeretOn(Canvas c, Vector2 head)
    {
        // The negative angle tilts the front edge upwards, and the badge offset lies almost on the
        // tilted long axis. Changing the angle means moving the badge too.
        c.Fill(Ellipse(head + new Vector2(-2, -8), 12, 5.5f, -12), Beret);
        c.Fill(Circle(head + new Vector2(7, -10), 2), Gold);
    }

    /// <summary>A gun held across the body: the arm from the shoulder to the grip, then the weapon.</summary>
    private static void HeldGun(Canvas c, float length, float thickness, Rgba arm, float rise = 6)
    {
        // The grip is the same for every weapon, so length moves only the muzzle: length 62 with
        // rise 4 ends at (112, 66). Lengths much beyond 72 run off the canvas.
        var grip = new Vector2(70, 66);
        c.Fill(Segment(new(58, 52), grip, 5), arm);
        c.Fill(Segment(new(50, 70), new(50 + length, 70 - rise), thickness / 2), Gun);
        // Colours compare by value, so a Cloth sleeve ends in a bare hand, while any other arm
        // colour carries on into the hand.
        c.Fill(Circle(grip, 4), arm == Cloth ? Skin : arm);
    }

    private static Canvas Soldier(string name, int strength)
    {
        var c = new Canvas(Size, Size);
        var head = new Vector2(60, 32);
        float bulk = name is "Minigunner" ? 1.3f : name is "Machine Gunner" or "Flamethrower" or "Grenadier" ? 1.1f : 1f;
        Ground(c);
        // Gear on the back is drawn before the torso, which hides its front edge. The tank spans x
        // 30 to 46 and this torso starts at 43.8, so they overlap without a gap.
        if (name == "Flamethrower")
        {
            c.Fill(RoundedRect(30, 44, 16, 36, 7), Flame);
        }
        else if (name is "Rifleman" or "Machine Gunner" or "Rocket Trooper")
        {
            c.Fill(RoundedRect(36, 48, 14, 28, 4), Olive);
        }
        Legs(c, Trousers);
        UprightBody(c, bulk, Cloth);
        Head(c, head, name == "Flamethrower" ? ClothDark : Skin);
        if (name == "Sniper")
        {
            // The cut runs through the circle's centre, leaving exactly its upper half as a cap;
            // the peak then extends only forwards, to the right.
            c.Fill(Minus(Circle(head + new Vector2(0, -1), 11), RoundedRect(0, head.Y - 1, Size, Size, 0)), Khaki);
            c.Fill(RoundedRect(head.X, head.Y - 4, 16, 4, 2), Khaki);
        }
        else if (name != "Flamethrower")
        {
            Helmet(c, head, name == "Minigunner" ? Vest : Olive);
        }
        else
        {
            c.Fill(RoundedRect(head.X + 2, head.Y - 4, 10, 8, 3), Gun);
        }
        switch (name)
        {
            case "Machine Gunner":
                HeldGun(c, 62, 8, Cloth, 4);
                c.Fill(RoundedRect(64, 68, 10, 9, 2), Olive);
                c.Fill(Segment(new(100, 66), new(106, 80), 1.5f), Gun);
                break;
            case "Sniper":
                HeldGun(c, 72, 4.5f, Cloth, 8);
                c.Fill(RoundedRect(78, 57, 16, 5, 2), Gun);
                break;
            case "Rocket Trooper":
                // The raised arm comes first so that the launcher tube covers the hand.
                c.Fill(Segment(new(58, 52), new(64, 44), 5), Cloth);
                c.Fill(Segment(new(34, 46), new(104, 36), 6), Olive);
                c.Fill(Ellipse(new(106, 36), 8, 6, -8), Khaki);
                break;
            case "Grenadier":
                HeldGun(c, 54, 6, Cloth);
                c.Fill(RoundedRect(88, 59, 16, 9, 3), Gun);
                for (int i = 0; i < 3; i++)
                {
                    c.Fill(Circle(new(48 + i * 8, 82), 3.5f), Olive);
                }
                break;
            case "Flamethrower":
                c.Fill(Segment(new(44, 60), new(54, 74), 2), Gun);
                HeldGun(c, 50, 6, Cloth, 4);
                // The flame starts at x = 100, where the gun of length 50 ends; change both
                // together.
                c.Fill(Polygon(new(100, 62), new(118, 56), new(124, 64), new(116, 70)), Flame);
                break;
            case "Minigunner":
                c.Fill(RoundedRect(46, 50, 22, 20, 4), Vest);
                HeldGun(c, 60, 11, Cloth, 2);
                c.Fill(Circle(new(60, 74), 9), Olive);
                break;
            // Rifleman and any unlisted name get the plain rifle.
            default:
                HeldGun(c, 58, 5, Cloth);
                break;
        }
        // The marks come last so that no part of the figure can cover them.
        StrengthMarks(c, strength);
        return c;
    }

    private static Canvas Commando(string name, int strength)
    {
        var c = new Canvas(Size, Size);
        var head = new Vector2(60, 32);
        float bulk = name is "Heavy Commando" ? 1.3f : name is "Breacher" or "Commander" ? 1.1f : 1f;
        Ground(c);
        // As with the soldiers, back gear goes before the torso: the three charges span x 30 to
        // 48, and the body covers the last three units.
        if (name == "Demolition")
        {
            for (int i = 0; i < 3; i++)
            {
                c.Fill(RoundedRect(30 + i * 6, 46, 6, 30, 2), Charge);
            }
        }
        else if (name == "Commander")
        {
            c.Fill(RoundedRect(34, 46, 14, 30, 3), Vest);
            c.Fill(Segment(new(40, 46), new(36, 14), 1.5f), Gun);
        }
        Legs(c, Olive);
        UprightBody(c, bulk, Cloth);
        if (name is not "Scout")
        {
            // The vest shares the torso's rear edge but stops four units short of the front,
            // leaving a strip of cloth: at bulk 1 it spans 45 to 65 on a torso that ends at 69.
            c.Fill(RoundedRect(57 - 12 * bulk, 50, 24 * bulk - 4, 24, 5), Vest);
        }
        Head(c, head, Skin);
        BeretOn(c, head);
        switch (name)
        {
            case "Scout":
                HeldGun(c, 48, 6, Cloth);
                c.Fill(RoundedRect(66, 26, 10, 7, 2), Gun);
                break;
            case "Raider":
                HeldGun(c, 60, 7, Cloth);
                c.Fill(RoundedRect(74, 68, 6, 10, 2), Gun);
                break;
            case "Demolition":
                HeldGun(c, 50, 8, Cloth, 3);
                c.Fill(RoundedRect(40, 78, 10, 8, 2), Gold);
                break;
            case "Marksman":
                HeldGun(c, 72, 6, Cloth, 8);
                c.Fill(RoundedRect(78, 56, 18, 6, 2), Gun);
                break;
            case "Breacher":
                HeldGun(c, 52, 8, Cloth, 3);
                // Drawn after the gun, the shield hides the barrel between x = 80 and 92, and the
                // muzzle shows again beyond it.
                c.Fill(RoundedRect(80, 40, 12, 62, 4), Vest);
                c.Fill(RoundedRect(83, 48, 6, 6, 1), Accent);
                break;
            case "Heavy Commando":
                HeldGun(c, 66, 12, Cloth, 2);
                c.Fill(Segment(new(72, 76), new(66, 92), 3), Gold);
                break;
            // Commander lands here, as does any unlisted name, and both wear the star.
            default:
                HeldGun(c, 64, 9, Cloth, 5);
                c.Fill(Star(new(52, 58), 5, 2.2f), Gold);
                break;
        }
        StrengthMarks(c, strength);
        return c;
    }

    private static Canvas Zombie(string name, int strength)
    {
        var c = new Canvas(Size, Size);
        // k scales the body around the hip, while lean is the spine's angle from upright in
        // degrees.
        float k = name switch { "Behemoth" => 1.3f, "Brute" => 1.18f, "Bloater" => 1.12f, "Runner" => 0.95f, _ => 1f };
        float lean = name switch { "Runner" => 36f, "Stalker" => 40f, "Bloater" => 12f, _ => 26f };
        var hip = new Vector2(52, 80);
        Ground(c, 30 * k);
        // Staggered legs: one forward, one dragging behind.
        c.Fill(Segment(hip, new(hip.X + 12 * k, 110), 6 * k), Trousers);
        c.Fill(Segment(hip, new(hip.X - 12 * k, 108), 6 * k), Trousers);
        float a = lean * MathF.PI / 180f;
        // A unit vector along the spine; body parts sit at hip + up * distance, so changing the
        // lean moves them together. At 26 degrees and k = 1 the shoulder lands near (68.7, 45.8).
        Vector2 up = new(MathF.Sin(a), -MathF.Cos(a));
        Vector2 shoulder = hip + up * 38 * k;
        if (name == "Bloater")
        {
            c.Fill(Circle(hip + up * 20 * k + new Vector2(6, 0), 22 * k), Cloth);
        }
        else
        {
            c.Fill(Segment(hip + up * 4, shoulder, 12 * k), Cloth);
        }
        // The blue accent: a torn stripe across the shirt.
        c.Fill(Segment(hip + up * 18 * k + new Vector2(-8, 2), hip + up * 22 * k + new Vector2(10, -2), 2.5f * k), Accent);
        if (name == "Behemoth")
        {
            for (int i = 0; i < 3; i++)
            {
                // The spikes sit 16, 26 and 36 scaled units up the spine. Their bases start inside
                // the torso's half width of 12 * k, so no gap shows, and the tips point backwards.
                Vector2 baseAt = hip + up * (16 + i * 10) * k + new Vector2(-10 * k, 0);
                c.Fill(Polygon(baseAt, baseAt + new Vector2(-12, -4), baseAt + new Vector2(2, -6)), Bone);
            }
        }
        if (name == "Brute")
        {
            c.Fill(Circle(shoulder + new Vector2(-4, 2), 13 * k), ZombieDark);
        }
        Vector2 head = shoulder + new Vector2(9 * k, -10 * k);
        float reach = name is "Stalker" ? 46 : 38;
        // Arms stretched forward, the far one a shade darker.
        c.Fill(Segment(shoulder + new Vector2(-2, 6), shoulder + new Vector2(reach * k - 4, 14), 4 * k), ZombieDark);
        // The square root makes the head grow more slowly than the body: at k = 1.3 its radius is
        // 11.4, not 13.
        c.Fill(Head(head, name == "Spitter" ? 11 : 10 * MathF.Sqrt(k)), ZombieSkin);
        c.Fill(Circle(head + new Vector2(4 * k, -2), 2f), Rgba.Hex("F5E04A"));
        // The near arm follows the head and the far arm precedes it, which gives the figure its
        // depth.
        c.Fill(Segment(shoulder + new Vector2(2, 8), shoulder + new Vector2(reach * k, 10), 4.5f * k), ZombieSkin);
        switch (name)
        {
            case "Spitter":
                c.Fill(Circle(head + new Vector2(4, 10), 7), Acid);
                c.Fill(Circle(head + new Vector2(18, 14), 3), Acid);
                c.Fill(Circle(head + new Vector2(26, 20), 2), Acid);
                break;
            case "Stalker":
                // This repeats the end point of the near arm above, so the claws stay attached
                // only if both change together.
                Vector2 hand = shoulder + new Vector2(reach * k, 10);
                for (int i = -1; i <= 1; i++)
                {
                    c.Fill(Segment(hand, hand + new Vector2(10, i * 5 + 2), 1.4f), Bone);
                }
                break;
            case "Behemoth":
                c.Fill(Segment(shoulder + new Vector2(reach * k, 10), shoulder + new Vector2(reach * k + 4, -22), 5), Khaki);
                break;
            case "Bloater":
                c.Fill(Circle(hip + up * 22 * k + new Vector2(16, 4), 4), Acid);
                break;
        }
        StrengthMarks(c, strength);
        return c;
    }

    /// <summary>
    /// Unlike the other overload, this one paints nothing and returns the shape for the caller to
    /// fill.
    /// </summary>
    private static Func<Vector2, bool> Head(Vector2 at, float radius) => Circle(at, radius);

    // ---- ships: side view on a strip of sea, longer ships drawn longer ----

    private static Canvas Ship(string name, int strength)
    {
        var c = new Canvas(Size, Size);
        // Strength stretches the hull from 60 to 120 units around x = 64 and raises the deck from
        // y = 80 to 74. Ships show their rank through these proportions and get no corner marks.
        float length = 60 + strength * 0.6f;
        float left = 64 - length / 2;
        float right = 64 + length / 2;
        float deck = 80 - strength * 0.06f;
        const float water = 96;
        c.Fill(RoundedRect(4, water - 2, 120, 18, 6), Sea.WithAlpha(150));
        // The hull goes over the sea strip and reaches six units below the waterline. Its deck
        // edge climbs three units towards the bow, and the accent stripe below follows the same
        // slope.
        c.Fill(Polygon(new(left, deck), new(right + 8, deck - 3), new(right - 6, water + 6), new(left + 6, water + 6)), Hull);
        c.Fill(Polygon(new(left + 2, deck + 5), new(right + 4, deck + 2), new(right + 2, deck + 6), new(left + 3, deck + 9)), Accent);
        float houseW = length * 0.28f;
        float houseH = 12 + strength * 0.08f;
        float houseX = 60 - houseW / 2;
        // The extra unit of height sinks the house into the hull, so no seam shows at the deck.
        c.Fill(RoundedRect(houseX, deck - houseH, houseW, houseH + 1, 2), Deck);
        c.Fill(RoundedRect(houseX + 3, deck - houseH + 3, houseW - 6, 3, 1), Gun);
        float mastTop = deck - houseH - 20 - strength * 0.12f;
        float mastX = houseX + houseW * 0.35f;
        c.Fill(Segment(new(mastX, deck - houseH), new(mastX, mastTop), 1.5f), Gun);
        c.Fill(Polygon(new(mastX, mastTop), new(mastX - 14, mastTop + 4), new(mastX, mastTop + 9)), Accent);
        bool twoTurrets = name is "Destroyer" or "Cruiser" or "Battleship";
        float gunSize = 5 + strength * 0.05f;
        // The gun stands 45 percent of the way from the house front to the bow; aftX mirrors this
        // towards the stern, so both follow the ship's length.
        float foreX = houseX + houseW + (right - houseX - houseW) * 0.45f;
        if (name == "Missile Boat")
        {
            c.Fill(Polygon(new(foreX - 8, deck), new(foreX + 8, deck), new(foreX + 10, deck - 10), new(foreX - 4, deck - 10)), Gun);
            c.Fill(Segment(new(foreX - 2, deck - 12), new(foreX + 12, deck - 16), 2), Rgba.Hex("E6E6E6"));
        }
        else
        {
            Turret(c, new(foreX, deck), gunSize, +1, name == "Battleship" ? 2 : 1);
        }
        if (twoTurrets)
        {
            float aftX = left + (houseX - left) * 0.45f;
            Turret(c, new(aftX, deck), gunSize, -1, name == "Battleship" ? 2 : 1);
            c.Fill(RoundedRect(houseX + houseW * 0.55f, deck - houseH - 8, 7, 9, 1.5f), Rgba.Hex("5A626D"));
        }
        return c;
    }

    private static void Turret(Canvas c, Vector2 at, float size, int facing, int barrels)
    {
        for (int i = 0; i < barrels; i++)
        {
            // Barrels are stacked 3.2 apart, exactly twice their half width, so a pair touches
            // without overlapping.
            float y = at.Y - size * 0.55f - i * 3.2f;
            c.Fill(Segment(new(at.X, y), new(at.X + facing * size * 2.6f, y - 1), 1.6f), Gun);
        }
        // The cut at deck level leaves the upper half as a dome. It is drawn after the barrels to
        // hide their inner ends: a barrel reaches 2.6 * size and the dome covers the first 1.2.
        c.Fill(Minus(Ellipse(at, size * 1.2f, size), RoundedRect(0, at.Y, Size, Size, 0)), Hull);
        c.Fill(Ellipse(at + new Vector2(0, -size * 0.4f), size * 0.9f, size * 0.25f), Rgba.Hex("7B8591"));
    }

    /// <summary>Small gold pips in the top-left corner: stronger units of a family wear more.</summary>
    private static void StrengthMarks(Canvas c, int strength)
    {
        // Whole division gives no pip below 34, one from 34 to 67 and two from 68 to 100. The step
        // of 9 below equals a chevron's height of 6 plus its thickness of 3, which keeps the pips
        // apart.
        int pips = strength / 34;
        for (int i = 0; i < pips; i++)
        {
            c.Fill(Chevron(new(14, 12 + i * 9), 14, 6, 3), Gold);
        }
    }
}
