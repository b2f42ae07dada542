using System.Diagnostics;
using System.Text.Json;

namespace Battlegrid.Bench.PlainLoop;

// The reference for the cost of a unit-step: a battle of riflemen against walkers with the same
// rules as the game's, written as one plain loop over flat arrays, with no engine, no components and
// no objects per unit. The numbers (speed, turn rate, radius, attack radius, hit points, damage,
// fire rate, magazine and reload) are read from the game's unit templates; the field is the game's
// land field (columns 3 m apart, the two fronts 60 m apart, rows going back from each front).
//
// The rules it keeps, step by step (60 steps a game second):
//   - each unit looks for the nearest living enemy every 0.1 s (and at once when its target died),
//     through a grid of 4 m cells searched ring by ring;
//   - it turns towards its target at its turn rate and walks to it at its speed, and stops once the
//     target is within its attack radius;
//   - neighbours closer than the sum of their radii are pushed apart (half the overlap each), found
//     through the same grid;
//   - in range and facing the target within 10°, it fires at its fire rate with its weapon's damage:
//     riflemen empty a magazine and reload, walkers strike without end;
//   - hit points fall by the damage, a unit at 0 dies at once and is no one's target any more;
//   - the battle ends when a side has no unit left or the game seconds run out.
//
// The rules it leaves out (what the game does on top, so the game may cost more for these):
//   - projectiles' flight: a shot hits at once and never misses (the game flies each bullet with a
//     swept mover, spread and a lifetime, and it can hit someone else or nothing);
//   - physics: no colliders, rigid bodies, contacts or collider poses;
//   - animation: no animator, no poses of the units' pieces, no transform hierarchy;
//   - path search around obstacles: the land field is open, units walk straight at their target
//     (the game plans paths on a navigation mesh and steers along them);
//   - so with every shot hitting the riflemen win the battle without a loss, where in the game
//     the walkers reach them and win: the plain battle is shorter and never crowds at the front;
//   - the attack delay before a first shot, the walkers' strike reaching through the hand's
//     collider, team colours, effects, sounds, wrecks, the score and the battle's outcome panel.
public sealed record UnitRules(string Name, float Speed, float TurnDegreesPerSecond, float Radius, float AttackRadius, float HitPoints, float Damage, float FireInterval, int Magazine, float ReloadSeconds)
{
    /// <summary>The rules of a unit from its template in the game's data folder (e.g. Database/Infantry/0/Prefab/Rifleman.json).</summary>
    public static UnitRules Read(string dataFolder, string template)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, template)));
        JsonElement root = document.RootElement;
        JsonElement components = root.GetProperty("components");
        JsonElement brain = components.TryGetProperty("SoldierAI", out JsonElement soldier) ? soldier : components.GetProperty("ZombieAI");
        JsonElement agent = components.GetProperty("NavAgent");
        JsonElement launcher = Find(root, "WeaponLauncher") ?? throw new InvalidDataException($"{template} has no weapon launcher");
        // A strike's damage is its hand's when it has one (a walker), else its missile's.
        float damage;
        if (Find(root, "ZombieDamageScript") is JsonElement strike)
        {
            damage = strike.GetProperty("Damage").GetSingle();
        }
        else
        {
            string missile = launcher.GetProperty("Missile").GetProperty("resource").GetString()!;
            using JsonDocument shot = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, missile + ".json")));
            damage = shot.RootElement.GetProperty("components").GetProperty("Damage").GetProperty("Damage").GetSingle();
        }
        bool endless = launcher.TryGetProperty("InfinityAmmo", out JsonElement infinite) && infinite.GetBoolean();
        return new UnitRules(
            root.GetProperty("name").GetString()!,
            agent.GetProperty("Speed").GetSingle(),
            agent.GetProperty("AngularSpeed").GetSingle(),
            agent.GetProperty("Radius").GetSingle(),
            brain.GetProperty("AttackRadius").GetSingle(),
            components.GetProperty("DamageManager").GetProperty("HP").GetSingle(),
            damage,
            launcher.GetProperty("FireRate").GetSingle(),
            endless ? int.MaxValue : launcher.GetProperty("AmmoMax").GetInt32(),
            launcher.GetProperty("ReloadTime").GetSingle());
    }

    /// <summary>The first component of this kind anywhere in the template, its children included.</summary>
    private static JsonElement? Find(JsonElement node, string component)
    {
        if (node.TryGetProperty("components", out JsonElement components) && components.TryGetProperty(component, out JsonElement found))
        {
            return found;
        }
        if (node.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                if (Find(child, component) is JsonElement inChild)
                {
                    return inChild;
                }
            }
        }
        return null;
    }
}

