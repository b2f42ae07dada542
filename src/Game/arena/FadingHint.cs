using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A small hint text that shows for a few seconds each time its control group comes into view
/// (a camera rig is switched to), then fades in its last second and stays hidden. Counted in real
/// seconds, so a paused battle does not hold it.
/// </summary>
public sealed class FadingHint : Behaviour
{
    public float Seconds = 8f;
    public float FadeSeconds = 1f;

    /// <summary>The group whose showing restarts the hint; by default the nearest one above the text.</summary>
    public UiControlGroup? Group;

    private UiText? text;
    private Color colour;
    private float left;
    private bool groupShown;

    /// <summary>Whether the hint is on screen now.</summary>
    public bool Showing => left > 0f && (Group is null || Group.Alpha > 0f);

    protected override void OnCreated()
    {
        text = GetComponent<UiText>();
        colour = text?.Color ?? Color.White;
    }

    protected override void OnSceneStart()
    {
        if (Group is null)
        {
            for (Transform? up = Transform.Parent; up is not null && Group is null; up = up.Parent)
            {
                Group = up.Object.GetComponent<UiControlGroup>();
            }
        }
        Restart();
    }

    /// <summary>Shows the hint again for its full time.</summary>
    public void Restart()
    {
        left = Seconds;
        groupShown = Group is null || Group.Alpha > 0f;
    }

    protected override void OnFrame()
    {
        bool shown = Group is null || Group.Alpha > 0f;
        if (shown && !groupShown)
        {
            left = Seconds;
        }
        groupShown = shown;
        if (shown && left > 0f)
        {
            left = MathF.Max(0f, left - Engine.Time.UnscaledDelta);
        }
        if (text is not null)
        {
            float alpha = Math.Clamp(left / MathF.Max(0.01f, FadeSeconds), 0f, 1f);
            Color wanted = colour.Fade(alpha);
            if (text.Color != wanted)
            {
                text.Color = wanted;
            }
        }
    }
}
