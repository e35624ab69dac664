namespace Warhost.Engine.Audio;

/// <summary>A playing sound, to stop, fade or ask about; stale once the voice ends (its slot's generation moved on).</summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);

    public bool IsNone => Slot < 0;
}

/// <summary>What a voice sends to the device now, for tools and tests.</summary>
public readonly record struct VoiceInfo(string Name, string? Bus, VoiceParameters Parameters, float PlaybackSeconds, bool Loop, bool IsFading);