/// <summary>What a plain battle came to and what it cost.</summary>
public sealed record PlainResult(int Units, long Steps, double GameSeconds, double WallSeconds, int SurvivorsA, int SurvivorsB, long LiveUnitSteps)
{
    /// <summary>Wall nanoseconds per unit per step, the units counted as fielded.</summary>
    public double NanosecondsPerUnitStep => WallSeconds * 1e9 / ((double)Units * Math.Max(1, Steps));

    /// <summary>Wall nanoseconds per unit per step, only the living units counted (a dead unit steps no more).</summary>
    public double NanosecondsPerLiveUnitStep => WallSeconds * 1e9 / Math.Max(1, LiveUnitSteps);
}

public static class PlainBattle
{
    public const float StepSeconds = 1f / 60f;
    public const float CellSpacing = 3f;
    public const float FrontDistance = 30f;
    public const float RetargetSeconds = 0.1f;
    private const float GridCell = 4f;
    private const float FacingCosine = 0.9848f; // 10°

    public static (UnitRules TeamA, UnitRules TeamB) Load(string dataFolder) =>
        (UnitRules.Read(dataFolder, Path.Combine("Database", "Infantry", "0", "Prefab", "Rifleman.json")),
         UnitRules.Read(dataFolder, Path.Combine("Database", "Zombie", "0", "Prefab", "Walker.json")));

    /// <summary>Fights <paramref name="units"/> units (half of each side) for at most the given game seconds; only the fight is timed.</summary>
    public static PlainResult Fight((UnitRules TeamA, UnitRules TeamB) rules, int units, double maxSeconds)
    {
        var battle = new State(rules, units);
        var clock = Stopwatch.StartNew();
        long steps = 0;
        long live = 0;
        int stepsAllowed = (int)Math.Round(maxSeconds / StepSeconds);
        while (steps < stepsAllowed && battle.Alive[0] > 0 && battle.Alive[1] > 0)
        {
            battle.Step(steps);
            steps++;
            live += battle.Alive[0] + battle.Alive[1];
        }
        clock.Stop();
        return new PlainResult(battle.Count, steps, steps * (double)StepSeconds, clock.Elapsed.TotalSeconds, battle.Alive[0], battle.Alive[1], live);
    }

    private sealed class State
    {
        public readonly int Count;
        public readonly int[] Alive = new int[2];
        private readonly UnitRules[] kinds;
        private readonly byte[] team;
        private readonly float[] x, z, headingX, headingZ, hp, cooldown;
        private readonly int[] target, ammo;
        private readonly bool[] dead;
        private readonly float[] pushX, pushZ;

        // The grid: every living unit in cell order (counting sort), and each team's own for the search.
        private readonly float minX, minZ;
        private readonly int gridColumns, gridRows;
        private readonly int[] cellStart, cellUnits;
        private readonly int[][] teamStart = new int[2][];
        private readonly int[][] teamUnits = new int[2][];

        public State((UnitRules TeamA, UnitRules TeamB) rules, int units)
        {
            kinds = [rules.TeamA, rules.TeamB];
            int half = units / 2;
            Count = half * 2;
            team = new byte[Count];
            x = new float[Count];
            z = new float[Count];
            headingX = new float[Count];
            headingZ = new float[Count];
            hp = new float[Count];
            cooldown = new float[Count];
            target = new int[Count];
            ammo = new int[Count];
            dead = new bool[Count];
            pushX = new float[Count];
            pushZ = new float[Count];
            // The game's layout for an army given as counts: the board's 12 columns, or wider (√(1.6 n)) for a large army, rows going back from the front.
            int columns = half <= 96 ? 12 : Math.Max(12, (int)Math.Ceiling(Math.Sqrt(half * 1.6)));
            for (int i = 0; i < Count; i++)
            {
                int side = i < half ? 0 : 1;
                int k = side == 0 ? i : i - half;
                int row = k / columns;
                int column = k % columns;
                float sign = side == 0 ? -1f : 1f;
                team[i] = (byte)side;
                x[i] = (column - (columns - 1) * 0.5f) * CellSpacing;
                z[i] = sign * (FrontDistance + row * CellSpacing);
                headingX[i] = 0f;
                headingZ[i] = -sign;
                hp[i] = kinds[side].HitPoints;
                ammo[i] = kinds[side].Magazine;
                target[i] = -1;
            }
            Alive[0] = half;
            Alive[1] = half;
            // A grid over the field with room to spare for units that walk past its edge (they are clamped into the border cells).
            float reach = (columns * 0.5f + 10) * CellSpacing;
            float depth = FrontDistance + (half / columns + 10) * CellSpacing;
            minX = -reach;
            minZ = -depth;
            gridColumns = (int)Math.Ceiling(2 * reach / GridCell) + 1;
            gridRows = (int)Math.Ceiling(2 * depth / GridCell) + 1;
            cellStart = new int[gridColumns * gridRows + 1];
            cellUnits = new int[Count];
            for (int s = 0; s < 2; s++)
            {
                teamStart[s] = new int[gridColumns * gridRows + 1];
                teamUnits[s] = new int[half];
            }
        }

