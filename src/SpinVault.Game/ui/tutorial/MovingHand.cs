using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>
/// A hand that shows a gesture: it appears on the first point of its path, taps (the ripple), slides
/// through the other points, lifts and starts over. Any touch from the third frame on sends it away
/// for good, so the tap that opened its screen does not.
/// </summary>
public sealed class MovingHand : Behaviour
{
    public const float FadeSeconds = 0.2f;
    public const float HoldSeconds = 0.3f;

    public Image? handImage;
    /// <summary>Moves along the path; its pivot is the fingertip.</summary>
    public RectTransform? handRect;
    public GameObject? ripple;
    /// <summary>Canvas units per second.</summary>
    public float speed = 1;
    public float delay = 1;
    public float delayBetween = 1;
    /// <summary>The object holding the path's rectangles (left out of the path).</summary>
    public GameObject? container;
    /// <summary>The path, as rectangles laid out in the scene.</summary>
    public RectTransform[] positionRTs = Array.Empty<RectTransform>();
    /// <summary>The path's points in the hand's parent, taken when the hand shows.</summary>
    public List<Vector2> positions = new();
    public bool canClose;

    protected override void OnEnable()
    {
        positions.Clear();
        var parent = handRect?.parent;
        foreach (var rt in positionRTs)
        {
            if (rt is null || container is not null && ReferenceEquals(rt.gameObject, container)) continue;
            // Where the rectangle is on the screen, in the space the hand moves in.
            positions.Add(parent is null ? rt.position : parent.InverseTransformPoint(rt.position) - AnchorOffset(parent));
        }
        ripple?.SetActive(false);
        if (handImage is not null) handImage.alpha = 0;
        FaceIntoScreen();
        canClose = false;
        StartCoroutine(Gesture());
        StartCoroutine(CloseWatch());
    }

    /// <summary>Near the right edge the hand points from the other side, so it is never cut off.</summary>
    private void FaceIntoScreen()
    {
        if (handRect is null || positionRTs.Length == 0) return;
        var screen = handRect.root.WorldRect();
        var reach = handRect.rect.width * (1 - handRect.pivot.X);
        var right = positionRTs.Where(rt => rt is not null && (container is null || !ReferenceEquals(rt.gameObject, container))).Select(rt => rt.position.X).DefaultIfEmpty(0).Max();
        var flip = right + reach > screen.xMax;
        var s = handRect.localScale;
        handRect.localScale = new Vector3(flip ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }

    // A local point of the parent as an anchored position of the hand (its anchors at their reference point).
    private Vector2 AnchorOffset(RectTransform parent)
    {
        var r = parent.rect;
        var h = handRect!;
        var anchor = h.anchorMin + (h.anchorMax - h.anchorMin) * h.pivot;
        return r.min + r.size * anchor;
    }

    private IEnumerator CloseWatch()
    {
        yield return null;
        yield return null;
        canClose = true;
        while (true)
        {
            yield return null;
            if (Touched())
            {
                Destroy(gameObject);
                yield break;
            }
        }
    }

    private static bool Touched()
    {
        if (Input.touchCount > 0)
        {
            var phase = Input.GetTouch(0).phase;
            return phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        return Input.GetMouseButtonDown(0);
    }

    private IEnumerator Gesture()
    {
        if (handRect is null || positions.Count == 0) yield break;
        if (delay > 0) yield return new WaitForSeconds(delay);
        // The waits hold nothing of their own: made once for the gesture's every round. The fades
        // and legs are done in place (not as nested sequences): a round makes no objects.
        var fade = new WaitForSeconds(FadeSeconds);
        var hold = new WaitForSeconds(HoldSeconds);
        WaitForSeconds? between = null;
        while (true)
        {
            handRect.anchoredPosition = positions[0];
            if (handImage is not null)
            {
                for (var elapsed = 0f; elapsed <= FadeSeconds; elapsed += TimeUtils.UnscaledDeltaTime)
                {
                    handImage.alpha = Fade(elapsed, 0, 1);
                    yield return null;
                }
                handImage.alpha = 1;
            }
            yield return fade;
            ripple?.SetActive(true);
            for (var i = 1; i < positions.Count; i++)
            {
                // A straight line at the hand's speed, frame by frame, until close enough or the leg's time is up.
                var hand = handRect;
                var target = positions[i];
                var legTime = speed > 0 ? Vector2.Distance(hand.anchoredPosition, target) / speed : 0;
                for (var elapsed = 0f; elapsed < legTime;)
                {
                    var dt = Time.deltaTime;
                    if (Vector2.Distance(hand.anchoredPosition, target) <= 2 * dt * speed) break;
                    var toward = Vector2.Normalize(target - hand.anchoredPosition);
                    hand.anchoredPosition += toward * speed * dt;
                    yield return null;
                    elapsed += dt;
                }
                hand.anchoredPosition = target;
            }
            yield return hold;
            ripple?.SetActive(false);
            if (handImage is not null)
            {
                for (var elapsed = 0f; elapsed <= FadeSeconds; elapsed += TimeUtils.UnscaledDeltaTime)
                {
                    handImage.alpha = Fade(elapsed, 1, 0);
                    yield return null;
                }
                handImage.alpha = 0;
            }
            if (delayBetween > 0) yield return between is not null && between.Seconds == delayBetween ? between : between = new WaitForSeconds(delayBetween);
            else yield return null;
        }
    }

    private static float Fade(float elapsed, float from, float to) => Mathf.LerpUnclamped(from, to, FadeSeconds <= 0 ? 1 : elapsed / FadeSeconds);
}
