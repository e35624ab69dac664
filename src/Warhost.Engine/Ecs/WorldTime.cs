namespace Warhost.Engine.Ecs;

/// <summary>A world's clock: the step of the current frame, the time since the world's first frame, and the frame number (from 1).</summary>
public readonly record struct WorldTime(float DeltaTime, double ElapsedTime, long FrameCount);