        private int CellX(float px) => Math.Clamp((int)((px - minX) / GridCell), 0, gridColumns - 1);

        private int CellZ(float pz) => Math.Clamp((int)((pz - minZ) / GridCell), 0, gridRows - 1);

        public void Step(long step)
        {
            FillGrids();
            float dt = StepSeconds;
            int retargetEvery = (int)MathF.Round(RetargetSeconds / dt);
            for (int i = 0; i < Count; i++)
            {
                if (dead[i])
                {
                    continue;
                }
                UnitRules kind = kinds[team[i]];
                int t = target[i];
                if (t < 0 || dead[t] || (step + i) % retargetEvery == 0)
                {
                    t = target[i] = Nearest(i);
                }
                cooldown[i] -= dt;
                if (t < 0)
                {
                    continue;
                }
                float dx = x[t] - x[i];
                float dz = z[t] - z[i];
                float distance = MathF.Sqrt(dx * dx + dz * dz);
                if (distance < 1e-4f)
                {
                    continue;
                }
                float wantX = dx / distance;
                float wantZ = dz / distance;
                // Turn towards the target at the turn rate.
                float cross = headingX[i] * wantZ - headingZ[i] * wantX;
                float dot = headingX[i] * wantX + headingZ[i] * wantZ;
                float angle = MathF.Atan2(cross, dot);
                float most = kind.TurnDegreesPerSecond * (MathF.PI / 180f) * dt;
                float turn = Math.Clamp(angle, -most, most);
                (float sin, float cos) = MathF.SinCos(turn);
                float hx = headingX[i] * cos - headingZ[i] * sin;
                float hz = headingX[i] * sin + headingZ[i] * cos;
                headingX[i] = hx;
                headingZ[i] = hz;
                if (distance > kind.AttackRadius)
                {
                    float move = MathF.Min(kind.Speed * dt, distance - kind.AttackRadius);
                    x[i] += wantX * move;
                    z[i] += wantZ * move;
                }
                else if (cooldown[i] <= 0f && hx * wantX + hz * wantZ >= FacingCosine)
                {
                    Fire(i, t, kind);
                }
            }
            Separate();
        }

        private void Fire(int shooter, int victim, UnitRules kind)
        {
            hp[victim] -= kind.Damage;
            if (--ammo[shooter] <= 0)
            {
                ammo[shooter] = kind.Magazine;
                cooldown[shooter] = kind.ReloadSeconds;
            }
            else
            {
                cooldown[shooter] = kind.FireInterval;
            }
            if (hp[victim] <= 0f && !dead[victim])
            {
                dead[victim] = true;
                Alive[team[victim]]--;
            }
        }

        /// <summary>Counting sort of the living units into the cells: all of them, and each team's.</summary>
        private void FillGrids()
        {
            Array.Clear(cellStart);
            Array.Clear(teamStart[0]);
            Array.Clear(teamStart[1]);
            for (int i = 0; i < Count; i++)
            {
                if (!dead[i])
                {
                    int cell = CellZ(z[i]) * gridColumns + CellX(x[i]);
                    cellStart[cell + 1]++;
                    teamStart[team[i]][cell + 1]++;
                }
            }
            for (int c = 0; c < gridColumns * gridRows; c++)
            {
                cellStart[c + 1] += cellStart[c];
                teamStart[0][c + 1] += teamStart[0][c];
                teamStart[1][c + 1] += teamStart[1][c];
            }
            FillInto(cellStart, cellUnits, -1);
            FillInto(teamStart[0], teamUnits[0], 0);
            FillInto(teamStart[1], teamUnits[1], 1);
        }

