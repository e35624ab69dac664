using Warhost.Engine.Logging;
using Warhost.Engine.Scenes;

namespace Warhost.Config;

/// <summary>Switches its object off on a weak device (device level 0).</summary>
public sealed class DisableOnLowDevice : Component
{
    protected override void OnCreated()
    {
        if (Utility.GetDeviceLevel() <= 0)
        {
            Log.Error("Utility", "device low , disable");
            Owner.SetActive(false);
        }
    }
}
