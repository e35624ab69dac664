using System.Numerics;

namespace Warhost.Engine.Audio;

/// <summary>A point that 3D voices follow while it moves (a summon's position); move it every frame.</summary>
public sealed class SoundAnchor(string name)
{
    public string Name { get; } = name;

    public Vector3 Position { get; set; }
}
