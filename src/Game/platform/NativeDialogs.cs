using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The platform's small dialogs, drawn by the game above everything: a modal alert with one
/// button, a short toast, and the rate-the-app prompt (stars and "Later"). Alerts queue up and
/// show one at a time.
/// </summary>
public sealed class NativeDialogs
{
    public const float ToastSeconds = 2.5f;
    public const string RatingPreference = "RatedStars";

    private static NativeDialogs? instance;

    private readonly Queue<AlertDialog> alerts = new();

    private NativeDialogs(GameEngine engine)
    {
        Engine = engine;
        engine.FrameStarting += Tick;
    }

    /// <summary>The dialogs of this engine, made on first use.</summary>
    public static NativeDialogs For(GameEngine engine)
    {
        if (instance is null || instance.Engine != engine)
        {
            instance = new NativeDialogs(engine);
        }
        return instance;
    }

    static NativeDialogs() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState()
    {
        if (instance is not null)
        {
            instance.Engine.FrameStarting -= instance.Tick;
        }
        instance = null;
    }

    public GameEngine Engine { get; }

    /// <summary>The alert on screen, if any.</summary>
    public AlertDialog? CurrentAlert => alerts.Count > 0 ? alerts.Peek() : null;

    public string? Toast { get; private set; }

    public float ToastRemaining { get; private set; }

    /// <summary>
    /// Pixels (on the 1280×720 canvas) the toast stands above its usual place over the banner strip; a
    /// screen with controls along the bottom (the battle's speed buttons) lifts it clear of them.
    /// </summary>
    public float ToastLift { get; set; }

    public bool RatePromptShowing { get; private set; }

    /// <summary>True while a modal dialog takes the pointer.</summary>
    public bool IsModalShowing => CurrentAlert is not null || RatePromptShowing;

    public void ShowAlert(string title, string message, string button)
    {
        alerts.Enqueue(new AlertDialog(title, message, button));
        Engine.Log.Info($"Alert shown: {title}: {message}");
    }

    /// <summary>The player pressed the alert's button.</summary>
    public void CloseAlert()
    {
        if (alerts.Count > 0)
        {
            alerts.Dequeue();
        }
    }

    public void ShowToast(string text)
    {
        Toast = text;
        ToastRemaining = ToastSeconds;
    }

    public void ShowRatePrompt() => RatePromptShowing = true;

    /// <summary>The player gave 1 to 5 stars; the rating is kept and the prompt closes.</summary>
    public void Rate(int stars)
    {
        if (!RatePromptShowing)
        {
            return;
        }
        int clamped = Math.Clamp(stars, 1, 5);
        Engine.Preferences.SetInt(RatingPreference, clamped);
        RatePromptShowing = false;
        ShowToast(clamped >= 4 ? "Thank you for rating Battlegrid!" : "Thank you! We will keep improving Battlegrid.");
    }

    /// <summary>"Later": the prompt closes without a rating.</summary>
    public void RateLater() => RatePromptShowing = false;

    private void Tick()
    {
        if (Toast is null)
        {
            return;
        }
        ToastRemaining -= Engine.Time.UnscaledDelta;
        if (ToastRemaining <= 0f)
        {
            Toast = null;
            ToastRemaining = 0f;
        }
    }
}
