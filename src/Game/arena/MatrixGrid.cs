using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle arena: both teams' grids of cells, the units created on them, the lists of the
/// units still alive, the strength bars and the end of the battle. One per battle scene,
/// published in <see cref="Instance"/>.
/// </summary>
public sealed partial class MatrixGrid : Behaviour
{
    public const string TeamAName = "TeamA";
    public const string TeamBName = "TeamB";
    public const string TeamAParentName = "Team:A - Objects";
    public const string TeamBParentName = "Team:B - Objects";
    public const string LandScenery = "EnvironmentFreemode";
    public const string NavalScenery = "EnvironmentFreemodeNaval";

    public static MatrixGrid? Instance;

    static MatrixGrid() => ProcessState.Register(() => Instance = null);

    public UiText? PlayerName1Text;
    public UiText? PlayerName2Text;
    public UiImage? Player1HealthImage;
    public UiImage? Player2HealthImage;
    public int Rows;
    public int Columns;
    public Template? Cell;
    public int CellOffset = 10;
    public Transform? TeamA_T;
    public Transform? TeamB_T;
    public Transform? TeamA_Parent;
    public Transform? TeamB_Parent;
    public List<GridCell> LeftCells = [];
    public List<GridCell> RightCells = [];
    public List<CellProperties> TeamA = [];
    public List<CellProperties> TeamB = [];
    public float TeamATotalSize;
    public float TeamBTotalSize;
    public float TeamAHealth = 1f;
    public float TeamBHealth = 1f;

    /// <summary>Whether the scenery scene is loaded on top when the arena is created; tests that build their own ground turn it off.</summary>
    public bool LoadScenery = true;

    protected override void OnCreated()
    {
        Instance = this;
        if (LoadScenery)
        {
            GameManager game = GameManager.Instance;
            Engine.Scenes.Load(game.NavalMode ? NavalScenery : game.Sandbox ? OnlineLandScenery : LandScenery, additive: true);
        }
        ResultStatus = GameStatus.Undecisive;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
        LeaveOnline();
    }

    protected override void OnSceneStart()
    {
        if (GameManager.Instance.Sandbox)
        {
            StartOnline();
            return;
        }
        GenerateGrid(TeamA_T, true);
        GenerateGrid(TeamB_T, false);
        GameManager game = GameManager.Instance;
        if (game.SessionStatus != 1)
        {
            Log.Info("No battle was launched from a menu; the arena stays empty");
            return;
        }
        TeamA = [.. game.TeamA ?? []];
        TeamB = [.. game.TeamB ?? []];
        foreach (CellProperties entry in TeamA)
        {
            PopulateGrid(LeftCells, entry, TeamA_Parent);
        }
        foreach (CellProperties entry in TeamB)
        {
            PopulateGrid(RightCells, entry, TeamB_Parent);
        }
        TeamATotalSize = TeamA.Count;
        TeamBTotalSize = TeamB.Count;
        StartBattleTally();
        Player1HealthUpdateFunction();
        Player2HealthUpdadeFunction();
        SetFill(Player1HealthImage, 1f);
        SetFill(Player2HealthImage, 1f);
        if (TeamA.Count == 0 || TeamB.Count == 0)
        {
            // No death will ever be reported for a side that has no unit: the battle is decided now.
            DecideEmptySide();
        }
    }

    /// <summary>Lays out Rows × Columns cells under the parent: rows along its local x axis, columns along its local z axis.</summary>
    public void GenerateGrid(Transform? ParentObj, bool isPlayer)
    {
        if (ParentObj is null)
        {
            Log.Error($"Team {(isPlayer ? "A" : "B")} grid parent has not been assigned in the inspector !");
            return;
        }
        if (Cell is null)
        {
            Log.Error("Cell template has not been assigned in the inspector !");
            return;
        }
        if (CellOffset * Rows < 1 || CellOffset * Columns < 1)
        {
            return;
        }
        List<GridCell> cells = isPlayer ? LeftCells : RightCells;
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                SceneObject copy = Engine.Instantiate(Cell, Vector3.Zero, Cell.Root.Rotation);
                copy.Transform.SetParent(ParentObj, keepWorldPose: true);
                copy.Transform.LocalPosition = new Vector3(i * CellOffset, 0f, j * CellOffset);
                GridCell? cell = copy.GetComponent<GridCell>();
                if (cell is null)
                {
                    Log.Error($"Cell template '{Cell.Path}' carries no GridCell");
                    copy.Destroy();
                    return;
                }
                cell.CacheMatrix(i, j);
                cells.Add(cell);
            }
        }
    }

    /// <summary>Makes the cell at the entry's row and column create the entry's unit under the parent.</summary>
    public void PopulateGrid(List<GridCell> Cells, CellProperties Object, Transform? Parent)
    {
        foreach (GridCell cell in Cells)
        {
            if (cell.Cell_Grid.ColumnIndex == Object.ColumnIndex && cell.Cell_Grid.RowIndex == Object.RowIndex)
            {
                cell.SpawnObject(Object.ObjToSpawn, Parent);
                return;
            }
        }
        Log.Warning($"No arena cell at row {Object.RowIndex}, column {Object.ColumnIndex}; {Object.ObjToSpawn?.Name ?? "the unit"} was not placed");
    }

    /// <summary>
    /// How far both teams' grids reach from the world's origin along x and z (their outermost
    /// cells' centres), so the scenery can keep the ground under them clear and walkable.
    /// </summary>
    public (float HalfWidth, float HalfDepth) FieldExtent()
    {
        float x = 0f;
        float z = 0f;
        foreach (Transform? grid in new[] { TeamA_T ?? TeamA_T_Network, TeamB_T ?? TeamB_T_Network })
        {
            if (grid is null)
            {
                continue;
            }
            float far = CellOffset * Math.Max(Rows - 1, 0);
            float wide = CellOffset * Math.Max(Columns - 1, 0);
            foreach (Vector3 corner in new[] { Vector3.Zero, new Vector3(far, 0, 0), new Vector3(0, 0, wide), new Vector3(far, 0, wide) })
            {
                Vector3 world = grid.TransformPoint(corner);
                x = MathF.Max(x, MathF.Abs(world.X));
                z = MathF.Max(z, MathF.Abs(world.Z));
            }
        }
        return (x, z);
    }

    private static void SetFill(UiImage? image, float amount)
    {
        if (image is not null)
        {
            image.FillAmount = Math.Clamp(amount, 0f, 1f);
        }
    }
}
