using System.Numerics;

namespace Warhost.Battle.Components;

/// <summary>Character-controller settings that can be authored on a soldier; no battle system reads them.</summary>
public struct CharacterController
{
    public float CharacterHeight;
    public Vector3 MovementDamping;
    public float DeadZone;
    public Vector3 MovementVector;
    public float RotationAngle;
    public Vector3 InitialUnsupportedVelocity;
    public bool IsSupported;
    public float GroundHeight;
    public bool isGrounded;
}
