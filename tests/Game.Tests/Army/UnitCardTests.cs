/*
 * Drives the picker with simulated mouse input and compares the texts on the cards and the stats
 * panel with numbers worked out by hand. WriteUnitTemplates is handed to the fixture and writes
 * the weapon and unit JSON those numbers come from. A test opens a board, Hover points at a card,
 * and ShownStats reads the panel. Input takes effect through fixture.Step, so each event needs a
 * step before its result is read.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

/// <summary>
/// The picker's unit cards as a player reads them: a locked card keeps its name and price beside its
/// padlock and badge, and the stats a hovered card shows are the numbers of the unit's template.
/// The fixture's templates carry stats of our own, so a number read from the wrong place shows.
/// </summary>
public sealed class UnitCardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the templates,
    /// board or input of another.
    /// </summary>
    private readonly PlacementFixture fixture = new(WriteUnitTemplates);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_locked_card_still_shows_the_units_name_and_price_beside_its_padlock_and_the_needed_badge()
    {
        // The player holds Rank.Three while the card's badge shows Rank_Four, so it is the rank
        // that falls short: 1000 coins would cover the price of 300.
        fixture.Open(coins: 1000, rank: Rank.Three, level: 3);
        UnitButton bazooka = Card("Bazooka");

        Assert.True(bazooka.IsLocked);
        Assert.Equal("Bazooka", bazooka.UnitName!.Text);
        Assert.Equal("300", bazooka.Price!.Text);
        Assert.True(bazooka.UnitName.Object.ActiveInHierarchy);
        Assert.True(bazooka.Price.Object.ActiveInHierarchy);
        Assert.True(bazooka.Locked!.Transform.Find("Padlock")!.Object.ActiveInHierarchy);
        Assert.Equal("Sprites/Ranks/Rank_Four", bazooka.RankIcon!.Sprite?.Path);

        // Nothing of the lock lies over the name or the price: both stay readable.
        ScreenRect name = Rect(bazooka.UnitName.Object);
        ScreenRect price = Rect(bazooka.Price.Object);
        // Only rectangles are compared, not drawing order, so a part that is merely drawn beneath
        // the text would fail here too.
        foreach (string part in new[] { "Padlock", "RankIcon", "Shade" })
        {
            ScreenRect covered = Rect(bazooka.Locked.Transform.Find(part)!.Object);
            Assert.False(Overlaps(covered, name), $"{part} covers the name");
            Assert.False(Overlaps(covered, price), $"{part} covers the price");
        }
    }

    /// <summary>
    /// The rate is one shot divided by AttackDelay: 0.5 s gives 2 shots/s, 2.5 s gives 0.4 and 1.25
    /// s gives 0.8. The templates hold no price or rank, so those two columns check the catalogue
    /// entry instead.
    /// </summary>
    [Theory]
    [InlineData("Rifleman", false, "100", "12", "28 m", "2 shots/s", "3.5 m/s", "0", "SECOND LIEUTENANT")]
    [InlineData("Bazooka", true, "140", "90", "45 m", "0.4 shots/s", "2.5 m/s", "300", "MAJOR")]
    [InlineData("Brute", false, "400", "35", "1.5 m", "0.8 shots/s", "2 m/s", "150", "FIRST LIEUTENANT")]
    public void Hovering_a_land_card_shows_the_stats_of_its_template_and_catalogue_entry(string unit, bool locked, string hp, string damage, string range, string rate, string speed, string price, string rank)
    {
        fixture.Open(coins: 1000, rank: Rank.Three, level: 3);
        // The picker opens on Military, and Brute belongs to the Zombie list, which is index 2 of
        // the dropdown.
        if (unit == "Brute")
        {
            ChooseCategory(2);
        }
        // Bazooka is locked at this rank, so its row also shows that a lock does not keep the
        // stats from a hovering player.
        Assert.Equal(locked, Card(unit).IsLocked);

        Hover(unit);

        // The order must match panel.Values: health, damage, range, rate, speed, price, rank.
        Assert.Equal([hp, damage, range, rate, speed, price, rank], ShownStats(unit));
    }

    [Fact]
    public void A_ship_card_shows_its_templates_stats_and_leaving_the_card_hides_them()
    {
        fixture.Open(coins: 300, rank: Rank.Two, level: 2, naval: true);

        Hover("Cruiser");
        // Two rounds of 40 a shot; the deck gun steps every 0.8 s.
        Assert.Equal(["900", "80", "60 m", "1.25 shots/s", "6 m/s", "400", "LIEUTENANT COLONEL"], ShownStats("Cruiser"));

        // The pointer goes straight from one card to the next, so the panel has to change units
        // without being left first. WriteUnitTemplates writes no Gunboat, so only the title is
        // checked.
        Hover("Gunboat");
        Assert.Equal("Gunboat", fixture.Engine.FindFirst<UnitStatsPanel>()!.Title!.Text);

        fixture.Engine.Input.MouseMove(new Vector2(2, 2));
        fixture.Step();
        Assert.False(fixture.IsShown("StatsCard"));
    }

    [Fact]
    public void A_right_click_on_a_card_shows_its_stats_without_choosing_it()
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Three, level: 3);
        Vector2 at = fixture.Widget("Rifleman").Rect.Center;
        InputState input = fixture.Engine.Input;
        input.BeginFrame();
        input.MouseMove(new Vector2(2, 2));
        fixture.Step();
        UnitStatsPanel panel = fixture.Engine.FindFirst<UnitStatsPanel>()!;
        // Hidden by hand after the pointer is parked in the corner, so whatever shows at the end
        // comes from the click and not from an earlier hover.
        panel.Hide();
        input.BeginFrame();
        // Press and release go into the same frame, and the single step below handles both.
        input.MouseDown(MouseButton.Right, at);
        input.MouseUp(MouseButton.Right, at);
        fixture.Step();

        Assert.Equal("Rifleman", panel.Title!.Text);
        Assert.True(panel.Card!.ActiveSelf);
        // An empty ObjToSpawn is the sign that the click did not pick the unit for placing.
        Assert.Null(board.TempItem.ObjToSpawn);
    }

    [Fact]
    public void The_category_list_reads_Military_and_keeps_its_three_values()
    {
        fixture.Open();
        UiDropdown dropdown = fixture.Engine.FindFirst<DropDownScript>()!.dropdown!;

        Assert.Equal(["Military", "Commando", "Zombie"], dropdown.Options);
        Assert.Equal("Military", dropdown.SelectedText);
        // The options on screen and the script's names are separate lists whose first entries are
        // spelled differently, and both spellings are pinned here.
        Assert.Equal(["Militarty", "Commando", "Zombie"], fixture.Engine.FindFirst<DropDownScript>()!.names);
    }

    /// <summary>
    /// Inactive cards are searched as well, so a card is found even when it is hidden. Single
    /// throws if no card or more than one has the name.
    /// </summary>
    private UnitButton Card(string name) => fixture.Engine.FindAll<UnitButton>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>
    /// Calls the dropdown's handler directly instead of clicking through the list, then steps once
    /// so the picker can react.
    /// </summary>
    private void ChooseCategory(int value)
    {
        fixture.Engine.FindFirst<DropDownScript>()!.DropDownIndexChangeFunction(value);
        fixture.Step();
    }

    private void Hover(string card)
    {
        InputState input = fixture.Engine.Input;
        input.BeginFrame();
        input.MouseMove(fixture.Widget(card).Rect.Center);
        fixture.Step();
        // Leaves a new input frame already begun, so a caller can send its next event at once, as
        // the ship test does with its MouseMove.
        input.BeginFrame();
    }

    /// <summary>
    /// The title is checked before the values are read, so numbers left over from another card
    /// cannot pass for this unit's.
    /// </summary>
    private string[] ShownStats(string unit)
    {
        UnitStatsPanel panel = fixture.Engine.FindFirst<UnitStatsPanel>()!;
        Assert.True(fixture.IsShown("StatsCard") || panel.Card!.ActiveInHierarchy, "the stats panel is not shown");
        Assert.Equal(unit, panel.Title!.Text);
        return panel.Values.Select(v => v.Text).ToArray();
    }

    private static ScreenRect Rect(SceneObject widget) => widget.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that share an edge do not overlap: one ending at
    /// 10 and one starting at 10 give 10 &lt; 10, which is false. There is no half-pixel tolerance
    /// here.
    /// </summary>
    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Gives the fixture's units a body, a behaviour and a gun (or a hand) with numbers of their own.</summary>
    private static void WriteUnitTemplates(string root)
    {
        string database = Path.Combine(root, "Database");
        // Only the Weapons folder is made here. The Prefab folders below must already exist under
        // root, because File.WriteAllText does not create directories.
        Directory.CreateDirectory(Path.Combine(root, "Weapons"));
        // Each round has its own damage, so a gun that read the wrong round would show a wrong
        // number.
        File.WriteAllText(Path.Combine(root, "Weapons", "TestRound.json"), """{ "name": "TestRound", "components": { "Damage": { "Damage": 12 } } }""");
        File.WriteAllText(Path.Combine(root, "Weapons", "TestRocket.json"), """{ "name": "TestRocket", "components": { "Damage": { "Damage": 90 } } }""");
        File.WriteAllText(Path.Combine(root, "Weapons", "TestShell.json"), """{ "name": "TestShell", "components": { "Damage": { "Damage": 40 } } }""");
        // The path is the family's folder, the unit's catalogue index, Prefab and the unit's name.
        // A unit whose index changes needs its path changed too.
        File.WriteAllText(Path.Combine(database, "Infantry", "0", "Prefab", "Rifleman.json"), Soldier("Rifleman", hp: 100, speed: 3.5f, delay: 0.5f, range: 28, round: "Weapons/TestRound", bullets: 1));
        File.WriteAllText(Path.Combine(database, "Infantry", "3", "Prefab", "Bazooka.json"), Soldier("Bazooka", hp: 140, speed: 2.5f, delay: 2.5f, range: 45, round: "Weapons/TestRocket", bullets: 1));
        // Brute has no launcher: its damage sits on the child that zombiedamage refers to by name,
        // so "Hand" must stay the same in both places.
        File.WriteAllText(Path.Combine(database, "Zombie", "1", "Prefab", "Brute.json"), $$"""
            { "name": "Brute", "components": {
                "ZombieAI": { "zombiedamage": { "object": "Hand" }, "MoveSpeed": 2, "AttackDelay": 1.25, "AttackRadius": 1.5 },
                "NavAgent": { "Speed": 2, "Surface": "Land" },
                "DamageManager": { "HP": 400 } },
              "children": [ { "name": "Hand", "components": { "ZombieDamageScript": { "Damage": 35 } } } ] }
            """);
        // The one template here with NumBullet above 1, and so the one that would show a damage
        // figure that left the number of rounds out.
        File.WriteAllText(Path.Combine(database, "Vehicles", "2", "Prefab", "Cruiser.json"), $$"""
            { "name": "Cruiser", "components": {
                "VehicleAI": { "MoveSpeed": 6, "AttackDelay": 0.8, "AttackRadius": 60 },
                "NavAgent": { "Speed": 6, "Surface": "Water" },
                "DamageManager": { "HP": 900 } },
              "children": [ { "name": "Turret", "components": { "WeaponLauncher": { "Missile": { "resource": "Weapons/TestShell" }, "NumBullet": 2 } } } ] }
            """);
    }

    /// <summary>
    /// The fractions are written with the invariant culture, because a culture with a decimal comma
    /// would turn 3.5 into "3,5" and break the JSON. In this kind of raw string single braces are
    /// literal text and double braces hold values.
    /// </summary>
    private static string Soldier(string name, int hp, float speed, float delay, float range, string round, int bullets) =>
        $$"""
        { "name": "{{name}}", "components": {
            "SoldierAI": { "MoveSpeed": {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "AttackDelay": {{delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "AttackRadius": {{range.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
            "NavAgent": { "Speed": {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "Surface": "Land" },
            "DamageManager": { "HP": {{hp}} } },
          "children": [ { "name": "Gun", "components": { "WeaponLauncher": { "Missile": { "resource": "{{round}}" }, "NumBullet": {{bullets}} } } } ] }
        """;
}
