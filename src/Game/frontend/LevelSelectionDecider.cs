using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Shows the level selection of the campaign the player chose: the land or the naval controller
/// with its header, and the naval background at sea.
/// </summary>
public sealed class LevelSelectionDecider : Behaviour
{
    public BRX_LevelSelection? Army;
    public BRX_LevelSelection? Navy;
    public SceneObject? ButtonArmy;
    public SceneObject? ButtonNavy;
    public UiImage? BgImageSource;
    public Sprite? NavalBg;

    protected override void OnSceneStart()
    {
        if (Army is null || Navy is null)
        {
            Log.Warning("LevelSelectionDecider: a level selection controller is not set in the inspector !");
        }
        bool naval = GameManager.Instance.NavalMode;
        if (naval && BgImageSource is not null)
        {
            BgImageSource.Sprite = NavalBg;
        }
        ButtonArmy?.SetActive(!naval);
        Army?.Object.SetActive(!naval);
        ButtonNavy?.SetActive(naval);
        Navy?.Object.SetActive(naval);
    }
}
