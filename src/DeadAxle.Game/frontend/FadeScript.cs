/*
 * Changes a canvas group's alpha step by step from a routine that resumes once per frame. FadeIn
 * runs it from 0 to 1 and FadeOut from 1 to 0, both through FadeCanvasGroup. Awake publishes the
 * instance through Static, which keeps it on the running GameContext.
 */
using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Frontend;

/// <summary>Fades a full-screen group in or out over half a second of game time.</summary>
public class FadeScript : Behaviour
{
    public const float FadeSeconds = 0.5f;

    public static FadeScript? Static { get => GameContext.Running.Fade; set => GameContext.Running.Fade = value; }

    public CanvasGroup? fadeImg;
    /// <summary>Scene data: fade out from black as the scene opens.</summary>
    public bool fadeOutAtStart;

    protected override void Awake() => Static = this;

    protected override void Start()
    {
        if (fadeOutAtStart) FadeOut();
    }

    public void FadeIn()
    {
        if (fadeImg == null) return;
        fadeImg.BlocksRaycasts = true;
        fadeImg.Alpha = 0f;
        StartRoutine(FadeCanvasGroup(fadeImg, fadeImg.Alpha, 1f, FadeSeconds));
    }

    public void FadeOut()
    {
        if (fadeImg == null) return;
        var image = fadeImg.GameObject.GetComponent<Image>();
        if (image != null) image.Enabled = true;
        fadeImg.Alpha = 1f;
        StartRoutine(FadeCanvasGroup(fadeImg, fadeImg.Alpha, 0f, FadeSeconds));
    }

    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
    {
        double begin = Time.GameTime;
        while (true)
        {
            // Progress comes from elapsed game time, not a frame count. A lerpTime of zero or less
            // gives 1, so the end value is set at once without a division by zero. At 0.125 s of a
            // 0.5 s fade from 1 to 0, the fraction is 0.25 and the alpha 0.75.
            float fraction = lerpTime > 0f ? (float)((Time.GameTime - begin) / lerpTime) : 1f;
            cg.Alpha = start + (end - start) * Math.Clamp(fraction, 0f, 1f);
            if (fraction >= 1f)
            {
                if (fadeImg != null) fadeImg.BlocksRaycasts = false;
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
