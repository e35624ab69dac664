using Warhost.Engine.Storage;

namespace Warhost.Engine;

/// <summary>How an <see cref="EngineHost"/> starts: fixed step for headless runs and tests, seed, preferences.</summary>
public sealed class EngineOptions
{
    /// <summary>When set, every frame advances exactly this many seconds (tests, headless battles).</summary>
    public float? FixedStep { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Seed of the engine's random source; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>The preferences store; null gives an in-memory store that is never written.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>The wall clock; tests give a fake one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
