using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>Receives each moving body's simulated state from <see cref="PhysicsWorld.Export{TSink}"/>.</summary>
public interface IBodyExportSink
{
    void Write(BodyHandle body, ulong userValue, Vector3 position, Vector3 linearVelocity);
}
