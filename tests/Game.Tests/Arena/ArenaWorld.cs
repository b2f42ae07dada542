using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// A battle arena without scenery: the game's own data, two grid parents facing each other and
/// the two unit parents, with the armies handed over in the game state before the scene starts.
/// </summary>
public sealed class ArenaWorld : IDisposable
{
    private readonly GameTestContext context = new();

    public ArenaWorld(int rows = 3, int columns = 4, int cellOffset = 10, int sessionStatus = 1)
    {
        GameStartup.InitializeGame(context.Engine);
        Engine.Instantiate(Engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate)!);
        GameManager.Instance.SessionStatus = sessionStatus;
        using (Engine.BeginCreation())
        {
            SceneObject gridA = Engine.CreateObject("Team A grid", new Vector3(0, 0, -20), Quaternion.Identity);
            SceneObject gridB = Engine.CreateObject("Team B grid", new Vector3(0, 0, 20), Quaternion.Identity);
            gridB.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
            SceneObject teamA = Engine.CreateObject(MatrixGrid.TeamAParentName);
            SceneObject teamB = Engine.CreateObject(MatrixGrid.TeamBParentName);
            teamB.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
            Arena = Engine.CreateObject("MatrixGrid").AddComponent<MatrixGrid>();
            Arena.LoadScenery = false;
            Arena.Rows = rows;
            Arena.Columns = columns;
            Arena.CellOffset = cellOffset;
            Arena.Cell = Engine.Resources.LoadTemplate(GamePlayScene.CellTemplate);
            Arena.TeamA_T = gridA.Transform;
            Arena.TeamB_T = gridB.Transform;
            Arena.TeamA_Parent = teamA.Transform;
            Arena.TeamB_Parent = teamB.Transform;
        }
    }

    public GameEngine Engine => context.Engine;

    public EngineLog Log => context.Log;

    public MatrixGrid Arena { get; }

    public string SavePath => context.SavePath;

    /// <summary>A placed unit of the catalogue's first soldier at (row, column), with its price and experience value.</summary>
    public CellProperties Unit(int row, int column, int price = 0, int xp = 0) => new()
    {
        RowIndex = row,
        ColumnIndex = column,
        ObjPrice = price,
        xpAmount = xp,
        ObjToSpawn = Engine.Resources.LoadTemplate("Database/Infantry/0/Prefab/Rifleman"),
    };

    /// <summary>Hands both armies over and runs the first frame, in which the arena builds itself.</summary>
    public void Start(List<CellProperties> teamA, List<CellProperties> teamB)
    {
        GameManager.Instance.TeamA = teamA;
        GameManager.Instance.TeamB = teamB;
        Engine.Step(1f / 60f);
        // Keep the armies still: these tests decide who dies.
        foreach (UnitBehaviour unit in Engine.FindAll<UnitBehaviour>())
        {
            unit.StopAllRoutines();
        }
    }

    public List<SceneObject> Units(string tag) => Engine.Tags.View(tag).ToList();

    /// <summary>A unit dies as the game has it die: its report reaches the arena, then it is removed.</summary>
    public void Kill(SceneObject unit)
    {
        UnitBehaviour behaviour = unit.GetComponent<UnitBehaviour>()!;
        Arena.RemoveElement(behaviour.Row, behaviour.Column, unit.Tag);
        unit.Destroy();
    }

    public void RunFor(double seconds) => context.RunFor(seconds);

    public void Step() => Engine.Step(1f / 60f);

    public void Dispose() => context.Dispose();
}
