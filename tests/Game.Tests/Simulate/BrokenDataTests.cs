namespace Battlegrid.Game.Tests.Simulate;

/// <summary>
/// "simulate --resources D" on a copy of the game's data with one file broken: a side that cannot
/// be fielded as asked is refused, naming the file and the entry, instead of fighting without it.
/// </summary>
public sealed class BrokenDataTests : IDisposable
{
    private readonly GameDataCopy data = new("data");

    private string Root => data.Root;

    public void Dispose() => data.Dispose();

    private string Soldiers => Path.Combine(Root, "Database", "Soldiers.xml");

    private void Truncate(string file, int length) => File.WriteAllText(file, File.ReadAllText(file)[..length]);

    /// <summary>The machine gunner written with the rifleman's index, so its assets are looked for in the rifleman's folder.</summary>
    private void DuplicateIndex() => File.WriteAllText(Soldiers, File.ReadAllText(Soldiers).Replace("<index>1</index>", "<index>0</index>", StringComparison.Ordinal));

    /// <summary>A rifleman whose collider centre physics cannot use.</summary>
    private void HugeColliderCentre()
    {
        string template = Path.Combine(Root, "Database", "Infantry", "0", "Prefab", "Rifleman.json");
        string text = File.ReadAllText(template);
        int at = text.IndexOf("\"Center\"", StringComparison.Ordinal);
        int value = text.IndexOf("0.9", at, StringComparison.Ordinal);
        File.WriteAllText(template, text[..value] + "3.4e38" + text[(value + 3)..]);
    }

    private SimulateInvocation Run(params string[] args) => SimulateInvocation.Run([.. args, "--resources", Root, "--max-seconds", "2"]);

    public static TheoryData<string, string[], string[]> Refused => new()
    {
        // how the data is broken, the battle asked for, what standard error must name
        { "truncated", ["--level", "1"], ["Team B cannot be fielded as level 1 gives it", "level 1, enemy 1", "\"Rifleman\"", "Catalogue 'Database/Soldiers' is not readable XML", "Line 5"] },
        { "truncated", ["--blue", "Rifleman:3", "--red", "Walker:3"], ["There is no land unit named \"Rifleman\"", "Catalogue 'Database/Soldiers' is not readable XML"] },
        { "truncated", ["--level", "2"], ["Team A cannot be fielded", "first unit of the Soldiers catalogue", "Catalogue 'Database/Soldiers' is not readable XML"] },
        { "duplicate index", ["--level", "6"], ["Team B cannot be fielded as level 6 gives it", "level 6, enemy 1 (\"Machine Gunner\")", "Catalogue 'Database/Soldiers', entry 2 (\"Machine Gunner\") has no unit template at \"Database/Infantry/0/Prefab/Machine Gunner\"", "index 0 is already used by entry 1 (\"Rifleman\")"] },
        { "duplicate index", ["--blue", "Machine Gunner:3", "--red", "Walker:3"], ["\"Machine Gunner\" cannot be fielded: Catalogue 'Database/Soldiers', entry 2"] },
        { "huge collider centre", ["--blue", "Rifleman:2", "--red", "Walker:2"], ["\"Rifleman\" cannot be fielded: Catalogue 'Database/Soldiers', entry 1", "Rifleman.json", "field 'Center'", "3.4e38"] },
        { "huge collider centre", ["--level", "1", "--blue", "Walker:3"], ["Team B cannot be fielded as level 1 gives it", "field 'Center'"] },
    };

    private void Break(string how)
    {
        switch (how)
        {
            case "truncated":
                Truncate(Soldiers, 300);
                break;
            case "duplicate index":
                DuplicateIndex();
                break;
            default:
                HugeColliderCentre();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_side_that_cannot_be_fielded_is_refused_naming_the_file_and_the_entry(string how, string[] battle, string[] named)
    {
        Break(how);

        SimulateInvocation run = Run(battle);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.All(named, text => Assert.Contains(text, run.Error));
    }

    [Theory]
    [InlineData("truncated", new[] { "--level", "2", "--blue", "Walker:3" })]
    [InlineData("duplicate index", new[] { "--level", "1" })]
    [InlineData("duplicate index", new[] { "--blue", "Rifleman:2", "Sniper:1", "--red", "Walker:3" })]
    public void Sides_the_broken_entry_plays_no_part_in_still_fight(string how, string[] battle)
    {
        Break(how);

        SimulateInvocation run = Run(battle);

        Assert.Equal("", run.Error);
        Assert.Contains(run.ExitCode, new[] { 0, 3 });
        Assert.DoesNotContain(" against 0", run.Output);
    }
}
