using System.Numerics;

namespace Fireline.Game.Content;

public enum GunClass { Pistol, SubmachineGun, AssaultRifle, Shotgun, SilencedCarbine, MachineGun, SniperRifle }

/// <summary>Names of the synthesized gunshot sounds; the audio content makes one clip per name.</summary>
public static class GunSounds
{
    public const string Pistol = "pistol";
    public const string Rifle = "rifle";
    public const string Shotgun = "shotgun";
    public const string Silenced = "silenced";
    public const string Sniper = "sniper";

    public static readonly string[] All = { Pistol, Rifle, Shotgun, Silenced, Sniper };
}

/// <summary>How a gun behaves in a mission.</summary>
/// <param name="DamagePerHit">Hit points taken by one bullet or one pellet.</param>
/// <param name="SpreadDegrees">Half-angle of the cone shots scatter in from the hip.</param>
/// <param name="ReserveAmmoMax">Rounds carried besides the loaded magazine (the full load at mission start).</param>
/// <param name="Pellets">Rays per shot; 1 except for the shotgun.</param>
public sealed record GunStats(
    float DamagePerHit,
    float ShotsPerSecond,
    float SpreadDegrees,
    float RangeMetres,
    int MagazineSize,
    int ReserveAmmoMax,
    float ReloadSeconds,
    int Pellets,
    bool Automatic,
    bool Silenced)
{
    public float SecondsBetweenShots => 1f / ShotsPerSecond;
}

/// <summary>
/// A gun drawn from primitives. Model space: the origin is where the shooting hand holds the grip, +Z runs out of
/// the muzzle, +Y up, metres at true size (the first-person view and the showroom stand draw the same parts).
/// </summary>
/// <param name="Muzzle">Where shots and the flash leave the barrel.</param>
/// <param name="SightLine">The point behind the rear sight (or scope eyepiece) the eye lines up with when aiming.</param>
/// <param name="HipOffset">Where the grip sits relative to the first-person camera (x right, y up, z forward).</param>
public sealed record GunModel(IReadOnlyList<ModelPart> Parts, Vector3 Muzzle, Vector3 SightLine, Vector3 HipOffset)
{
    /// <summary>Parts whose names start with this come out of the gun and go back in during a reload.</summary>
    public const string MagazinePrefix = "magazine";

    /// <summary>Where the other hand holds the gun (the fore-end, or round the grip on a pistol).</summary>
    public Vector3 SupportHand { get; init; }

    /// <summary>Where spent cases leave the gun, on its right side.</summary>
    public Vector3 EjectionPort { get; init; }

    /// <summary>Seconds after a shot before its case comes out (at once, or when a pump or bolt is worked).</summary>
    public float EjectionDelay { get; init; }

    /// <summary>
    /// Name prefix of the parts worked by each shot (a pistol's slide, a pump, a bolt), which run back by
    /// <see cref="CycleTravel"/> metres and return; null when nothing visible moves.
    /// </summary>
    public string? CyclingParts { get; init; }

    public float CycleTravel { get; init; }

    /// <summary>The supporting hand and forearm work the cycle with those parts (a pump is worked by the hand on it).</summary>
    public bool SupportHandCycles { get; init; }

    /// <summary>Aiming looks through a scope, not over iron sights or a red dot.</summary>
    public bool Scoped { get; init; }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in Parts)
            {
                var (lo, hi) = p.Bounds;
                min = Vector3.Min(min, lo);
                max = Vector3.Max(max, hi);
            }
            return (min, max);
        }
    }

    public float Length => Bounds.Max.Z - Bounds.Min.Z;
}

/// <summary>
/// One gun of the showroom and of the mission. <see cref="ObjectName"/> is both the showroom gun object's name (the
/// saved ownership key, so it never changes) and the mission weapon object's name.
/// </summary>
/// <param name="SpecValues">The showroom record's per-stat figures in their own units (<see cref="GunCatalog.SpecFigures"/>), in the order of <see cref="GunCatalog.SpecBarLabels"/>.</param>
public sealed record GunDefinition(
    int ShowroomIndex,
    string ObjectName,
    string DisplayName,
    GunClass Class,
    IReadOnlyList<float> SpecValues,
    GunStats Stats,
    string SoundName,
    GunModel Model)
{
    public int Price => ShowroomIndex * GunCatalog.PricePerIndex;

    /// <summary>The shooter kit's weapon number: showroom gun 0 is kit weapon 1.</summary>
    public int KitWeaponNumber => ShowroomIndex + 1;

    /// <summary>Owned from the first menu start.</summary>
    public bool Free => ShowroomIndex < GunCatalog.FreeGunCount;
}

/// <summary>An item of the paged weapon store; its object name is that store's own ownership key.</summary>
public sealed record StoreItem(int Index, string ObjectName, string DisplayName, int Price, string GunObjectName);
