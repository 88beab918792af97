namespace Dalga.Engine.Physics;

/// <summary>World axes along or about which a rigid body does not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Moves on the water plane and turns about the vertical only: what a boat needs.</summary>
    Planar = FreezePositionY | FreezeRotationX | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
