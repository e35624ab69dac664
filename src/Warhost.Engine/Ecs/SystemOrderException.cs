namespace Warhost.Engine.Ecs;

/// <summary>The declared system order cannot be met: a cycle of constraints, or a system ordered against its own group.</summary>
public sealed class SystemOrderException : InvalidOperationException
{
    public SystemOrderException(string message)
        : base(message)
    {
    }
}
