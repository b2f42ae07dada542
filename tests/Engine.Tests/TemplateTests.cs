/*
 * Checks how JSON templates are loaded, merged with their bases and turned into objects, and how
 * live objects are copied. A test loads a template from the fixtures folder, instantiates it and
 * reads the fields of the test components declared after the test class; these also note what they
 * saw when their created hook ran. A broken template loads as null and leaves its problems in the
 * engine's log, which Errors reads back. xUnit makes a new instance of the class for each test, so
 * each one starts with its own engine, template cache and log.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");

    private readonly GameEngine engine = new(new EngineOptions { Console = null, ResourceRoot = Fixtures });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// For templates that are meant to load: a failure stops the test with the logged errors as its
    /// message, where a bare null would say nothing about the cause.
    /// </summary>
    private Template Load(string path)
    {
        Template? template = engine.Resources.LoadTemplate(path);
        Assert.True(template is not null, "load failed: " + string.Join(Environment.NewLine, Errors()));
        return template!;
    }

    private string[] Errors() => engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    /// <summary>
    /// Builds the full path, extension included, in the form in which the error messages name a
    /// template's file.
    /// </summary>
    private static string FileOf(string path) => Path.GetFullPath(Path.Combine(Fixtures, path + ".json"));

    private static Vector3 Euler(Quaternion q) => MathUtil.ToEulerDegrees(q);

    /// <summary>
    /// Positions and angles that went through a rotation are not exact, so a distance below 0.001
    /// counts as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    // ---- loading and bases ----

    [Fact]
    public void A_chain_of_bases_merges_components_field_by_field_and_children_by_name()
    {
        Template elite = Load("Templates/Elite");

        SceneObject unit = engine.Instantiate(elite);

        Assert.Equal("Elite(Clone)", unit.Name);
        Assert.Equal("Officer", unit.Tag);
        Near(new Vector3(1, 0, 2), unit.Transform.LocalPosition);
        // Exactly one component: a template that names the same component as its base changes that
        // one and does not add a second.
        TestSoldier soldier = Assert.IsType<TestSoldier>(Assert.Single(unit.Components));
        Assert.Equal(5f, soldier.AttackRadius);
        Assert.Equal(150, soldier.Health);
        Assert.True(soldier.Veteran);
        Assert.Equal("Sergeant", soldier.Title);
        // Children are matched by name, so the chain yields one Turret and not one for each
        // template that mentions it.
        Assert.Equal(new[] { "Turret", "Backpack" }, unit.Transform.Children.Select(c => c.Object.Name));
        Transform turret = unit.Transform.GetChild(0);
        Near(new Vector3(0, 1, 0), turret.LocalPosition);
        TestGun gun = Assert.IsType<TestGun>(Assert.Single(turret.Object.Components));
        Assert.Equal(7f, gun.Damage);
        // The reference must lead to the barrel of this very copy, which is looked up here by its
        // path from the root.
        Assert.Same(unit.Transform.Find("Turret/Barrel"), gun.Barrel);
        Near(new Vector3(0, 0, 1.5f), gun.Barrel!.LocalPosition);
        SceneObject backpack = unit.Transform.GetChild(1).Object;
        Assert.False(backpack.ActiveSelf);
        // The component exists, but its created hook has not run, because its object is inactive.
        Assert.False(backpack.GetComponent<TestGun>()!.CreatedCalled);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_base_keeps_its_own_values_when_a_template_built_on_it_overrides_them()
    {
        // The overriding template goes first: if merging wrote into the shared base, the Soldier
        // loaded next would carry the changed values.
        Load("Templates/Veteran");
        SceneObject plain = engine.Instantiate(Load("Templates/Soldier"));

        Assert.Equal("Soldier(Clone)", plain.Name);
        Assert.Equal(100, plain.GetComponent<TestSoldier>()!.Health);
        Assert.Equal(2f, plain.Transform.Find("Turret")!.Object.GetComponent<TestGun>()!.Damage);
        Assert.Single(plain.Transform.Children);
    }

    [Fact]
    public void Every_kind_of_value_is_read_into_its_field()
    {
        SceneObject obj = engine.Instantiate(Load("Templates/AllValues"));
        TestSoldier s = obj.GetComponent<TestSoldier>()!;

        Assert.Equal(12.5f, s.AttackRadius);
        Assert.Equal(-3, s.Health);
        Assert.Equal("Corporal \"Sparks\"", s.Title);
        Assert.True(s.Veteran);
        Assert.Equal(TestStance.Prone, s.Stance);
        Assert.Equal(TestStance.Crouching, s.Fallback);
        Assert.Equal(new Vector3(1, 2, 3), s.Offset);
        Assert.Equal(new Vector2(0.5f, 0.25f), s.Size);
        Near(new Vector3(0, 90, 0), Euler(s.Facing));
        Assert.Equal(0.125, s.Accuracy);
        // Beyond the range of int, so the number has to be read as a long from the start.
        Assert.Equal(9_000_000_000L, s.Score);
        Assert.Equal(new[] { 3, 1, 4 }, s.Squad);
        Assert.Equal(new List<string> { "hold", "advance" }, s.Orders);
        Assert.NotNull(s.Ammo);
        Assert.Equal(30, s.Ammo!.Count);
        Assert.Equal(1.5f, s.Ammo.Weight);
        Assert.Equal(new List<Vector3> { new(0, 0, 1), new(0, 0, 2) }, s.Ammo.Offsets);
        Assert.Equal(2f, s.Range.Min);
        Assert.Equal(40f, s.Range.Max);
        // The value sits in a private field that [Setting] opens to templates; the property only
        // reads it.
        Assert.Equal(7, s.Morale);
        Assert.False(s.Enabled);
        Near(new Vector3(0, 90, 0), obj.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Each_copy_gets_its_own_arrays_lists_and_records()
    {
        Template template = Load("Templates/AllValues");
        TestSoldier first = engine.Instantiate(template).GetComponent<TestSoldier>()!;
        TestSoldier second = engine.Instantiate(template).GetComponent<TestSoldier>()!;

        // Changes an array, a list and a record of the first copy in place. Had the copies shared
        // any of them, the second would no longer show the 3, the two orders or the 30 from the
        // template.
        first.Squad[0] = 99;
        first.Orders.Add("retreat");
        first.Ammo!.Count = 1;

        Assert.Equal(3, second.Squad[0]);
        Assert.Equal(2, second.Orders.Count);
        Assert.Equal(30, second.Ammo!.Count);
    }

    [Fact]
    public void Loaded_templates_are_cached_until_the_cache_is_cleared()
    {
        Template first = Load("Templates/Shell");

        Assert.Same(first, Load("Templates/Shell"));
        // The path with its extension leads to the same cache entry as the path without it.
        Assert.Same(first, Load("Templates/Shell.json"));
        engine.Resources.ClearCache();
        Assert.NotSame(first, Load("Templates/Shell"));
    }

    [Fact]
    public void A_full_type_name_picks_one_of_two_components_with_the_same_class_name()
    {
        SceneObject obj = engine.Instantiate(Load("Templates/FullName"));

        // The short name would not do here: FirstKind and SecondKind each hold a TestDuplicate,
        // and a template that writes only that name is refused as ambiguous.
        Assert.IsType<FirstKind.TestDuplicate>(Assert.Single(obj.Components));
        Assert.Equal("FullName(Clone)", obj.Name);
    }

    // ---- load errors ----

    [Theory]
    [InlineData("Templates/Broken/MisspeltField", "component 'TestSoldier' has no field 'AtackRadius'; did you mean 'AttackRadius'?")]
    [InlineData("Templates/Broken/MisspeltComponent", "there is no component type 'TestSoldeir'; did you mean 'TestSoldier'?")]
    [InlineData("Templates/Broken/WrongType", "component 'TestSoldier', field 'AttackRadius': expected a number (float), got the string \"far\"")]
    [InlineData("Templates/Broken/FractionForInt", "field 'Health': expected a whole number (int), got the number 2.5")]
    [InlineData("Templates/Broken/BadEnumName", "field 'Stance': 'Kneeling' is not a value of TestStance (Standing, Crouching, Prone)")]
    [InlineData("Templates/Broken/BadEnumNumber", "field 'Stance': 7 is not a value of TestStance")]
    [InlineData("Templates/Broken/ShortVector", "field 'Offset': expected [x, y, z] (3 numbers), got an array of 2")]
    [InlineData("Templates/Broken/BadListItem", "field 'Orders[1]': expected a string, got the number 5")]
    [InlineData("Templates/Broken/RecordField", "field 'Ammo': TestAmmo has no field 'Cont'")]
    [InlineData("Templates/Broken/HiddenField", "has no field 'secret'; its field 'secret' is not public; mark it [Setting]")]
    [InlineData("Templates/Broken/ReadOnlyProperty", "has no field 'Morale'; its property 'Morale' has no public setter")]
    [InlineData("Templates/Broken/NoPlainConstructor", "component 'TestNeedsArgument' has no public constructor without parameters")]
    [InlineData("Templates/Broken/UnknownKey", "child 'Turret': unknown key 'postion'; did you mean 'position'?")]
    [InlineData("Templates/Broken/MissingBase", "base template 'Templates/NoSuchBase' was not found")]
    [InlineData("Templates/Broken/CycleA", "base templates form a cycle: Templates/Broken/CycleA -> Templates/Broken/CycleB -> Templates/Broken/CycleA")]
    [InlineData("Templates/Broken/BadObjectPath", "field 'Muzzle': object 'Turret/Barel' is not in the template: 'Turret' has no child 'Barel'")]
    [InlineData("Templates/Broken/NoSuchComponentThere", "field 'Gun': object 'Turret' has no component of type TestGun")]
    [InlineData("Templates/Broken/MissingResource", "field 'Projectile': Template 'Templates/NoSuchShell' could not be loaded")]
    [InlineData("Templates/Broken/ReferenceToBroken", "field 'Projectile': Template 'Templates/Broken/MisspeltField' could not be loaded")]
    [InlineData("Templates/Broken/Ambiguous", "component type 'TestDuplicate' is ambiguous; write one of 'Battlegrid.Engine.Tests.FirstKind.TestDuplicate', 'Battlegrid.Engine.Tests.SecondKind.TestDuplicate'")]
    [InlineData("Templates/Broken/OnTwoGuards", "child 'Guard' cannot be matched to one child of the base template")]
    [InlineData("Templates/Broken/BadSyntax", "invalid JSON at line 5")]
    [InlineData("Templates/Broken/HugeOffset", "component 'TestSoldier', field 'Offset': number 2 of the vector (3.4e38) is beyond ±1000000")]
    [InlineData("Templates/Broken/HugeRadius", "component 'TestSoldier', field 'AttackRadius': 2e6 is beyond ±1000000")]
    [InlineData("Templates/Broken/HugeWeight", "component 'TestSoldier', field 'Ammo.Weight': -5e9 is beyond ±1000000")]
    [InlineData("Templates/Broken/HugePosition", "child 'Turret': 'position': number 1 of the vector (10000000) is beyond ±1000000")]
    public void A_broken_template_fails_to_load_with_an_error_naming_its_file_and_the_problem(string path, string problem)
    {
        Template? template = engine.Resources.LoadTemplate(path);

        Assert.Null(template);
        // The message has to begin with the template's name and file, but only needs to contain
        // the problem. Any one entry may match, since a load can log several errors.
        string prefix = $"Template '{path}' ({FileOf(path)}): ";
        string[] errors = Errors();
        Assert.True(
            errors.Any(e => e.StartsWith(prefix, StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal)),
            $"no error starting with {prefix} and containing {problem}; logged:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
    }

    [Fact]
    public void A_problem_written_in_a_base_names_the_base_file_as_well()
    {
        Assert.Null(engine.Resources.LoadTemplate("Templates/Broken/OnBrokenBase"));

        // The template that was asked for comes first and the base in which the mistake is written
        // second, each with its file.
        string expected = $"Template 'Templates/Broken/OnBrokenBase' ({FileOf("Templates/Broken/OnBrokenBase")}): " +
            $"in base 'Templates/Broken/BrokenBase' ({FileOf("Templates/Broken/BrokenBase")}): component 'TestSoldier' has no field 'Helth'";
        Assert.Contains(Errors(), e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_template_is_reported_not_only_the_first()
    {
        Assert.Null(engine.Resources.LoadTemplate("Templates/Broken/LoopA"));

        string[] errors = Errors();
        Assert.Contains(errors, e => e.Contains("has no field 'Helth'", StringComparison.Ordinal));
        // Loading LoopA also loads LoopB, which refers back to LoopA. Once LoopA has failed for
        // its own mistake, LoopB gets an error of its own because of that reference.
        Assert.Contains(errors, e => e.StartsWith("Template 'Templates/Broken/LoopB'", StringComparison.Ordinal) && e.Contains("refers to template 'Templates/Broken/LoopA', which failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_that_refers_back_to_a_failed_template_is_not_kept()
    {
        Assert.Null(engine.Resources.LoadTemplate("Templates/Broken/LoopA"));

        // LoopB was already met while LoopA was loading. Had it been cached then, this call would
        // return a template that refers to a failed one.
        Assert.Null(engine.Resources.LoadTemplate("Templates/Broken/LoopB"));
    }

    [Fact]
    public void A_missing_template_is_an_error()
    {
        Assert.Null(engine.Resources.LoadTemplate("Templates/Nowhere"));

        Assert.Contains(Errors(), e => e.StartsWith("Template 'Templates/Nowhere' was not found", StringComparison.Ordinal));
    }

    // ---- references ----

    [Fact]
    public void References_point_at_the_copy_s_own_objects_components_and_the_named_resources()
    {
        Template template = Load("Templates/References");
        // With two copies, a reference that led into the other copy or to a shared object would
        // fail in one of the two rounds below.
        SceneObject first = engine.Instantiate(template);
        SceneObject second = engine.Instantiate(template);

        foreach (SceneObject tank in new[] { first, second })
        {
            TestSoldier soldier = tank.GetComponent<TestSoldier>()!;
            Transform turret = tank.Transform.Find("Turret")!;
            Transform barrel = tank.Transform.Find("Turret/Barrel")!;
            TestGun gun = turret.Object.GetComponent<TestGun>()!;
            Assert.Same(barrel, soldier.Muzzle);
            Assert.Same(turret.Object, soldier.Turret);
            Assert.Same(gun, soldier.Gun);
            Assert.Equal(new[] { tank.Transform, barrel }, soldier.Waypoints);
            // Soldier and gun refer to each other, so neither could be complete at the moment it
            // was made; references can be filled in only once the whole tree exists.
            Assert.Same(soldier, gun.Owner);
            Assert.Same(barrel, gun.Barrel);
        }
        TestSoldier one = first.GetComponent<TestSoldier>()!;
        // Resources are not copied with the tree: the field holds the same cached template that a
        // separate load returns.
        Assert.Same(Load("Templates/Shell"), one.Projectile);
        Assert.Same(engine.Resources.LoadText("Templates/notes"), one.Notes);
        Assert.Equal(40f, engine.Instantiate(one.Projectile!).GetComponent<TestGun>()!.Damage);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_template_may_refer_to_itself()
    {
        Template splitter = Load("Templates/Splitter");

        SceneObject obj = engine.Instantiate(splitter);

        // The reference has to resolve to the very template that is being loaded; loading it anew
        // for the reference would never end.
        Assert.Same(splitter, obj.GetComponent<TestSoldier>()!.Projectile);
        Assert.Equal("Splitter", splitter.Name);
    }

    // ---- instantiation ----

    [Fact]
    public void Created_hooks_run_after_every_field_and_reference_of_the_tree_is_set()
    {
        SceneObject tank = engine.Instantiate(Load("Templates/References"));
        TestSoldier soldier = tank.GetComponent<TestSoldier>()!;
        TestGun gun = tank.Transform.Find("Turret")!.Object.GetComponent<TestGun>()!;

        Assert.True(soldier.CreatedCalled);
        // Compares what the hook saw and not the field's present value. Together with the gun's
        // view of its owner below, it shows that both references were in place whichever hook ran
        // first.
        Assert.Same(gun, soldier.GunSeenOnCreated);
        Assert.True(gun.CreatedCalled);
        Assert.Same(soldier, gun.OwnerSeenOnCreated);

        SceneObject plain = engine.Instantiate(Load("Templates/Soldier"));
        Assert.Equal(5f, plain.GetComponent<TestSoldier>()!.AttackRadiusSeenOnCreated);
    }

    [Fact]
    public void A_given_position_and_rotation_are_world_values_under_the_parent()
    {
        SceneObject holder = engine.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        Template soldier = Load("Templates/Soldier");

        // The holder is moved and turned, yet the unit must end up at (3, 4, 5) with a turn of 45
        // degrees in the world, so its local values have to be worked out from the parent.
        SceneObject placed = engine.Instantiate(soldier, new Vector3(3, 4, 5), MathUtil.FromEulerDegrees(new Vector3(0, 45, 0)), holder.Transform);
        // With no position given, the template's own (1, 0, 2) applies as a local position, and so
        // moves and turns with the holder.
        SceneObject underParent = engine.Instantiate(soldier, parent: holder.Transform);

        Assert.Same(holder.Transform, placed.Transform.Parent);
        Near(new Vector3(3, 4, 5), placed.Transform.Position);
        Near(new Vector3(0, 45, 0), placed.Transform.EulerAngles);
        Near(new Vector3(1, 0, 2), underParent.Transform.LocalPosition);
        Near(holder.Transform.TransformPoint(new Vector3(1, 0, 2)), underParent.Transform.Position);
        Assert.Equal(holder.Scene, underParent.Scene);
    }

    // ---- copies of live objects ----

    [Fact]
    public void Copying_a_live_object_copies_its_tree_and_values_and_remaps_references_into_the_copy()
    {
        // Stands outside the copied tree, so a reference to it must stay as it is, while
        // references into the tree must move to the copy.
        SceneObject outsider = engine.CreateObject("Outsider");
        SceneObject original = engine.Instantiate(Load("Templates/References"));
        original.Tag = "Unit";
        original.Transform.Position = new Vector3(7, 0, 0);
        TestSoldier soldier = original.GetComponent<TestSoldier>()!;
        soldier.Health = 3;
        // Goes into a private field, which the copy has to carry over as well.
        soldier.SetMorale(9);
        soldier.Orders = new List<string> { "hold" };
        // One array holds a reference into the tree and one out of it, so the remapping has to
        // decide item by item.
        soldier.Waypoints = [original.Transform, outsider.Transform];
        soldier.Ammo = new TestAmmo { Count = 4 };
        soldier.Enabled = false;
        original.Transform.Find("Turret/Barrel")!.Object.SetActive(false);

        SceneObject copy = engine.Instantiate(original);

        // The original is itself an instance of Tank and already has one suffix, so its copy gets
        // a second.
        Assert.Equal("Tank(Clone)(Clone)", copy.Name);
        Assert.Equal("Unit", copy.Tag);
        Near(new Vector3(7, 0, 0), copy.Transform.Position);
        TestSoldier copied = copy.GetComponent<TestSoldier>()!;
        Assert.NotSame(soldier, copied);
        Assert.Equal(3, copied.Health);
        Assert.Equal(9, copied.Morale);
        Assert.False(copied.Enabled);
        Transform turret = copy.Transform.Find("Turret")!;
        Transform barrel = copy.Transform.Find("Turret/Barrel")!;
        Assert.Equal("Turret", turret.Object.Name);
        Assert.False(barrel.Object.ActiveSelf);
        TestGun gun = turret.Object.GetComponent<TestGun>()!;
        Assert.Same(barrel, copied.Muzzle);
        Assert.Same(turret.Object, copied.Turret);
        Assert.Same(gun, copied.Gun);
        Assert.Same(copied, gun.Owner);
        Assert.Same(barrel, gun.Barrel);
        Assert.Equal(new[] { copy.Transform, outsider.Transform }, copied.Waypoints);
        // The list is a new one with equal items, but the TestAmmo object below is shared by
        // original and copy. Copies made from a template differ in this: each of them gets its
        // own.
        Assert.NotSame(soldier.Orders, copied.Orders);
        Assert.Equal(soldier.Orders, copied.Orders);
        Assert.Same(soldier.Ammo, copied.Ammo);
        Assert.Same(soldier.Projectile, copied.Projectile);
        Assert.Same(gun, copied.GunSeenOnCreated);
        // The remapping must fill a new array; done in place, it would turn the original's
        // waypoints towards the copy.
        Assert.Same(original.Transform, soldier.Waypoints[0]);
    }

    [Fact]
    public void A_copy_of_a_live_object_is_made_in_one_batch()
    {
        SceneObject original = engine.Instantiate(Load("Templates/Soldier"));
        // Set after creation and different from the template's 5, so a created hook that sees 42
        // proves that live values were copied before it ran.
        original.GetComponent<TestSoldier>()!.AttackRadius = 42;

        SceneObject copy = engine.Instantiate(original, new Vector3(0, 0, 9));

        Assert.Equal(42f, copy.GetComponent<TestSoldier>()!.AttackRadiusSeenOnCreated);
        Near(new Vector3(0, 0, 9), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.True(copy.Transform.Find("Turret")!.Object.GetComponent<TestGun>()!.CreatedCalled);
    }
}

// The fields of these test components are set by templates through reflection, which the compiler cannot see.
#pragma warning disable CS0649

internal enum TestStance
{
    /// <summary>
    /// The values are numbered 0 to 2, so the 7 in one of the broken templates names none of them.
    /// Standing, as 0, is what a field holds when nothing sets it.
    /// </summary>
    Standing,
    Crouching,
    Prone,
}

/// <summary>
/// Holds its values in fields and a property alike, so a record has to be filled through both.
/// Being a class, it also shows whether two copies share one instance.
/// </summary>
internal sealed class TestAmmo
{
    public int Count;

    public float Weight { get; set; }

    public List<Vector3> Offsets = new();
}

/// <summary>
/// A value type: code that fills it through reflection works on a boxed copy, which must be stored
/// back into the soldier's field or the numbers are lost.
/// </summary>
internal struct TestRange
{
    public float Min;
    public float Max;
}

/// <summary>
/// Carries the kinds of value that templates can set: numbers, text, enums, vectors, collections,
/// records, references into the tree and resources. Templates reach its public fields and settable
/// properties by name, and a private field only when it is marked. The created hook records some of
/// the values for the tests.
/// </summary>
internal sealed class TestSoldier : Behaviour
{
    public float AttackRadius;
    public int Health = 10;
    public string Title = string.Empty;
    public bool Veteran;
    public TestStance Stance;
    /// <summary>
    /// Nullable, so a name such as Crouching has to be looked up in the enum inside the nullable
    /// type.
    /// </summary>
    public TestStance? Fallback;
    public Vector3 Offset;
    public Vector2 Size;
    public Quaternion Facing = Quaternion.Identity;
    public double Accuracy;
    public int[] Squad = [];
    public List<string> Orders = new();
    public TestAmmo? Ammo;
    public TestRange Range;
    public Transform? Muzzle;
    public SceneObject? Turret;
    public TestGun? Gun;
    public Transform[] Waypoints = [];
    public Template? Projectile;
    public TextDocument? Notes;

    /// <summary>
    /// The mark lets templates set this private field; without it they would be refused, as they
    /// are for the field secret.
    /// </summary>
    [Setting]
    private int morale = 1;

    /// <summary>
    /// Unmarked, so a template that names it fails with an error that points to [Setting].
    /// </summary>
    private int secret;

    public long Score { get; set; }

    /// <summary>
    /// Has no setter, so a template that names the property and not the field behind it fails to
    /// load.
    /// </summary>
    public int Morale => morale;

    public int Secret => secret;

    public bool CreatedCalled { get; private set; }

    public float AttackRadiusSeenOnCreated { get; private set; }

    public TestGun? GunSeenOnCreated { get; private set; }

    public void SetMorale(int value) => morale = value;

    public void SetSecret(int value) => secret = value;

    protected override void OnCreated()
    {
        // Takes a snapshot that later assignments do not touch, which lets a test tell values set
        // before the hook from values set after it.
        CreatedCalled = true;
        AttackRadiusSeenOnCreated = AttackRadius;
        GunSeenOnCreated = Gun;
    }
}

/// <summary>
/// The soldier's counterpart on a child object. Its Owner can point back at the soldier whose Gun
/// points here, which gives the tests a cycle of references across two objects.
/// </summary>
internal sealed class TestGun : Behaviour
{
    public float Damage;
    public TestSoldier? Owner;
    public Transform? Barrel;

    public bool CreatedCalled { get; private set; }

    public TestSoldier? OwnerSeenOnCreated { get; private set; }

    protected override void OnCreated()
    {
        CreatedCalled = true;
        // Null if the hook ran before the references of the tree were filled in.
        OwnerSeenOnCreated = Owner;
    }
}

/// <summary>
/// The primary constructor takes an argument and leaves no constructor without parameters, so a
/// template that names this component is refused.
/// </summary>
internal sealed class TestNeedsArgument(int value) : Behaviour
{
    public int Value => value;
}

/// <summary>
/// Holds one of two components that share a simple name, so a template must write the full one. The
/// error messages join the nested name with a dot, where the runtime's own full name for a nested
/// type has a plus sign.
/// </summary>
internal static class FirstKind
{
    internal sealed class TestDuplicate : Behaviour
    {
    }
}

internal static class SecondKind
{
    internal sealed class TestDuplicate : Behaviour
    {
    }
}

#pragma warning restore CS0649
