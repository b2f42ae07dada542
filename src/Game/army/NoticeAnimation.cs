using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The pop-up message's animation: the trigger "Notify" plays it from the start, it fades in,
/// stays and fades out over <see cref="Length"/> seconds of game time. Its backdrop and fading
/// group come and go with the message line.
/// </summary>
public sealed class NoticeAnimation : Behaviour
{
    public const string NotifyTrigger = "Notify";
    public const string IdleState = "Idle";

    /// <summary>Seconds the message stays on screen, fades included.</summary>
    public float Length = 1.6f;
    public float FadeIn = 0.15f;
    public float FadeOut = 0.45f;
    public UiControlGroup? Fader;
    public SceneObject? Backdrop;

    private double started = double.NegativeInfinity;

    /// <summary>The state now playing on layer 0: "Notify" while a message shows, else "Idle".</summary>
    public string CurrentStateName => Playing ? NotifyTrigger : IdleState;

    /// <summary>Length in seconds of the state now playing on layer 0.</summary>
    public float CurrentStateLength => Playing ? Length : 0f;

    private bool Playing => Engine.Time.Now - started < Length;

    public void SetTrigger(string name)
    {
        if (!string.Equals(name, NotifyTrigger, StringComparison.Ordinal))
        {
            Log.Warning($"The pop-up message has no trigger \"{name}\"");
            return;
        }
        started = Engine.Time.Now;
        Apply();
    }

    protected override void OnActivated()
    {
        Backdrop?.SetActive(true);
        Apply();
    }

    protected override void OnDeactivated()
    {
        Backdrop?.SetActive(false);
        if (Fader is not null)
        {
            Fader.Alpha = 0f;
        }
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (Fader is null)
        {
            return;
        }
        float t = (float)(Engine.Time.Now - started);
        float alpha = t < 0f || t >= Length ? 0f
            : t < FadeIn ? t / FadeIn
            : t > Length - FadeOut ? (Length - t) / FadeOut
            : 1f;
        Fader.Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
