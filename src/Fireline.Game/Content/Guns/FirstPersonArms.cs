using System.Numerics;

namespace Fireline.Game.Content;

/// <summary>
/// The player's gloved hands and sleeved forearms as seen in first person, in a gun's model space: the shooting
/// hand round the grip with the finger along the guard, the other hand under the fore-end (or wrapped round the
/// grip on a pistol), forearms running back and out of the picture towards the elbows.
/// </summary>
public static class FirstPersonArms
{
    /// <summary>Name prefix of the supporting hand's parts (hand, fingers, thumb, cuff, forearm).</summary>
    public const string SupportPrefix = "left ";

    public static ModelPart[] For(GunModel gun, Uniform uniform)
    {
        var glove = uniform.Gloves;
        var sleeve = uniform.Shirt;
        var cuff = uniform.Gear;
        var parts = new List<ModelPart>();
        bool pistol = gun.Length < 0.3f;

        // Shooting hand: palm and fingers round the grip, knuckles at its front, the finger beside the trigger guard.
        parts.Add(Box("right hand", new(0.004f, -0.035f, -0.006f), new(0.042f, 0.068f, 0.056f), new(15, 0, 0), glove));
        parts.Add(Box("right knuckles", new(0.002f, -0.04f, 0.026f), new(0.036f, 0.06f, 0.016f), new(15, 0, 0), glove));
        parts.Add(Box("right trigger finger", new(0.0105f, -0.006f, 0.028f), new(0.013f, 0.013f, 0.048f), Vector3.Zero, glove));
        parts.Add(Box("right thumb", new(-0.016f, -0.002f, 0.004f), new(0.014f, 0.014f, 0.04f), new(0, -10, 0), glove));
        var rightWrist = new Vector3(0.02f, -0.07f, -0.05f);
        var rightElbow = new Vector3(0.13f, -0.26f, -0.36f);
        parts.Add(Box("right cuff", rightWrist + new Vector3(0.004f, -0.008f, -0.012f), new(0.062f, 0.062f, 0.03f), Aim(rightWrist, rightElbow), cuff));
        parts.Add(Limb("right forearm", rightWrist + new Vector3(0.006f, -0.012f, -0.02f), rightElbow, 0.068f, sleeve));

        Vector3 leftWrist, leftElbow;
        if (pistol)
        {
            // The other hand wraps the shooting hand from the left, thumb forward along the frame.
            parts.Add(Box("left hand", gun.SupportHand, new(0.03f, 0.07f, 0.06f), new(15, 0, 0), glove));
            parts.Add(Box("left thumb", gun.SupportHand + new Vector3(0.002f, 0.05f, 0.034f), new(0.014f, 0.014f, 0.042f), Vector3.Zero, glove));
            leftWrist = gun.SupportHand + new Vector3(-0.02f, -0.03f, -0.04f);
            leftElbow = new Vector3(-0.2f, -0.24f, -0.3f);
        }
        else
        {
            // The other hand cups the fore-end from below, fingers up its left side.
            var h = gun.SupportHand;
            parts.Add(Box("left hand", h + new Vector3(-0.006f, -0.028f, 0f), new(0.05f, 0.03f, 0.085f), new(0, 0, -12), glove));
            parts.Add(Box("left fingers", h + new Vector3(-0.03f, -0.006f, 0.004f), new(0.016f, 0.045f, 0.075f), new(0, 0, -8), glove));
            parts.Add(Box("left thumb", h + new Vector3(0.026f, -0.012f, 0.01f), new(0.014f, 0.03f, 0.05f), new(0, 0, 15), glove));
            leftWrist = h + new Vector3(-0.02f, -0.05f, -0.05f);
            leftElbow = new Vector3(-0.16f, -0.28f, h.Z - 0.34f);
        }
        parts.Add(Box("left cuff", leftWrist + new Vector3(-0.004f, -0.006f, -0.012f), new(0.062f, 0.062f, 0.03f), Aim(leftWrist, leftElbow), cuff));
        parts.Add(Limb("left forearm", leftWrist + new Vector3(-0.006f, -0.01f, -0.02f), leftElbow, 0.068f, sleeve));
        return parts.ToArray();
    }

    private static ModelPart Box(string name, Vector3 centre, Vector3 size, Vector3 rotation, Engine.Color c) =>
        new(name, PrimitiveShape.Box, centre, size, rotation, c);

    /// <summary>A square bar from one point to another.</summary>
    private static ModelPart Limb(string name, Vector3 from, Vector3 to, float thickness, Engine.Color c) =>
        Box(name, (from + to) * 0.5f, new Vector3(thickness, thickness, Vector3.Distance(from, to)), Aim(from, to), c);

    /// <summary>Euler angles that turn a box's Z axis along the line between two points.</summary>
    private static Vector3 Aim(Vector3 from, Vector3 to)
    {
        var run = to - from;
        float yaw = MathF.Atan2(run.X, run.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-run.Y, MathF.Sqrt(run.X * run.X + run.Z * run.Z)) * 180f / MathF.PI;
        return new Vector3(pitch, yaw, 0f);
    }
}
