using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Fades the splash in, holds it, and fades it out just before the next screen opens.</summary>
public sealed class SplashFade : Behaviour
{
    public UiControlGroup? Group;
    public float FadeIn = 0.6f;
    public float FadeOut = 0.5f;
    public float Length = 3f;

    private double started;

    protected override void OnSceneStart() => started = Engine.Time.UnscaledNow;

    protected override void OnAfterFrame()
    {
        if (Group is null)
        {
            return;
        }
        float t = (float)(Engine.Time.UnscaledNow - started);
        float alpha = MathF.Min(t / MathF.Max(0.01f, FadeIn), (Length - t) / MathF.Max(0.01f, FadeOut));
        Group.Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
