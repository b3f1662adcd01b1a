using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>
/// The showroom's turning stand: spins 25 degrees a second about the world's vertical axis and follows a drag,
/// then keeps spinning the way the last clear drag went.
/// </summary>
public sealed class RotateGuns : Behaviour
{
    public const float DegreesPerSecond = 25f;
    private const float DragScale = 25f * 0.017453292f;
    private const float DirectionDeadZone = 0.1f;

    private bool rotateleft = true;

    public bool RotatingLeft => rotateleft;

    protected override void Update()
    {
        float step = Time.deltaTime * DegreesPerSecond * (rotateleft ? 1f : -1f);
        transform.Rotate(VectorMath.Up, step, worldSpace: true);
    }

    /// <summary>Bound to the showroom area's drag event; reads the horizontal drag axis.</summary>
    public void OnDrag() => OnDrag(PointerAxes.MouseX);

    public void OnDrag(float mouseX)
    {
        float x = mouseX * DragScale;
        if (x > DirectionDeadZone) rotateleft = false;
        else if (x < -DirectionDeadZone) rotateleft = true;
        transform.Rotate(VectorMath.Up, -x);
    }
}
