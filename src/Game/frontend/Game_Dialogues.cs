/*
 * Holds nullable references and no logic; PauseOnEscape closes GameExit, HelpScreen and PauseMenu
 * in that order, and opens the pause menu only while no result panel or LoadingScreen shows.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The panels and texts of a mission scene.</summary>
public sealed class Game_Dialogues
{
    public SceneObject? LevelComplete;
    public SceneObject? FinalComplete;
    public SceneObject? LevelFailed;
    public SceneObject? ReasonObject;
    public UiImage? GameOverLogo;
    public UiText? GameOverText;
    public SceneObject? GameExit;
    public SceneObject? PauseMenu;
    public SceneObject? HelpScreen;
    public SceneObject? LoadingScreen;
    public SceneObject? Timer;
    public UiText? Timer_txt;
    public UiText? InstructionText;
}