        private int[]? cursor;

        private void FillInto(int[] starts, int[] into, int side)
        {
            cursor ??= new int[starts.Length];
            Array.Copy(starts, cursor, starts.Length);
            for (int i = 0; i < Count; i++)
            {
                if (!dead[i] && (side < 0 || team[i] == side))
                {
                    int cell = CellZ(z[i]) * gridColumns + CellX(x[i]);
                    into[cursor[cell]++] = i;
                }
            }
        }

        /// <summary>The nearest living enemy, searched ring by ring out from the unit's cell until no nearer one can be found.</summary>
        private int Nearest(int i)
        {
            int enemies = 1 - team[i];
            if (Alive[enemies] == 0)
            {
                return -1;
            }
            int[] starts = teamStart[enemies];
            int[] units = teamUnits[enemies];
            int cx = CellX(x[i]);
            int cz = CellZ(z[i]);
            int best = -1;
            float bestSquared = float.MaxValue;
            int rings = Math.Max(gridColumns, gridRows);
            for (int ring = 0; ring <= rings; ring++)
            {
                // Every unit in a farther ring is at least (ring - 1) cells away.
                float nearestInRing = MathF.Max(0, ring - 1) * GridCell;
                if (best >= 0 && nearestInRing * nearestInRing > bestSquared)
                {
                    break;
                }
                for (int gz = cz - ring; gz <= cz + ring; gz++)
                {
                    if (gz < 0 || gz >= gridRows)
                    {
                        continue;
                    }
                    bool edge = gz == cz - ring || gz == cz + ring;
                    for (int gx = cx - ring; gx <= cx + ring; gx += edge ? 1 : Math.Max(1, 2 * ring))
                    {
                        if (gx < 0 || gx >= gridColumns)
                        {
                            continue;
                        }
                        int cell = gz * gridColumns + gx;
                        for (int k = starts[cell]; k < starts[cell + 1]; k++)
                        {
                            int j = units[k];
                            float dx = x[j] - x[i];
                            float dz = z[j] - z[i];
                            float squared = dx * dx + dz * dz;
                            if (squared < bestSquared || (squared == bestSquared && j < best))
                            {
                                bestSquared = squared;
                                best = j;
                            }
                        }
                    }
                }
            }
            return best;
        }

        /// <summary>One pass pushing overlapping neighbours apart: each unit sums its own push from the positions as they stood, then all move.</summary>
        private void Separate()
        {
            FillGrids();
            for (int i = 0; i < Count; i++)
            {
                pushX[i] = 0f;
                pushZ[i] = 0f;
                if (dead[i])
                {
                    continue;
                }
                float ri = kinds[team[i]].Radius;
                int cx = CellX(x[i]);
                int cz = CellZ(z[i]);
                for (int gz = Math.Max(0, cz - 1); gz <= Math.Min(gridRows - 1, cz + 1); gz++)
                {
                    for (int gx = Math.Max(0, cx - 1); gx <= Math.Min(gridColumns - 1, cx + 1); gx++)
                    {
                        int cell = gz * gridColumns + gx;
                        for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                        {
                            int j = cellUnits[k];
                            if (j == i)
                            {
                                continue;
                            }
                            float dx = x[i] - x[j];
                            float dz = z[i] - z[j];
                            float reach = ri + kinds[team[j]].Radius;
                            float squared = dx * dx + dz * dz;
                            if (squared >= reach * reach)
                            {
                                continue;
                            }
                            float distance = MathF.Sqrt(squared);
                            if (distance < 1e-5f)
                            {
                                // Exactly on top of each other: the lower number steps aside along x.
                                pushX[i] += i < j ? -reach * 0.5f : reach * 0.5f;
                                continue;
                            }
                            float overlap = (reach - distance) * 0.5f;
                            pushX[i] += dx / distance * overlap;
                            pushZ[i] += dz / distance * overlap;
                        }
                    }
                }
            }
            for (int i = 0; i < Count; i++)
            {
                x[i] += pushX[i];
                z[i] += pushZ[i];
            }
        }
    }
}
