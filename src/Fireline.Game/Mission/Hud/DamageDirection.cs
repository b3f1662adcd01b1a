using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// An arc near the screen's edge that points to whoever hit the player last, as seen from where the player looks
/// now (it swings as the player turns towards the shooter), fading over <see cref="seconds"/> of real time.
/// </summary>
public sealed class DamageDirection : Behaviour
{
    public FPSPlayer? fpsPlayer;
    /// <summary>The view the arc's direction is measured from (the player's camera).</summary>
    public Transform? view;
    public Image? arc;
    public float seconds = 1.4f;
    public float maxAlpha = 0.85f;
    /// <summary>The arc's square, canvas units, and the band at the top of the canvas (level bar, threat row) it keeps out of.</summary>
    public float arcSize = 470f, clearOfTop = 112f;

    [NoClone] private float _lastHitPoints = float.NaN;
    [NoClone] private Vector3 _from;
    [NoClone] private float _left;

    protected override void LateUpdate()
    {
        var player = fpsPlayer;
        var image = arc;
        if (player == null || image == null) return;
        if (!float.IsNaN(_lastHitPoints) && player.hitPoints < _lastHitPoints && player.lastAttacker != null)
        {
            _from = player.lastAttacker.position;
            _left = seconds;
        }
        _lastHitPoints = player.hitPoints;

        if (_left <= 0f)
        {
            if (image.gameObject.activeSelf) image.gameObject.SetActive(false);
            return;
        }
        _left -= Time.unscaledDeltaTime;
        if (!image.gameObject.activeSelf) image.gameObject.SetActive(true);
        var eye = view != null ? view : player.transform;
        image.angle = BearingTo(eye.position, eye.forward, _from);
        // A larger interface scale leaves a shorter canvas: the arc draws in so its top stays under the level bar.
        if (image.canvas is { } canvas && image.rectTransform is { } rect)
        {
            float size = MathF.Max(120f, MathF.Min(arcSize, canvas.size.Y - 2f * clearOfTop));
            if (rect.sizeDelta.X != size) rect.sizeDelta = new Vector2(size, size);
        }
        image.color = image.color.WithAlpha(maxAlpha * Mathf.Clamp01(_left / seconds));
    }

    /// <summary>Degrees clockwise from straight ahead (as seen from above) to <paramref name="target"/>; 0 ahead, 90 right, ±180 behind.</summary>
    public static float BearingTo(Vector3 eye, Vector3 forward, Vector3 target)
    {
        Vector3 to = target - eye;
        float ahead = MathF.Atan2(forward.X, forward.Z);
        float toward = MathF.Atan2(to.X, to.Z);
        return Mathf.DeltaAngle(ahead * Mathf.Rad2Deg, toward * Mathf.Rad2Deg);
    }
}
